/*
 * Starts the game's scene in a temporary data directory and compares the save library's live
 * settings, paths and log with what the game was authored to use. A second test calls the start-up
 * check for duplicate scene paths directly, on settings built in memory. Dispose removes the
 * directory after a test.
 */
using Engine;
using Keepsake;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>The save library's start-up with the game's authored settings.</summary>
public sealed class GameStartupTests : IDisposable
{
    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    [Fact]
    public void The_first_scene_starts_the_library_with_the_authored_settings()
    {
        using var run = new GameRun(dir);
        var settings = KeepsakeSettings.Instance;

        // Unnamed groups are filtered out here but counted below: of the 18 slots, 2 have names
        // and 16 are empty strings.
        Assert.Equal(["Main", "Settings"], settings.saveGroups.Where(g => g.Length > 0));
        Assert.Equal(18, settings.saveGroups.Count);
        // The mode is asked of the run, as the tests themselves run in Sync mode.
        Assert.Equal(SerializationType.Background, run.AuthoredMode);
        Assert.False(settings.encryptData);
        Assert.Equal(DebugMode.Informational, settings.debugMode);
        Assert.Empty(settings.sceneGroups);
        Assert.Equal(dir, SaveStore.PersistentDataPath);
        Assert.Equal(("Main", "Scenes/Main"), (SaveStore.CurrentSceneName, SaveStore.CurrentScenePath));
        Assert.False(File.Exists(Path.Combine(dir, "keepsake.key")), "no key is made while encryption is off");

        // The library's messages reach the log from the first save on: one line a save, never its records.
        run.Tap(GameRun.CommandsPath + "/Save");
        Assert.Contains(run.Lines(LogLevel.Info), l => l.Contains("Saved scene Main: Main ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines(LogLevel.Info), l => l.Contains("Serializing:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_listed_in_two_scene_groups_is_an_authoring_mistake_named_in_one_line()
    {
        var settings = new KeepsakeSettings();
        settings.sceneGroups.Add(new SceneGroup { name = "Career", scenePaths = ["Scenes/Main"] });
        // The shared path sits at a different position in this list, and 'Scenes/Menu' occurs
        // once, so the message must single out the repeated path.
        settings.sceneGroups.Add(new SceneGroup { name = "Other", scenePaths = ["Scenes/Menu", "Scenes/Main"] });

        var e = Assert.Throws<AuthoringException>(() => GameStartup.RefuseDuplicateScenePaths(settings));

        Assert.Contains("KeepsakeSettings.asset", e.Message);
        Assert.Contains("'Scenes/Main'", e.Message);
    }
}
