using Engine;

namespace Keepsake.Tests;

/// <summary>
/// Save files edited by hand with their check lines recomputed: what a file says may not steer
/// the library, and a file the load refuses changes nothing.
/// </summary>
public sealed class ForgedSaveTests : IDisposable
{
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    private string ComponentsFile => Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "data", "Main", "components.ksave");

    private static void Saved() => Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);

    [Fact]
    public void A_group_in_a_record_does_not_move_the_component_out_of_later_saves()
    {
        var scene = new SmallScene(k);
        Saved();
        Forge.Replace(ComponentsFile, "\"koreaRankLevel\":0,\"groupID\":0", "\"koreaRankLevel\":0,\"groupID\":7");
        Forge.Replace(ComponentsFile, "\"GOKUID\":\"R1SO\",\"groupID\":0", "\"GOKUID\":\"R1SO\",\"groupID\":7");

        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.Equal(0, scene.Ladder.GroupID);
        Assert.Equal(0, Assert.Single(k.Host.Scenes.FindObjectsOfType<PersistentObject>()).GroupID);
        scene.Ladder.VictoryPoint = 99;
        Saved();

        var saved = File.ReadAllText(ComponentsFile);
        Assert.Contains("\"KUID\":\"Ladder\",\"GOKUID\":\"SystemsObject\",\"victoryPoint\":99", saved, StringComparison.Ordinal);
        Assert.Contains("\"KUID\":\"R0PO\"", saved, StringComparison.Ordinal);
    }

    /// <summary>An authored chest whose post-load hook rings a bell.</summary>
    private (PersistentObject Chest, Bell Bell) Chest()
    {
        var o = k.Make("Chest", typeof(Bell));
        var chest = o.AddComponent<PersistentObject>();
        (chest.KUID, chest.GOKUID) = ("Chest", "ChestObject");
        var bell = o.GetComponent<Bell>()!;
        chest.onPostLoad.Add(bell, nameof(Bell.Ring));
        return (chest, bell);
    }

    [Theory]
    [InlineData(nameof(Bell.Quit), false)]
    [InlineData("OnPostLoad", false)]
    [InlineData(nameof(Bell.Chime), true)]
    public void A_hook_listener_read_from_a_file_is_kept_only_when_the_object_has_it_or_the_game_allows_it(string method, bool kept)
    {
        _ = new SmallScene(k, withCrate: false);
        var (chest, bell) = Chest();
        Saved();
        Forge.Replace(ComponentsFile, "\"method\":\"Ring\"", $"\"method\":\"Ring\"}},{{\"target\":{{\"m_FileID\":{bell.InstanceId},\"m_PathID\":0}},\"method\":\"{method}\"");
        Forge.Replace(ComponentsFile, "\"onPreLoad\":{\"listeners\":[]", $"\"onPreLoad\":{{\"listeners\":[{{\"target\":{{\"m_FileID\":{chest.InstanceId},\"m_PathID\":0}},\"method\":\"{method}\"}}]");
        k.Host.Log.ClearCaptured();

        // Twice: what a first load kept is all a second one may keep.
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);

        Assert.Equal(0, bell.Quits);
        Assert.Equal(2, bell.Rung);
        Assert.Equal(kept ? 2 : 0, bell.Chimes);
        Assert.Equal(kept ? [nameof(Bell.Ring), method] : [nameof(Bell.Ring)], chest.onPostLoad.Listeners.Select(l => l.method));
        Assert.Empty(chest.onPreLoad.Listeners);
        Assert.Equal(kept ? 2 : 4, k.Lines(LogLevel.Warning).Count(l => l.Contains("was dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_object_the_load_recreates_calls_no_listener_of_its_file()
    {
        var scene = new SmallScene(k);
        var bell = k.Make("Belfry", typeof(Bell)).GetComponent<Bell>()!;
        Saved();
        Forge.Replace(ComponentsFile, "\"onPostLoad\":{\"listeners\":[]", $"\"onPostLoad\":{{\"listeners\":[{{\"target\":{{\"m_FileID\":{bell.InstanceId},\"m_PathID\":0}},\"method\":\"Quit\"}}]");

        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);

        Assert.Equal(0, bell.Quits);
        Assert.Empty(Assert.Single(k.Host.Scenes.FindObjectsOfType<PersistentObject>()).onPostLoad.Listeners);
        Assert.False(scene.Crate!.Alive);
    }
}
