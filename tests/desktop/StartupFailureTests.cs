/*
 * Starts the program with a scene that can't be loaded and checks how it gives up. For a broken
 * scene, CopyProgram first builds a private copy of the program, the scene is written into the
 * copy's Assets folder, and ProgramRun is pointed at that copy. The missing scene needs no copy,
 * since nothing has to be added. Both tests then read the exit code, the error output and the
 * state of the data directory.
 */
namespace EsportsLife.Tests;

/// <summary>Authoring mistakes found at start: one line, exit code 2, the data directory untouched.</summary>
public sealed class StartupFailureTests
{
    /// <summary>
    /// The cases are a misspelt property, JSON that breaks off, and a picture that doesn't exist.
    /// The scene gives the picture without an extension, but the message must name it with .png.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Box", "components": [ { "type": "Label", "txet": "hi" } ] } ] }""", "txet")]
    [InlineData("""{ "objects": [ { "name": "Box", "components": [ { "type": "Label", "text": "hi" } ] }, ] """, "Broken.scene")]
    [InlineData("""{ "objects": [ { "name": "Box", "components": [ { "type": "Image", "picture": "Icons/NoSuchPicture" } ] } ] }""", "Icons/NoSuchPicture.png")]
    public async Task A_broken_scene_stops_the_start_with_one_line_and_touches_no_data(string scene, string named)
    {
        using var dir = new ScratchFolder();
        var program = CopyProgram(dir.File("program"));
        // WriteAllText creates no folders, so CopyProgram must run first to bring Assets/Scenes
        // into being.
        File.WriteAllText(Path.Combine(dir.File("program"), "Assets", "Scenes", "Broken.scene"), scene);
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "keep.txt"), "player's file");

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: false,
            ["--scene", "Assets/Scenes/Broken.scene", "--data-dir", data], program);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Without a filter, Assert.Single demands that the whole error output is one non-empty
        // line.
        var message = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, message);
        // Stack trace lines in .NET begin with this text, so an unhandled exception would be
        // caught here.
        Assert.DoesNotContain("   at ", run.Errors);
        // Folders are listed as well as files, so even a new log or an empty subfolder fails the
        // comparison.
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Equal("player's file", File.ReadAllText(Path.Combine(data, "keep.txt")));
    }

    [Fact]
    public async Task A_missing_scene_is_named_and_the_data_directory_is_not_made()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: false,
            ["--scene", "Assets/Scenes/NoSuchScene.scene", "--data-dir", data]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("NoSuchScene.scene", Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(data));
    }

    /// <summary>A private copy of the built program, so a test can put a broken scene beside it.</summary>
    internal static string CopyProgram(string target)
    {
        var source = Path.GetDirectoryName(ProgramRun.ProgramPath)!;
        // Folders are created only as files need them, so empty ones are not carried over.
        // File.Copy throws if the file already exists, so the target must be fresh.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            var copy = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            // Tests must not write to these files in the copy: a write would go through the link
            // and change the built program.
            if (relative.StartsWith("runtimes", StringComparison.Ordinal) || relative.EndsWith(".ttf", StringComparison.Ordinal))
            {
                // Large and only read: a link will do.
                File.CreateSymbolicLink(copy, file);
            }
            else
            {
                File.Copy(file, copy);
            }
        }
        return Path.Combine(target, Path.GetFileName(ProgramRun.ProgramPath));
    }
}
