using System.Diagnostics;

namespace Keepsake.Tests;

/// <summary>
/// A named pipe where a file belongs. A reader that opens it anyway is released after a while by
/// a writer of garbage, so a test that fails shows a refusal or a fault instead of hanging.
/// </summary>
public sealed class Fifo : IDisposable
{
    private readonly string path;
    private readonly Thread writer;
    private readonly ManualResetEventSlim done = new();

    public Fifo(string path)
    {
        this.path = path;
        Make(path);
        writer = new Thread(() =>
        {
            if (done.Wait(5000))
            {
                return;
            }
            try
            {
                using var w = new FileStream(path, FileMode.Open, FileAccess.Write);
                w.Write("{garbage"u8);
            }
            catch (IOException)
            {
                // The test has ended and removed the pipe.
            }
        }) { IsBackground = true };
        writer.Start();
    }

    /// <summary>Makes a bare pipe, which nothing releases: for code that must never open it.</summary>
    public static void Make(string path)
    {
        using var mk = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    public void Dispose()
    {
        done.Set();
        if (!writer.Join(200))
        {
            // Release the writer waiting for a reader, then remove the pipe.
            var reader = new Thread(() =>
            {
                try
                {
                    using var r = new FileStream(path, FileMode.Open, FileAccess.Read);
                    r.ReadByte();
                }
                catch (IOException)
                {
                }
            }) { IsBackground = true };
            reader.Start();
            writer.Join(10000);
        }
        File.Delete(path);
        done.Dispose();
    }
}
