/*
 * Saves a small scene once, spoils one value in it and checks that the next save fails.
 * RefusedSave does the shared part: it runs the save, checks that the file on disk is untouched
 * and hands back the one error for the test to read. The good save comes first in these tests, so
 * that there are real bytes to compare. Other tests show the opposite side, that a mended or
 * unusual but valid KUID saves and loads.
 */
using Engine;

namespace Keepsake.Tests;

/// <summary>A save that the next load would refuse is not written: it fails with one error naming what is wrong.</summary>
public sealed class SaveRefusalTests : IDisposable
{
    /// <summary>
    /// One host per test, made with the default settings. Their serialization is synchronous, so
    /// the tests read a task's outcome right after the call without pumping.
    /// </summary>
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    private string ComponentsFile => Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "data", "Main", "components.ksave");

    /// <summary>
    /// Returns the single error line the refused save logged; none, or more than one, fails the
    /// test. The log is cleared first so that earlier lines do not count.
    /// </summary>
    private string RefusedSave()
    {
        var before = File.Exists(ComponentsFile) ? File.ReadAllBytes(ComponentsFile) : null;
        k.Host.Log.ClearCaptured();
        var save = SaveStore.SaveScene(-1);
        Assert.True(save.IsFaulted);
        // Compares bytes, or null with null when no file existed, so a refused save may neither
        // change the file nor create one.
        Assert.Equal(before, File.Exists(ComponentsFile) ? File.ReadAllBytes(ComponentsFile) : null);
        return Assert.Single(k.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("my-probe", "SystemsObject", "LadderSystem on 'Systems' has the KUID 'my-probe'")]
    [InlineData("Ladder\n", "SystemsObject", "LadderSystem on 'Systems' has the KUID 'Ladder\\u000a'")]
    [InlineData("Ladder", "Systems Object", "LadderSystem on 'Systems' has the GOKUID 'Systems Object'")]
    [InlineData("Ladder·", "SystemsObject", "LadderSystem on 'Systems' has the KUID 'Ladder·'")]
    public void A_KUID_a_load_would_refuse_stops_the_save_naming_the_component(string kuid, string gokuid, string expected)
    {
        var scene = new SmallScene(k);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        (scene.Ladder.KUID, scene.Ladder.GOKUID) = (kuid, gokuid);

        Assert.Contains(expected, RefusedSave(), StringComparison.Ordinal);
        // The refusal must also take back the saving mark; the save and load below then show that
        // the component is usable again.
        Assert.False(scene.Ladder.IsSaving);

        // Mended, it saves and loads again.
        (scene.Ladder.KUID, scene.Ladder.GOKUID) = ("Ladder", "SystemsObject");
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
    }

    [Fact]
    public void A_KUID_of_letters_beyond_ASCII_saves_and_loads()
    {
        var scene = new SmallScene(k);
        // The umlaut is a letter, and the underscore and the digit are allowed beside it, so the
        // rule is wider than ASCII but still shuts out the signs above.
        scene.Ladder.KUID = "Läder_1";

        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.Equal("Läder_1", scene.Ladder.KUID);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_number_that_is_not_finite_stops_the_save_naming_the_field(float strength)
    {
        var scene = new SmallScene(k);
        scene.Crew.TeamValueDic[Crew.Wolves] = new Crewmate { strength = 80f };
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // Spoils the entry already saved as 80, so the failing save differs from the good one in
        // this number alone.
        scene.Crew.TeamValueDic[Crew.Wolves].strength = strength;

        var error = RefusedSave();
        // The path leads through the dictionary's list of values to the field. The two checks
        // leave out the text between them, so they hold for infinity and NaN alike.
        Assert.Contains("CrewSystemKeepsake Crew: teamValueDic.values[0].strength is ", error, StringComparison.Ordinal);
        Assert.Contains("not a finite number; a load would refuse it, so group Main was not written", error, StringComparison.Ordinal);
        Assert.False(scene.Crew.IsSaving);
    }

    [Fact]
    public void A_kept_component_with_a_KUID_a_load_would_refuse_stops_the_save()
    {
        var scene = new SmallScene(k);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // The bad KUID, with its space, belongs to an entry in the crate's list and not to the
        // crate itself, so the check must reach into the kept components. The error names both the
        // owner and the kept type.
        scene.Crate!.serializedComponents[0].kuid = "label 1";

        Assert.Contains("PersistentObject on 'Crate' keeps a Transform under the KUID 'label 1'", RefusedSave(), StringComparison.Ordinal);
    }
}
