using Engine;

namespace Keepsake.Tests;

/// <summary>A save or load asked for from inside a run waits for it, in both modes.</summary>
public sealed class RunOrderTests : IDisposable
{
    private readonly string dir = KeepsakeHost.NewDataDirectory();

    public void Dispose() => KeepsakeHost.DeleteDirectory(dir);

    private static string ComponentsFile(KeepsakeHost k) =>
        Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "data", "Main", "components.ksave");

    /// <summary>An authored persistent chest whose pre-load or pre-save listener asks for another run.</summary>
    private static Requester Chest(KeepsakeHost k, string method, bool onLoad)
    {
        var o = k.Make("Chest", typeof(Requester));
        var chest = o.AddComponent<PersistentObject>();
        (chest.KUID, chest.GOKUID) = ("Chest", "ChestObject");
        var requester = o.GetComponent<Requester>()!;
        (onLoad ? chest.onPreLoad : chest.onPreSave).Add(requester, method);
        return requester;
    }

    [Theory]
    [InlineData(SerializationType.Sync)]
    [InlineData(SerializationType.Async)]
    public void A_save_asked_for_by_a_pre_load_hook_runs_after_the_load(SerializationType mode)
    {
        using var k = new KeepsakeHost(s => s.serializationType = mode, dir);
        var scene = new SmallScene(k, withCrate: false);
        scene.Ladder.VictoryPoint = 1234;
        var save = SaveStore.SaveScene(-1);
        Assert.True(k.PumpUntil(() => save.IsCompleted));
        var requester = Chest(k, nameof(Requester.RequestSave), onLoad: true);
        scene.Ladder.VictoryPoint = 7;

        var load = SaveStore.LoadScene(-1);

        if (mode == SerializationType.Sync)
        {
            // Both have ended inside the call; the save was not run inside the load.
            Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        }
        Assert.True(k.PumpUntil(() => load.IsCompleted && requester.Inner is { IsCompleted: true }));
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.True(requester.Inner!.IsCompletedSuccessfully, requester.Inner.Exception?.ToString());
        Assert.False(requester.InnerDoneInside);
        Assert.Equal(0, requester.GroupInside);
        Assert.Equal(1234, scene.Ladder.VictoryPoint);
        // The save wrote what the load restored, not the state from before it.
        Assert.Contains("\"victoryPoint\":1234", File.ReadAllText(ComponentsFile(k)), StringComparison.Ordinal);
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
        Assert.False(SaveStore.IsBusy);
    }

    [Fact]
    public void A_load_asked_for_by_a_pre_save_hook_runs_after_the_save_in_sync_mode()
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k, withCrate: false);
        scene.Ladder.VictoryPoint = 5;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var requester = Chest(k, nameof(Requester.RequestLoad), onLoad: false);
        scene.Ladder.VictoryPoint = 1234;

        var save = SaveStore.SaveScene(-1);

        Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
        Assert.True(requester.Inner!.IsCompletedSuccessfully, requester.Inner.Exception?.ToString());
        Assert.False(requester.InnerDoneInside);
        // The load read the file the save had just written.
        Assert.Equal(1234, scene.Ladder.VictoryPoint);
        Assert.Empty(k.Lines(LogLevel.Error));
    }
}
