using System.Text.RegularExpressions;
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

    [Theory]
    [InlineData(DebugMode.Off)]
    [InlineData(DebugMode.Informational)]
    public void Saves_and_loads_log_each_step_with_its_text_and_level(DebugMode mode)
    {
        k.Settings.debugMode = mode;
        _ = new SmallScene(k);
        var forgotten = k.Make("Forgotten", typeof(RecordlessSystem)).GetComponent<RecordlessSystem>()!;
        (forgotten.KUID, forgotten.GOKUID) = ("Forgotten", "ForgottenObject");
        k.Host.Log.ClearCaptured();

        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);

        string[] Texts(LogLevel level, string prefix) =>
            [.. k.Lines(level).Select(l => l.StartsWith(prefix, StringComparison.Ordinal) ? l[prefix.Length..] : "(no prefix) " + l)];
        var warnings = Texts(LogLevel.Warning, SaveStore.WarningPrefix);
        var infos = Texts(LogLevel.Info, SaveStore.LogPrefix);
        var verbose = mode == DebugMode.Informational;

        Assert.Equal(
            [.. verbose ? ["Crate (Keepsake.PersistentObject) found with empty KUID, if this is not an instanced object, please go to Tools/Keepsake/Reset Project KUIDs"] : Array.Empty<string>(), "Saving Main", "Saving Settings"],
            warnings[..^2]);
        Assert.Equal(["Loading Group: Main", "Loading Group: Settings"], warnings[^2..].Order());
        var recordless = typeof(RecordlessSystem).FullName;
        Assert.Equal([$"No Keepsake found for {recordless}, this may be caused by a <color=cyan>{recordless}</color> not having a <color=cyan>Keepsake.</color>"], Texts(LogLevel.Error, SaveStore.ErrorPrefix));
        // The save's summary ends with a full stop, a group's load summary without one.
        Assert.Single(infos, l => Regex.IsMatch(l, @"^Serialization ended in: \S+ seconds or \S+ frames\.$"));
        Assert.Equal(2, infos.Count(l => Regex.IsMatch(l, @"^Deserialization of group ""(Main|Settings)"" ended in: \S+ seconds or \S+ frames$")));
        Assert.Equal(verbose ? 2 : 0, infos.Count(l => Regex.IsMatch(l, @"^(Main|Settings): \S+ KB$")));
        Assert.Equal(verbose, infos.Contains("Deserializing Keepsake.Tests.LadderSystems"));
        Assert.Equal(verbose, infos.Any(l => l.StartsWith("Serializing: Keepsake.Tests.LadderSystemKeepsake {" + typeof(LadderSystemKeepsake).AssemblyQualifiedName + "}{\"Items\":[", StringComparison.Ordinal)));
        // Nothing else: the three summaries, and when verbose ten compiled lines, two sizes and six record types read.
        Assert.Equal(verbose ? 21 : 3, infos.Length);
    }

    [Theory]
    [InlineData(typeof(MismatchSystem), typeof(MismatchSystemKeepsake))]
    [InlineData(typeof(UnbuildableSystem), typeof(UnbuildableSystemKeepsake))]
    public void A_record_that_cannot_be_built_is_named_in_the_log_and_fails_the_save(Type componentType, Type recordType)
    {
        var component = (PersistentComponent)k.Make("Broken", componentType).GetComponent(componentType)!;
        (component.KUID, component.GOKUID) = ("Broken", "BrokenObject");

        var save = SaveStore.SaveScene(-1);

        Assert.True(save.IsFaulted);
        Assert.Contains(SaveStore.ErrorPrefix + $"An exception was thrown when trying to create a {recordType} for {component}.", k.Lines(LogLevel.Error));
    }

    private static string CheckLine(string lines) =>
        "#ksave lines=" + lines.Count(c => c == '\n') + " sha256=" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(lines)));

    private static string WithCheckLine(string lines) => lines + CheckLine(lines);
}
