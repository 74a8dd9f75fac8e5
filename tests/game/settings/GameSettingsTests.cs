using Engine;
using EsportsLife.Game.Tests.Commands;
using EsportsLife.Settings;

namespace EsportsLife.Game.Tests.Settings;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string directory = GameRun.NewDataDirectory();
    private readonly Logger log = new() { Capture = true, ToConsole = false };

    public GameSettingsTests() => Directory.CreateDirectory(directory);

    public void Dispose() => GameRun.DeleteDirectory(directory);

    private string File => Path.Combine(directory, GameSettings.FileName);

    private string[] Warnings => log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    [Fact]
    public void Settings_written_are_read_back_and_a_missing_file_gives_the_defaults_quietly()
    {
        Assert.Equal(RunSpeed.AtOnce, GameSettings.Load(directory, log).runSpeed);
        Assert.True(new GameSettings { runSpeed = RunSpeed.Fast }.Save(directory, log));
        Assert.Equal(RunSpeed.Fast, GameSettings.Load(directory, log).runSpeed);
        Assert.Contains("\"runSpeed\": \"Fast\"", System.IO.File.ReadAllText(File));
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
        Assert.Equal(warned ? 1 : 0, Warnings.Length);
        Assert.All(Warnings, w => Assert.Contains(GameSettings.FileName, w));
    }

    [Fact]
    public void A_link_a_directory_or_a_huge_file_in_its_place_is_not_read()
    {
        var elsewhere = Path.Combine(directory, "elsewhere.json");
        System.IO.File.WriteAllText(elsewhere, "{ \"runSpeed\": \"Normal\" }");
        System.IO.File.CreateSymbolicLink(File, elsewhere);
        Assert.Equal(RunSpeed.AtOnce, GameSettings.Load(directory, log).runSpeed);
        Assert.Contains("link", Warnings.Single());

        System.IO.File.Delete(File);
        Directory.CreateDirectory(File);
        Assert.Equal(RunSpeed.AtOnce, GameSettings.Load(directory, log).runSpeed);
        Assert.False(new GameSettings().Save(directory, log));
        Directory.Delete(File);

        System.IO.File.WriteAllText(File, "{ \"runSpeed\": \"Normal\" }" + new string(' ', (int)GameSettings.MaxBytes));
        Assert.Equal(RunSpeed.AtOnce, GameSettings.Load(directory, log).runSpeed);
        Assert.Equal(4, Warnings.Length);
        // Writing replaces a link with a file; what it pointed at is left alone.
        System.IO.File.Delete(File);
        System.IO.File.CreateSymbolicLink(File, elsewhere);
        Assert.True(new GameSettings { runSpeed = RunSpeed.Fast }.Save(directory, log));
        Assert.Equal("{ \"runSpeed\": \"Normal\" }", System.IO.File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(File).LinkTarget);
    }
}
