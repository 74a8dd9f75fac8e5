/*
 * Exercises the player's settings file: reading, writing, falling back to defaults, refusing what
 * is not an ordinary small file, and the settings screen that changes it. Load and Save both take
 * a directory and a logger, and each test hands them its own directory together with a capturing
 * logger. The captured log grows during a test, so a count of Warnings covers every Load and Save
 * made so far. The screen test runs a whole game on the same directory and then loads the file
 * itself to see what was written.
 */
using Engine;
using EsportsLife.Game.Tests.Commands;
using EsportsLife.Settings;

namespace EsportsLife.Game.Tests.Settings;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string directory = GameRun.NewDataDirectory();
    private readonly Logger log = new() { Capture = true, ToConsole = false };

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own directory,
    /// which must exist before a test can write the settings file by hand.
    /// </summary>
    public GameSettingsTests() => Directory.CreateDirectory(directory);

    public void Dispose() => GameRun.DeleteDirectory(directory);

    /// <summary>
    /// Inside this class the name File means this path, which is why the static file methods are
    /// written out as System.IO.File.
    /// </summary>
    private string File => Path.Combine(directory, GameSettings.FileName);

    private string[] Warnings => log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    [Fact]
    public void Settings_written_are_read_back_and_a_missing_file_gives_the_defaults_quietly()
    {
        Assert.Equal(RunSpeed.AtOnce, GameSettings.Load(directory, log).runSpeed);
        Assert.True(new GameSettings { runSpeed = RunSpeed.Fast }.Save(directory, log));
        Assert.Equal(RunSpeed.Fast, GameSettings.Load(directory, log).runSpeed);
        Assert.Contains("\"runSpeed\": \"Fast\"", System.IO.File.ReadAllText(File));
        // The settings file must be the only entry left, so a temporary file that Save forgot
        // would fail here.
        Assert.Equal([GameSettings.FileName], Directory.GetFileSystemEntries(directory).Select(Path.GetFileName));
        Assert.Empty(Warnings);
    }

    [Theory]
    // A later version's fields are no fault; a comment is allowed in a file a player edits.
    [InlineData("{ \"runSpeed\": \"Normal\", \"volume\": 0.5 } // mine", RunSpeed.Normal, false)]
    [InlineData("{ \"runSpeed\": \"Slow\" }", RunSpeed.AtOnce, true)]
    [InlineData("{ \"runSpeed\": 7 }", RunSpeed.AtOnce, true)]
    [InlineData("not json", RunSpeed.AtOnce, true)]
    [InlineData("null", RunSpeed.AtOnce, true)]
    public void A_file_that_is_not_a_settings_record_gives_the_defaults_with_one_warning(string text, RunSpeed expected, bool warned)
    {
        System.IO.File.WriteAllText(File, text);
        Assert.Equal(expected, GameSettings.Load(directory, log).runSpeed);
        // The count carries the row that expects no warning, because Assert.All passes on an empty
        // list.
        Assert.Equal(warned ? 1 : 0, Warnings.Length);
        Assert.All(Warnings, w => Assert.Contains(GameSettings.FileName, w));
    }

    [Fact]
    public void A_link_a_directory_or_a_huge_file_in_its_place_is_not_read()
    {
        // The target holds Normal, which differs from the default AtOnce, so a Load that followed
        // the link would give itself away.
        var elsewhere = Path.Combine(directory, "elsewhere.json");
        System.IO.File.WriteAllText(elsewhere, "{ \"runSpeed\": \"Normal\" }");
        System.IO.File.CreateSymbolicLink(File, elsewhere);
        Assert.Equal(RunSpeed.AtOnce, GameSettings.Load(directory, log).runSpeed);
        Assert.Contains("link", Warnings.Single());

        System.IO.File.Delete(File);
        Directory.CreateDirectory(File);
        Assert.Equal(RunSpeed.AtOnce, GameSettings.Load(directory, log).runSpeed);
        // Save cannot replace a directory either; it reports this by returning false and logging a
        // warning instead of throwing.
        Assert.False(new GameSettings().Save(directory, log));
        Directory.Delete(File);

        // The text is valid JSON padded past MaxBytes, so only the size check can turn it down;
        // parsed, it would give Normal.
        System.IO.File.WriteAllText(File, "{ \"runSpeed\": \"Normal\" }" + new string(' ', (int)GameSettings.MaxBytes));
        Assert.Equal(RunSpeed.AtOnce, GameSettings.Load(directory, log).runSpeed);
        // One warning each for the link, the directory on Load, the directory on Save and the
        // oversized file.
        Assert.Equal(4, Warnings.Length);
        // Writing replaces a link with a file; what it pointed at is left alone.
        System.IO.File.Delete(File);
        System.IO.File.CreateSymbolicLink(File, elsewhere);
        Assert.True(new GameSettings { runSpeed = RunSpeed.Fast }.Save(directory, log));
        Assert.Equal("{ \"runSpeed\": \"Normal\" }", System.IO.File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(File).LinkTarget);
    }

    /// <summary>
    /// Each row mixes unusable settings with a good musicVolume of 20, which must still be read.
    /// The second row lists lastSlot before fullScreen while the warning names them the other way
    /// round, so the warning keeps its own order rather than the file's.
    /// </summary>
    [Theory]
    [InlineData("{\"soundVolume\": 250, \"musicVolume\": 20}", "soundVolume cannot be used")]
    [InlineData("{\"runSpeed\": \"Slow\", \"lastSlot\": 7, \"fullScreen\": \"yes\", \"musicVolume\": 20}", "runSpeed, fullScreen, lastSlot cannot be used")]
    [InlineData("{\"windowWidth\": 100, \"windowHeight\": 100, \"musicVolume\": 20}", "windowWidth, windowHeight cannot be used")]
    public void A_setting_that_cannot_be_used_keeps_its_default_and_the_others_are_read(string text, string warning)
    {
        System.IO.File.WriteAllText(File, text);

        var settings = GameSettings.Load(directory, log);

        var defaults = new GameSettings();
        Assert.Equal(defaults.soundVolume, settings.soundVolume);
        Assert.Equal(defaults.runSpeed, settings.runSpeed);
        Assert.Equal(defaults.lastSlot, settings.lastSlot);
        Assert.Equal(defaults.fullScreen, settings.fullScreen);
        Assert.Equal(0, settings.windowWidth);
        Assert.Equal(20, settings.musicVolume);
        // Single also demands that all the bad settings of a file share one warning.
        Assert.Contains(warning, Warnings.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_setting_written_reads_back()
    {
        var settings = new GameSettings { windowWidth = 1600, windowHeight = 900, fullScreen = true, soundVolume = 0, musicVolume = 25, largeText = true, runSpeed = RunSpeed.Normal, lastSlot = 2 };
        Assert.True(settings.Save(directory, log));
        var read = GameSettings.Load(directory, log);
        Assert.Equal(
            (1600, 900, true, 0, 25, true, RunSpeed.Normal, 2),
            (read.windowWidth, read.windowHeight, read.fullScreen, read.soundVolume, read.musicVolume, read.largeText, read.runSpeed, read.lastSlot));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void The_settings_screen_changes_each_setting_and_writes_it_at_once()
    {
        const string Dialog = "SettingsScreen/Panel/Dialog";
        using var run = new GameRun(directory);
        run.Tap(GameRun.CommandsPath + "/Settings");
        Assert.Equal("关", run.Text(Dialog + "/FullScreen/Change/Caption"));
        run.Tap(Dialog + "/FullScreen/Change");
        run.Tap(Dialog + "/Sound/Change");
        // Each tap moves the setting to its next choice. Three taps take the music to 静音, which is
        // stored as volume 0, while one tap takes the sound to 100%.
        foreach (var _ in Enumerable.Range(0, 3))
        {
            run.Tap(Dialog + "/Music/Change");
        }
        run.Tap(Dialog + "/Text/Change");
        run.Tap(Dialog + "/Speed/Change");
        Assert.Equal(["开", "100%", "静音", "大", "不加速"], new[] { "FullScreen", "Sound", "Music", "Text", "Speed" }.Select(n => run.Text($"{Dialog}/{n}/Change/Caption")));

        // The file is read while the dialog is still open, so the changes must have been written
        // by the taps and not by Close.
        var saved = GameSettings.Load(directory, log);
        Assert.Equal((true, 100, 0, true, RunSpeed.Normal), (saved.fullScreen, saved.soundVolume, saved.musicVolume, saved.largeText, saved.runSpeed));
        run.Tap(Dialog + "/Close");
        Assert.False(run.Object("SettingsScreen/Panel").ActiveSelf);
    }
}
