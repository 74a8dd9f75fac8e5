/*
 * Drives SharingRetry.Run with callbacks that count their calls and throw, then compares the count
 * with the lines the host's log captured. The pause between tries is static, so it is set to zero
 * for a test and put back afterwards; otherwise the zero would leak into later tests.
 */
using Engine;

namespace Keepsake.Tests;

/// <summary>Replacing a file another program holds (Windows): tried again briefly, and the log says so.</summary>
public sealed class SharingRetryTests : IDisposable
{
    private readonly KeepsakeHost k = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the pause before it is
    /// zeroed.
    /// </summary>
    private readonly TimeSpan pause = SharingRetry.Pause;

    public SharingRetryTests() => SharingRetry.Pause = TimeSpan.Zero;

    public void Dispose()
    {
        SharingRetry.Pause = pause;
        k.Dispose();
    }

    /// <summary>
    /// The HResult is the Windows sharing violation; unchecked is needed because the value exceeds
    /// int.MaxValue.
    /// </summary>
    private static IOException Held() => new("The process cannot access the file because it is being used by another process.", unchecked((int)0x80070020));

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 3, 1)]
    [InlineData(SharingRetry.Tries, SharingRetry.Tries, 1)]
    public void A_file_held_for_a_moment_is_replaced_on_a_later_try(int succeedsOn, int tries, int warnings)
    {
        var calls = 0;

        SharingRetry.Run("/saves/components.ksave", () =>
        {
            // With succeedsOn 3, calls 1 and 2 throw and call 3 returns: three calls, one Info
            // line.
            if (++calls < succeedsOn)
            {
                throw Held();
            }
        });

        Assert.Equal(tries, calls);
        // Replaced after all: worth a line in the log, nothing for the console to warn about.
        Assert.Empty(k.Lines(LogLevel.Warning));
        var logged = k.Lines(LogLevel.Info).ToList();
        Assert.Equal(warnings, logged.Count);
        if (warnings > 0)
        {
            Assert.Equal($"/saves/components.ksave was held by another program; it was replaced on try {succeedsOn} of {SharingRetry.Tries}", logged[0]);
        }
    }

    [Fact]
    public void A_file_held_past_the_tries_fails_with_the_holder_named_in_the_log_and_other_faults_are_not_tried_again()
    {
        var calls = 0;
        var held = Assert.Throws<IOException>(() => SharingRetry.Run("/saves/a.ksave", () => { calls++; throw Held(); }));
        Assert.Equal(SharingRetry.Tries, calls);
        // The literal 5 ties this text to SharingRetry.Tries; changing the constant means changing
        // it here.
        Assert.Contains("/saves/a.ksave is still held by another program after 5 tries", k.Lines(LogLevel.Warning).Single());

        calls = 0;
        Assert.Throws<IOException>(() => SharingRetry.Run("/saves/b.ksave", () => { calls++; throw new IOException("disk full"); }));
        Assert.Equal(1, calls);
        Assert.NotNull(held);
    }
}
