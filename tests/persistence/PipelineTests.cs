/*
 * Runs whole saves and loads of a small scene through SaveStore and checks what comes out: the
 * task's state, the text of the files on disk and the captured log lines. A KeepsakeHost supplies
 * the data directory, the settings and the log, so it must exist before a scene or component is
 * made on it. Each test builds its components first, then calls SaveStore.SaveScene and reads the
 * result at once, since the returned task is expected to be finished already. The failure tests
 * use components whose record is missing or cannot be built, and follow the reason from the
 * exception into the log.
 */
using System.Text.RegularExpressions;
using Engine;

namespace Keepsake.Tests;

public sealed class PipelineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host, its directory and
    /// its captured log start fresh every time and end in Dispose.
    /// </summary>
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    /// <summary>
    /// Builds the path a save is expected to use: save slot, no-group, scene name Test, data, then
    /// one directory per group. A change to the layout on disk shows here first.
    /// </summary>
    private string GroupFile(string group, string file) =>
        Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "data", group, file);

    [Fact]
    public void A_small_scene_saves_objects_then_kept_components_then_persistent_components()
    {
        var scene = new SmallScene(k);
        // A value other than zero, so the 1234 expected in the ladder's line below can only have
        // been read from the live component.
        scene.Ladder.VictoryPoint = 1234;

        var save = SaveStore.SaveScene(-1);

        // Asks for a finished task without awaiting it; the exception text becomes the failure
        // message when the save faulted.
        Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
        var crate = scene.Crate!;
        // The expected record lines below rest on these four KUIDs: R1SO is the GOKUID shared by
        // the records of R0PO, R2T and R3L.
        Assert.Equal(["R0PO", "R1SO", "R2T", "R3L"], crate.GetKUIDList());
        var components = File.ReadAllText(GroupFile("Main", "components.ksave"));
        var lines = components.Split('\n');
        // Five record lines, one per record type, each ended by a line feed, and the check line
        // after the last feed give six parts.
        Assert.Equal(6, lines.Length);
        // After the last line feed, where line readers drop it: the line count and a hash of the lines.
        Assert.Equal(CheckLine(components[..(components.LastIndexOf('\n') + 1)]), lines[^1]);
        Assert.StartsWith("{" + typeof(PersistentObjectKeepsake).AssemblyQualifiedName + "}{\"Items\":[{\"KUID\":\"R0PO\",\"GOKUID\":\"R1SO\",", lines[0]);
        // Shows both forms side by side: a reference is written as kuid with a bare R3L, while the
        // object's own KUID is a quoted text. Loading relies on the missing quotes to tell a
        // reference from plain data.
        Assert.Contains("\"component\":{\"kuid\":R3L},\"kuid\":\"R3L\"", lines[0]);
        Assert.Equal("{" + typeof(TransformKeepsake).AssemblyQualifiedName + "}{\"Items\":[{\"KUID\":\"R2T\",\"GOKUID\":\"R1SO\"}]}", lines[1]);
        Assert.Equal("{" + typeof(LabelKeepsake).AssemblyQualifiedName + "}{\"Items\":[{\"KUID\":\"R3L\",\"GOKUID\":\"R1SO\",\"text\":\"fragile\"}]}", lines[2]);
        Assert.Equal("{" + typeof(LadderSystemKeepsake).AssemblyQualifiedName + "}{\"Items\":[{\"KUID\":\"Ladder\",\"GOKUID\":\"SystemsObject\",\"victoryPoint\":1234,\"rankLevel\":0,\"koreaVictoryPoint\":0,\"koreaRankLevel\":0,\"groupID\":0,\"autoSync\":true}]}", lines[3]);
        // The two references differ on purpose. The ladder is saved under a KUID and becomes a
        // kuid entry, while the winner keeps its raw m_FileID with the instance identifier,
        // because it has no KUID in the table.
        Assert.Equal("{" + typeof(CrewSystemKeepsake).AssemblyQualifiedName + "}{\"Items\":[{\"KUID\":\"Crew\",\"GOKUID\":\"SystemsObject\",\"curTeam\":0,\"teamValueDic\":{\"keys\":[],\"values\":[]},\"standard\":[],\"winnerTeam\":{\"m_FileID\":" + scene.Winner.InstanceId + ",\"m_PathID\":0},\"ladder\":{\"kuid\":Ladder},\"groupID\":0,\"autoSync\":true}]}", lines[4]);

        var text = typeof(string).AssemblyQualifiedName;
        // The modules file holds two lists of the same length and order: full assembly names, then
        // the short names. The whole file is compared, so an extra assembly or another order
        // fails.
        Assert.Equal(
            WithCheckLine(
                "{" + text + "}{\"Items\":[\"" + typeof(PersistentObject).Assembly.FullName + "\",\"" + typeof(Label).Assembly.FullName + "\",\"" + typeof(LadderSystem).Assembly.FullName + "\"]}\n" +
                "{" + text + "}{\"Items\":[\"Keepsake\",\"Engine\",\"Keepsake.Tests\"]}\n"),
            File.ReadAllText(GroupFile("Main", "assemblies.ksave")));

        // The empty group still has its line of persistent objects and an empty modules file.
        Assert.Equal(WithCheckLine("{" + typeof(PersistentObjectKeepsake).AssemblyQualifiedName + "}{\"Items\":[]}\n"), File.ReadAllText(GroupFile("Settings", "components.ksave")));
        // Even with nothing to list, both lines are written, so the check line counts two lines
        // and not zero.
        Assert.Equal(WithCheckLine("{" + text + "}{\"Items\":[]}\n{" + text + "}{\"Items\":[]}\n"), File.ReadAllText(GroupFile("Settings", "assemblies.ksave")));
        Assert.Equal("Scenes/Test", File.ReadAllText(Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "lastScenePath.ksave")));
        // A finished save must leave no open group and no registered KUIDs behind in the static
        // SaveStore, or the next save or load would start from old entries.
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
        Assert.False(scene.Ladder.IsSaving);
    }

    [Theory]
    [InlineData(DebugMode.Off)]
    [InlineData(DebugMode.Informational)]
    [InlineData(DebugMode.Developer)]
    public void A_save_and_a_load_log_one_line_each_and_their_steps_and_records_only_for_developers(DebugMode mode)
    {
        k.Settings.debugMode = mode;
        _ = new SmallScene(k);
        // Drops whatever making the scene logged, so that the counts below cover the save and the
        // load alone.
        k.Host.Log.ClearCaptured();

        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);

        // Strips the common prefix to keep the expectations short. A line without the prefix is
        // marked instead of passed through, so it cannot match an expected text or a pattern
        // anchored at the start.
        string[] Texts(LogLevel level) =>
            [.. k.Lines(level).Select(l => l.StartsWith(SaveStore.LogPrefix, StringComparison.Ordinal) ? l[SaveStore.LogPrefix.Length..] : "(no prefix) " + l)];
        var infos = Texts(LogLevel.Info);
        // Routine steps are never warnings: the only one is the developer's hint about a KUID made at run time.
        Assert.Equal(
            mode >= DebugMode.Informational ? ["Crate (Keepsake.PersistentObject) found with empty KUID, if this is not an instanced object, please go to Tools/Keepsake/Reset Project KUIDs"] : [],
            Texts(LogLevel.Warning));
        Assert.Empty(k.Lines(LogLevel.Error));
        Assert.DoesNotContain(k.Host.Log.Captured, e => e.Message.Contains("<color", StringComparison.Ordinal) || e.Message.Contains("<b>", StringComparison.Ordinal));
        // With logging off there must be no information line at all, so the patterns below would
        // have nothing to match.
        if (mode == DebugMode.Off)
        {
            Assert.Empty(infos);
            return;
        }
        // Sizes, seconds and frames vary from run to run, so only their format is fixed: one
        // decimal for KB, three for seconds.
        Assert.Single(infos, l => Regex.IsMatch(l, @"^Saved scene Test: Main \d+\.\d KB, Settings \d+\.\d KB in \d+\.\d{3} s \(\d+ frames?\)$"));
        Assert.Single(infos, l => Regex.IsMatch(l, @"^Loaded scene Test: Main \d+\.\d KB, Settings \d+\.\d KB in \d+\.\d{3} s \(\d+ frames?\)$"));
        var developer = mode == DebugMode.Developer;
        // Compares a condition with the mode: a developer must see both steps. For the
        // informational mode this only rules out seeing both, and the count of two lines below
        // rules out either one.
        Assert.Equal(developer, infos.Contains("Saving Main") && infos.Contains("Loading Group: Settings"));
        Assert.Equal(developer, infos.Contains("Deserializing Keepsake.Tests.LadderSystems"));
        Assert.Equal(developer, infos.Any(l => l.StartsWith("Serializing: Keepsake.Tests.LadderSystemKeepsake {" + typeof(LadderSystemKeepsake).AssemblyQualifiedName + "}{\"Items\":[", StringComparison.Ordinal)));
        if (!developer)
        {
            Assert.Equal(2, infos.Length);
        }
    }

    [Fact]
    public void A_component_without_a_record_class_fails_the_save_with_one_error_naming_both_and_writes_nothing()
    {
        _ = new SmallScene(k);
        var forgotten = k.Make("Forgotten", typeof(RecordlessSystem)).GetComponent<RecordlessSystem>()!;
        (forgotten.KUID, forgotten.GOKUID) = ("Forgotten", "ForgottenObject");

        var save = SaveStore.SaveScene(-1);

        Assert.True(save.IsFaulted);
        var type = typeof(RecordlessSystem).FullName;
        // Assert.Single also proves that the failure is logged once and not again by each caller
        // on the way up.
        var error = Assert.Single(k.Lines(LogLevel.Error));
        Assert.Contains($"No Keepsake found for {type}: add a record class {type}Keepsake : ComponentKeepsake<{nameof(RecordlessSystem)}>", error);
        // The task wraps the cause in an AggregateException, hence InnerException. The logged line
        // is the part searched for, so it may hold nothing that the prefix and the exception's
        // message lack.
        Assert.Contains(error, SaveStore.ErrorPrefix + "Save of the scene was interrupted: " + save.Exception!.InnerException!.Message);
        // The scene's other components do have record classes, yet no components file may appear:
        // one missing record stops the group's file as a whole.
        Assert.False(File.Exists(GroupFile("Main", "components.ksave")));
    }

    [Theory]
    [InlineData(typeof(MismatchSystem), typeof(MismatchSystemKeepsake))]
    [InlineData(typeof(UnbuildableSystem), typeof(UnbuildableSystemKeepsake))]
    public void A_record_that_cannot_be_built_is_named_in_the_log_and_fails_the_save(Type componentType, Type recordType)
    {
        // The component type is known only at run time, so the non-generic GetComponent is used
        // and its result cast.
        var component = (PersistentComponent)k.Make("Broken", componentType).GetComponent(componentType)!;
        (component.KUID, component.GOKUID) = ("Broken", "BrokenObject");

        var save = SaveStore.SaveScene(-1);

        Assert.True(save.IsFaulted);
        var error = Assert.Single(k.Lines(LogLevel.Error));
        // Interpolating the Type prints its full name, so the log must name the record with its
        // namespace.
        Assert.StartsWith(SaveStore.ErrorPrefix + $"Save of the scene was interrupted: An exception was thrown when trying to create a {recordType} for {component}: ", error);
        // The reason names the record again: its field that the component lacks, or its missing constructor.
        Assert.Contains(recordType.Name, error[(error.LastIndexOf(": ", StringComparison.Ordinal) + 2)..]);
    }

    /// <summary>
    /// Computes the expected check line independently of the writer. The hash covers the UTF-8
    /// bytes including the final line feed, so a text of two ended lines gives lines=2, and leaving
    /// off the last feed would change both count and hash.
    /// </summary>
    private static string CheckLine(string lines) =>
        "#ksave lines=" + lines.Count(c => c == '\n') + " sha256=" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(lines)));

    /// <summary>
    /// Adds no line feed after the check line, which is why splitting a file at line feeds yields
    /// it as the last part.
    /// </summary>
    private static string WithCheckLine(string lines) => lines + CheckLine(lines);
}
