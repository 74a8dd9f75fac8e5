using Engine;

namespace Keepsake;

/// <summary>
/// Replacing a save file fails on Windows while another program holds it open without sharing
/// it (an antivirus scanning it, a backup tool, the save inspector), where Linux replaces it at
/// once. Those holds last moments, so the replacement is tried again a few times, briefly, and
/// the log says so; any other failure, or one that outlasts the tries, goes to the caller.
/// </summary>
internal static class SharingRetry
{
    /// <summary>Tries in all; with <see cref="Pause"/> between them, about a fifth of a second.</summary>
    internal const int Tries = 5;

    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    /// <summary>The wait between two tries; tests shorten it.</summary>
    internal static TimeSpan Pause { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// A failure because another program holds the file: a sharing or lock violation, or on
    /// Windows a denied access, which is what replacing a file held open without delete sharing gives.
    /// </summary>
    internal static bool IsSharingError(Exception e) =>
        e is IOException { HResult: SharingViolation or LockViolation }
        || (OperatingSystem.IsWindows() && e is UnauthorizedAccessException);

    /// <summary>Runs the replacement of <paramref name="path"/>, again after a pause while another program holds it.</summary>
    internal static void Run(string path, Action replace)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                replace();
                if (attempt > 1)
                {
                    EngineHost.Current.Log.Info($"{path} was held by another program; it was replaced on try {attempt} of {Tries}");
                }
                return;
            }
            catch (Exception e) when (IsSharingError(e) && attempt < Tries)
            {
                Thread.Sleep(Pause);
            }
            catch (Exception e) when (IsSharingError(e))
            {
                EngineHost.Current.Log.Warning($"{path} is still held by another program after {Tries} tries; it was not replaced");
                throw;
            }
        }
    }
}
