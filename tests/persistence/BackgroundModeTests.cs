using Engine;

namespace Keepsake.Tests;

/// <summary>
/// Background mode: a save takes every record inside its call and a load restores inside one
/// frame, as in Sync mode, while the file work runs on a worker thread and the task ends on a
/// later frame.
/// </summary>
public sealed class BackgroundModeTests : IDisposable
{
    private readonly string dir = KeepsakeHost.NewDataDirectory();

    public void Dispose()
    {
        SaveDisk.Current = new SaveDisk();
        KeepsakeHost.DeleteDirectory(dir);
    }

    private static void Background(KeepsakeSettings s) => s.serializationType = SerializationType.Background;

    [Fact]
    public void A_save_holds_the_state_of_its_call_and_ends_on_a_later_frame()
    {
        using var k = new KeepsakeHost(Background, dir);
        var scene = new SmallScene(k);
        scene.Ladder.VictoryPoint = 100;

        var save = SaveStore.SaveScene(-1);
        Assert.False(save.IsCompleted, "the file work ends on a later frame");
        // Played on while the files are written: none of it is in this save.
        scene.Ladder.VictoryPoint = 999;
        Assert.True(k.PumpUntil(() => save.IsCompleted));
        Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());

        var load = SaveStore.LoadScene(-1);
        Assert.False(load.IsCompleted, "the files are read on a worker");
        Assert.True(k.PumpUntil(() => load.IsCompleted));
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.Equal(100, scene.Ladder.VictoryPoint);
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
    }

    [Fact]
    public void A_file_step_that_fails_fails_the_save_and_the_next_save_writes_its_state()
    {
        using var k = new KeepsakeHost(Background, dir);
        var scene = new SmallScene(k);
        scene.Ladder.VictoryPoint = 100;
        SaveDisk.Current = new FullDisk();

        var failed = SaveStore.SaveScene(-1);
        Assert.True(k.PumpUntil(() => failed.IsCompleted));
        Assert.True(failed.IsFaulted);
        Assert.Contains(k.Lines(LogLevel.Error), l => l.Contains("No space left", StringComparison.Ordinal));

        SaveDisk.Current = new SaveDisk();
        scene.Ladder.VictoryPoint = 200;
        var save = SaveStore.SaveScene(-1);
        Assert.True(k.PumpUntil(() => save.IsCompleted));
        Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
        scene.Ladder.VictoryPoint = 0;
        k.Settings.serializationType = SerializationType.Sync;
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.Equal(200, scene.Ladder.VictoryPoint);
    }

    private sealed class FullDisk : SaveDisk
    {
        public override void WriteNew(string path, ReadOnlySpan<byte> bytes, bool flush) => throw new IOException("No space left on device");
    }
}
