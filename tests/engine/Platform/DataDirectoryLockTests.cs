/*
 * Checks that a data directory has one holder until that holder disposes, and that a path which
 * cannot be a directory is refused with a readable message. xUnit builds a new instance for each
 * test, so each works under its own GUID-named temp root, which Dispose deletes if it came to
 * exist.
 */
namespace Engine.Tests.Platform;

public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "engine-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_data_directory_is_held_by_one_owner_at_a_time_and_released_on_dispose()
    {
        var dir = Path.Combine(root, "data");
        var first = DataDirectoryLock.Acquire(dir);

        var refused = Assert.Throws<DataDirectoryException>(() => DataDirectoryLock.Acquire(dir));
        Assert.Equal($"{dir}: is in use by another copy of the game; close it first, or start this one with another --data-dir", refused.Message);

        first.Dispose();
        // A lock still held would throw here as it did above, so a second success proves the
        // release.
        DataDirectoryLock.Acquire(dir).Dispose();
    }

    [Fact]
    public void A_file_or_an_uncreatable_path_is_named_in_one_line()
    {
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "");

        Assert.Equal($"{file}: is a file, not a directory; it cannot hold the saves", Assert.Throws<DataDirectoryException>(() => DataDirectoryLock.Acquire(file)).Message);
        // The parent is a regular file, so no directory can be made beneath it.
        var below = Path.Combine(file, "data");
        Assert.StartsWith($"{below}: cannot be created: ", Assert.Throws<DataDirectoryException>(() => DataDirectoryLock.Acquire(below)).Message, StringComparison.Ordinal);
    }
}
