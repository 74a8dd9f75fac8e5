using System.Globalization;

namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>
/// The engine's log: one line per event, to the console, to a file in the data directory once one
/// is attached, and to an in-memory capture for tests. Safe to call from any thread.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<LogEntry> captured = [];
    private StreamWriter? file;

    /// <summary>Whether lines also go to the console (stdout, warnings and errors to stderr).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Whether entries are kept in memory for <see cref="Captured"/>.</summary>
    public bool Capture { get; set; }

    public string? FilePath { get; private set; }

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public event Action<LogEntry>? Logged;

    public IReadOnlyList<LogEntry> Captured
    {
        get
        {
            lock (gate)
            {
                return captured.ToArray();
            }
        }
    }

    public void ClearCaptured()
    {
        lock (gate)
        {
            captured.Clear();
        }
    }

    /// <summary>Appends every later line to a file (created with its directory when missing).</summary>
    public void AttachFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Logs a failure of a step. A mistake in authored data (a missing entry, a bad file) gets one
    /// line naming it; a fault of the code gets its stack trace as well.
    /// </summary>
    public void Exception(Exception e, string where)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        if (inner is AuthoringException or KeyNotFoundException)
        {
            Error($"{where}: {inner.Message}");
        }
        else
        {
            Error($"{where}: {inner}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        lock (gate)
        {
            if (Capture)
            {
                captured.Add(entry);
            }
            var line = Format(entry);
            if (ToConsole)
            {
                (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            }
            file?.WriteLine(line);
        }
        if (Logged is { } handlers)
        {
            foreach (var handler in handlers.GetInvocationList().Cast<Action<LogEntry>>())
            {
                try
                {
                    handler(entry);
                }
                catch (Exception e)
                {
                    // A failing listener must not break the code that logged; note it once, without recursion.
                    lock (gate)
                    {
                        var line = Format(new LogEntry(DateTime.Now, LogLevel.Error, $"log listener failed: {e.Message}"));
                        if (ToConsole)
                        {
                            Console.Error.WriteLine(line);
                        }
                        file?.WriteLine(line);
                    }
                }
            }
        }
    }

    public static string Format(LogEntry entry) =>
        $"{entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{entry.Level.ToString().ToUpperInvariant()}] {entry.Message}";

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
