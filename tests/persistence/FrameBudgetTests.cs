/*
 * Compares an Async save or load that runs with a zero frame budget against the result of the same
 * work done in Sync mode. The constructor zeroes the static FrameBudget.PerFrame for each test and
 * Dispose puts the earlier value back, because the budget outlives the test object. The save and
 * load tests fill a SmallScene, start a task on SaveStore and step the host with PumpUntil until
 * the task completes. Both set maxBatchCount to 1000 so that batching adds no frames to the count
 * they check.
 */
using System.Numerics;
using Engine;

namespace Keepsake.Tests;

/// <summary>
/// Async saves and loads spread their long steps (writing a line, building the reference table,
/// reading a line, restoring records, clearing replaced objects) over frames by a time budget.
/// With no budget at all every such step yields at every item, and the files and the restored
/// scene must still be exactly those of Sync mode.
/// </summary>
public sealed class FrameBudgetTests : IDisposable
{
    private readonly string dir = KeepsakeHost.NewDataDirectory();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the budget as it was
    /// before the constructor zeroed it.
    /// </summary>
    private readonly TimeSpan budget = FrameBudget.PerFrame;

    public FrameBudgetTests() => FrameBudget.PerFrame = TimeSpan.Zero;

    public void Dispose()
    {
        FrameBudget.PerFrame = budget;
        KeepsakeHost.DeleteDirectory(dir);
    }

    /// <summary>
    /// The load test repeats these values literally in its asserts, so a change here needs the same
    /// change there. The scene must have its Crate when this is called.
    /// </summary>
    private static void Fill(SmallScene scene)
    {
        scene.Ladder.VictoryPoint = 1234;
        scene.Crew.CurTeam = Crew.Wolves;
        scene.Crew.TeamValueDic[Crew.Wolves] = new Crewmate { strength = 80.25f, isPlayerIn = true };
        scene.Crew.Standard = [Crew.Tigers, Crew.Wolves];
        scene.Crate!.Transform.LocalPosition = new Vector3(4, 5, 6);
    }

    [Fact]
    public void A_save_yielding_at_every_step_writes_the_files_of_a_sync_save()
    {
        using var k = new KeepsakeHost(null, dir);
        Fill(new SmallScene(k));
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // Directory listings have no guaranteed order, so the paths are sorted before they are
        // compared.
        var files = Directory.GetFiles(dir, "*.ksave", SearchOption.AllDirectories).Order().ToArray();
        // ToArray reads the bytes now. A lazy query would read the files only after the second
        // save had rewritten them, and so compare them with themselves.
        var sync = files.Select(File.ReadAllBytes).ToArray();
        k.Settings.serializationType = SerializationType.Async;
        k.Settings.maxBatchCount = 1000;

        var save = SaveStore.SaveScene(-1);
        var frames = 0;
        Assert.True(k.PumpUntil(() => { frames++; return save.IsCompleted; }));

        Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
        Assert.Equal(files, Directory.GetFiles(dir, "*.ksave", SearchOption.AllDirectories).Order());
        Assert.Equal(sync, files.Select(File.ReadAllBytes));
        // One batch of registrations and records, so the extra frames are the budget's.
        Assert.True(frames > 10, $"{frames} frames");
    }

    [Fact]
    public void A_load_yielding_at_every_step_restores_what_a_sync_load_restores()
    {
        using (var first = new KeepsakeHost(null, dir))
        {
            Fill(new SmallScene(first));
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        }
        using var k = new KeepsakeHost(s => (s.serializationType, s.maxBatchCount) = (SerializationType.Async, 1000), dir);
        k.Make("Shifts every identifier made at run time");
        var scene = new SmallScene(k);
        // Cleared so that the Assert.Same on this reference can pass only if the load has set it
        // again.
        scene.Crew.Ladder = null;

        var load = SaveStore.LoadScene(-1);
        var frames = 0;
        Assert.True(k.PumpUntil(() => { frames++; return load.IsCompleted; }));

        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.True(frames > 10, $"{frames} frames");
        Assert.Equal((1234, Crew.Wolves), (scene.Ladder.VictoryPoint, scene.Crew.CurTeam));
        Assert.Equal(80.25f, scene.Crew.TeamValueDic[Crew.Wolves].strength);
        Assert.Equal([Crew.Tigers, Crew.Wolves], scene.Crew.Standard);
        Assert.Same(scene.Ladder, scene.Crew.Ladder);
        // Exactly one may remain: a replaced object left beside the restored crate would make
        // Single fail.
        var crate = Assert.Single(k.Host.Scenes.FindObjectsOfType<PersistentObject>());
        Assert.Equal(new Vector3(4, 5, 6), crate.Transform.LocalPosition);
        Assert.Equal("fragile", crate.SceneObject.GetComponent<Label>()!.Text);
        // A finished load leaves no group open and the shared ID map empty.
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
    }

    /// <summary>
    /// No expected records are written down: JsonHelper.FromJson is the measure. With two Items
    /// members, for instance, both readers must settle on the same one. A null or missing Items
    /// must still give a sequence that can be enumerated, since Select throws on null.
    /// </summary>
    [Theory]
    [InlineData("""{"Items":[{"victoryPoint":3},{"victoryPoint":4}]}""")]
    [InlineData("""{"other":{"a":[1,2]},"Items":[{"victoryPoint":3}],"more":null}""")]
    [InlineData("""{"Items":[{"victoryPoint":1}],"Items":[{"victoryPoint":2}]}""")]
    [InlineData("""{"Items":null}""")]
    [InlineData("""{}""")]
    [InlineData("""  {"Items":[]}  """)]
    public async Task A_line_read_over_frames_gives_the_records_of_one_read(string json)
    {
        using var k = new KeepsakeHost(s => s.serializationType = SerializationType.Async);
        k.OpenGroup();

        var once = JsonHelper.FromJson<LadderSystemKeepsake>(json);
        var spread = SaveStore.FromJsonAsync<LadderSystemKeepsake>(json);
        // Pumped to completion first, so the await below finds a finished task and needs no
        // further frame.
        Assert.True(k.PumpUntil(() => spread.IsCompleted));

        Assert.True(spread.IsCompletedSuccessfully, spread.Exception?.ToString());
        var records = (LadderSystemKeepsake[])await spread;
        Assert.Equal(once.Select(r => r.victoryPoint), records.Select(r => r.victoryPoint));
    }
}
