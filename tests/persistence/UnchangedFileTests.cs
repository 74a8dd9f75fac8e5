namespace Keepsake.Tests;

/// <summary>A save leaves a file alone when it already holds exactly what the save would write.</summary>
public sealed class UnchangedFileTests : IDisposable
{
    private readonly string dir = KeepsakeHost.NewDataDirectory();

    public void Dispose() => KeepsakeHost.DeleteDirectory(dir);

    [Fact]
    public void Only_the_files_whose_bytes_change_are_written_again()
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var files = Directory.GetFiles(dir, "*.ksave", SearchOption.AllDirectories);
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var file in files)
        {
            File.SetLastWriteTimeUtc(file, longAgo);
        }
        var before = files.ToDictionary(f => f, File.ReadAllBytes);

        scene.Ladder.VictoryPoint = 4321;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);

        // The ladder lives in the Main group: its components file changed, nothing else did.
        var rewritten = Assert.Single(files, f => File.GetLastWriteTimeUtc(f) != longAgo);
        Assert.EndsWith(Path.Combine("Main", "components.ksave"), rewritten);
        Assert.NotEqual(before[rewritten], File.ReadAllBytes(rewritten));
        Assert.All(files.Where(f => f != rewritten), f => Assert.Equal(before[f], File.ReadAllBytes(f)));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }
}
