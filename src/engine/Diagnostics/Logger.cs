using System.Globalization;

namespace Engine;

/// <summary>How much a log line matters, lowest first.</summary>
public enum LogLevel
{
    /// <summary>A developer's trace: dropped unless <see cref="Logger.DebugEnabled"/> is on.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>
/// The engine's log: one line per event, to the console, to a file in the data directory once one
/// is attached, and to an in-memory capture for tests. Safe to call from any thread. The file is
/// kept below <see cref="MaxFileBytes"/>: when it grows past that it becomes "&lt;name&gt;.1" (replacing
/// the one before) and a new file starts, so a long career with a save every game day never fills
/// the disk with its log. A line the file will not take (a full disk, a failing drive) is dropped
/// and counted, never thrown at the code that logged it: the next line that can be written is
/// preceded by one saying how many were lost, and <see cref="FileWriteFailed"/> tells the program
/// once per failing stretch.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<LogEntry> captured = [];
    private FileStream? file;
    private long dropped;
    private bool failing;

    /// <summary>Whether lines also go to the console (stdout, warnings and errors to stderr).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>
    /// The lowest level printed on the console; lines below it still go to the file and the capture.
    /// A program with a log file sets it to <see cref="LogLevel.Warning"/>, so a terminal shows
    /// only what someone has to act on.
    /// </summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether <see cref="LogLevel.Debug"/> lines are written at all (off by default).</summary>
    public bool DebugEnabled { get; set; }

    /// <summary>Whether entries are kept in memory for <see cref="Captured"/>.</summary>
    public bool Capture { get; set; }

    public string? FilePath { get; private set; }

    /// <summary>The size at which the log file is rotated; the program keeps at most twice this on disk.</summary>
    public long MaxFileBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Lines the file would not take since the last one it did.</summary>
    public long DroppedLines
    {
        get
        {
            lock (gate)
            {
                return dropped;
            }
        }
    }

    /// <summary>
    /// Raised, on the thread that logged, the first time a line cannot be written to the file
    /// after the file took the one before it; carries the file system's reason.
    /// </summary>
    public event Action<string>? FileWriteFailed;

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

    /// <summary>
    /// Appends every later line to a file (created with its directory when missing). A link or
    /// anything but a regular file under that name is left alone and the log stays off the disk:
    /// the data directory is not trusted, and a link could send the lines anywhere.
    /// </summary>
    public void AttachFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Seen without opening it: opening a pipe to write blocks until something reads it.
            var kind = FileEntry.KindOf(path);
            if (kind is not (FileEntryKind.Missing or FileEntryKind.RegularFile))
            {
                Console.Error.WriteLine($"{path} is a link or not a plain file; the log is not written to it");
                return;
            }
            FilePath = path;
            try
            {
                if (kind == FileEntryKind.RegularFile && new FileInfo(path).Length >= MaxFileBytes)
                {
                    Rotate();
                    return;
                }
                Open(FileMode.Append);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log must never stop the game: without a file it goes on on the console.
                file = null;
                FilePath = null;
                Console.Error.WriteLine($"{path} cannot be written ({e.Message}); the log goes to the console only");
            }
        }
    }

    private void Open(FileMode mode)
    {
        file = OwnerOnly.Open(FilePath!, mode, FileShare.ReadWrite, bufferSize: 0);
    }

    // Under the gate. The full file becomes "<name>.1"; if that cannot be done (a directory in the
    // way, say) the file starts again empty rather than grow on.
    private void Rotate()
    {
        file?.Dispose();
        file = null;
        var path = FilePath!;
        try
        {
            File.Move(path, path + ".1", overwrite: true);
            Open(FileMode.Append);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Open(FileMode.Create);
        }
    }

    // Under the gate. Returns the reason when this line starts a failing stretch, else null.
    private string? WriteToFile(string line)
    {
        if (FilePath is null)
        {
            return null;
        }
        try
        {
            // After a failure the file is opened again: nothing half-written is kept to fail twice.
            if (file is null)
            {
                Open(FileMode.Append);
            }
            if (dropped > 0)
            {
                var note = Format(new LogEntry(DateTime.Now, LogLevel.Warning, $"{dropped} log line(s) before this one could not be written to this file and were dropped"));
                // On a line of its own, whatever part of a line the failure left.
                Append(Environment.NewLine + note);
                dropped = 0;
            }
            Append(line);
            failing = false;
            if (file!.Position >= MaxFileBytes)
            {
                Rotate();
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log must never stop the game: the line is counted and the game goes on.
            dropped++;
            try
            {
                file?.Dispose();
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
            }
            file = null;
            if (failing)
            {
                return null;
            }
            failing = true;
            return e.Message;
        }
    }

    private void Append(string line)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + Environment.NewLine);
        file!.Write(bytes);
    }

    /// <summary>A developer's trace line, written only when <see cref="DebugEnabled"/> is on.</summary>
    public void Debug(string message) => Write(LogLevel.Debug, message);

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
        if (level == LogLevel.Debug && !DebugEnabled)
        {
            return;
        }
        var entry = new LogEntry(DateTime.Now, level, message);
        string? failure;
        lock (gate)
        {
            if (Capture)
            {
                captured.Add(entry);
            }
            var line = Format(entry);
            if (ToConsole && level >= ConsoleLevel)
            {
                try
                {
                    (level <= LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
                }
                catch (IOException)
                {
                    // A console that is gone (a closed terminal, a full disk under a redirect) takes nothing.
                }
            }
            failure = WriteToFile(line);
        }
        if (failure is not null && FileWriteFailed is { } failed)
        {
            try
            {
                failed(failure);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Told once; a listener that fails changes nothing here.
            }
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
                            try
                            {
                                Console.Error.WriteLine(line);
                            }
                            catch (IOException)
                            {
                            }
                        }
                        WriteToFile(line);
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
