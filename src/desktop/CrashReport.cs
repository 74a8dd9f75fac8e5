using System.Globalization;
using System.Text;
using Engine;

namespace EsportsLife.Desktop;

/// <summary>
/// What a player can send when the game stops on a fault of its own: a text file in the data
/// directory with the time, the version, the exception and the last lines of the log. It gets a
/// new name of its own (crash-&lt;time&gt;.txt beside the log), so it can never replace a save or
/// an earlier report.
/// </summary>
internal sealed class CrashReport
{
    /// <summary>The names tried for one report (crash-&lt;time&gt;.txt, then -2 …) before it gives up.</summary>
    public const int MaxNames = 20;

    /// <summary>How many of the latest log lines a report carries.</summary>
    public const int KeptLines = 40;

    private readonly Queue<string> recent = new();
    private readonly Lock gate = new();
    private int begun;

    /// <summary>Where the report goes: the data directory of the run, once it is known.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>True the first time only: one report per run.</summary>
    public bool Begin() => Interlocked.Exchange(ref begun, 1) == 0;

    /// <summary>Whether a fault has begun to end the run, on any thread: from then on the game plays and saves nothing.</summary>
    public bool Begun => Volatile.Read(ref begun) == 1;

    /// <summary>Keeps the latest lines of the log from now on.</summary>
    public void Follow(Logger log) => log.Logged += entry =>
    {
        lock (gate)
        {
            recent.Enqueue(Logger.Format(entry));
            while (recent.Count > KeptLines)
            {
                recent.Dequeue();
            }
        }
    };

    /// <summary>Writes the report for the exception into the data directory; returns its path, or null when it could not be written.</summary>
    public string? Write(string dataDirectory, Exception exception, DateTime now)
    {
        string[] lines;
        lock (gate)
        {
            lines = [.. recent];
        }
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine("电竞人生 crash report / 错误报告");
        text.AppendLine(inv, $"time: {now.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", inv)} UTC ({now.ToString("yyyy-MM-dd HH:mm:ss zzz", inv)})");
        text.AppendLine(inv, $"version: {GameVersion.Describe()}");
        text.AppendLine();
        text.AppendLine("exception:");
        text.AppendLine(exception.ToString());
        text.AppendLine();
        text.AppendLine(inv, $"last {lines.Length} log lines:");
        foreach (var line in lines)
        {
            text.AppendLine(line);
        }
        var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text.ToString());
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var stem = "crash-" + now.ToString("yyyyMMdd-HHmmss", inv);
            for (var n = 1; n <= MaxNames; n++)
            {
                var path = Path.Combine(dataDirectory, (n == 1 ? stem : $"{stem}-{n}") + ".txt");
                FileStream file;
                try
                {
                    // CreateNew: an existing file of that name (a report, a link someone put there) is never opened.
                    file = OwnerOnly.Open(path, FileMode.CreateNew, FileShare.None, bufferSize: 0);
                }
                catch (IOException) when (File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null)
                {
                    continue;
                }
                try
                {
                    using (file)
                    {
                        file.Write(bytes);
                    }
                    return path;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A disk that would not take the report would not take it under another name:
                    // the empty or cut-off file goes, and no other name is tried.
                    try
                    {
                        File.Delete(path);
                    }
                    catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
                    {
                    }
                    return null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
