using Engine;

namespace Keepsake.Tests;

public sealed class PipelineTests : IDisposable
{
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    private string GroupFile(string group, string file) =>
        Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "data", group, file);

    [Fact]
    public void A_small_scene_saves_objects_then_kept_components_then_persistent_components()
    {
        var scene = new SmallScene(k);
        scene.Ladder.VictoryPoint = 1234;

        var save = SaveStore.SaveScene(-1);

        Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
        var crate = scene.Crate!;
        Assert.Equal(["R0PO", "R1SO", "R2T", "R3L"], crate.GetKUIDList());
        var components = File.ReadAllText(GroupFile("Main", "components.ksave"));
        var lines = components.Split('\n');
        Assert.Equal(6, lines.Length);
        // After the last line feed, where line readers drop it: the line count and a hash of the lines.
        Assert.Equal(CheckLine(components[..(components.LastIndexOf('\n') + 1)]), lines[^1]);
        Assert.StartsWith("{" + typeof(PersistentObjectKeepsake).AssemblyQualifiedName + "}{\"Items\":[{\"KUID\":\"R0PO\",\"GOKUID\":\"R1SO\",", lines[0]);
        Assert.Contains("\"component\":{\"kuid\":R3L},\"kuid\":\"R3L\"", lines[0]);
        Assert.Equal("{" + typeof(TransformKeepsake).AssemblyQualifiedName + "}{\"Items\":[{\"KUID\":\"R2T\",\"GOKUID\":\"R1SO\"}]}", lines[1]);
        Assert.Equal("{" + typeof(LabelKeepsake).AssemblyQualifiedName + "}{\"Items\":[{\"KUID\":\"R3L\",\"GOKUID\":\"R1SO\",\"text\":\"fragile\"}]}", lines[2]);
        Assert.Equal("{" + typeof(LadderSystemKeepsake).AssemblyQualifiedName + "}{\"Items\":[{\"KUID\":\"Ladder\",\"GOKUID\":\"SystemsObject\",\"victoryPoint\":1234,\"rankLevel\":0,\"koreaVictoryPoint\":0,\"koreaRankLevel\":0,\"groupID\":0,\"autoSync\":true}]}", lines[3]);
        Assert.Equal("{" + typeof(CrewSystemKeepsake).AssemblyQualifiedName + "}{\"Items\":[{\"KUID\":\"Crew\",\"GOKUID\":\"SystemsObject\",\"curTeam\":0,\"teamValueDic\":{\"keys\":[],\"values\":[]},\"standard\":[],\"winnerTeam\":{\"m_FileID\":" + scene.Winner.InstanceId + ",\"m_PathID\":0},\"ladder\":{\"kuid\":Ladder},\"groupID\":0,\"autoSync\":true}]}", lines[4]);

        var text = typeof(string).AssemblyQualifiedName;
        Assert.Equal(
            WithCheckLine(
                "{" + text + "}{\"Items\":[\"" + typeof(PersistentObject).Assembly.FullName + "\",\"" + typeof(Label).Assembly.FullName + "\",\"" + typeof(LadderSystem).Assembly.FullName + "\"]}\n" +
                "{" + text + "}{\"Items\":[\"Keepsake\",\"Engine\",\"Keepsake.Tests\"]}\n"),
            File.ReadAllText(GroupFile("Main", "assemblies.ksave")));

        // The empty group still has its line of persistent objects and an empty modules file.
        Assert.Equal(WithCheckLine("{" + typeof(PersistentObjectKeepsake).AssemblyQualifiedName + "}{\"Items\":[]}\n"), File.ReadAllText(GroupFile("Settings", "components.ksave")));
        Assert.Equal(WithCheckLine("{" + text + "}{\"Items\":[]}\n{" + text + "}{\"Items\":[]}\n"), File.ReadAllText(GroupFile("Settings", "assemblies.ksave")));
        Assert.Equal("Scenes/Test", File.ReadAllText(Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "lastScenePath.ksave")));
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
        Assert.False(scene.Ladder.IsSaving);
    }

    private static string CheckLine(string lines) =>
        "#ksave lines=" + lines.Count(c => c == '\n') + " sha256=" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(lines)));

    private static string WithCheckLine(string lines) => lines + CheckLine(lines);
}
