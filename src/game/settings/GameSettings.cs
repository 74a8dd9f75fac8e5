using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Keepsake;

namespace EsportsLife.Settings;

/// <summary>
/// The player's own settings, kept in the data directory as <see cref="FileName"/>, apart from the
/// save: a new game, a load or a damaged save leaves them alone. A plain record of public fields;
/// a field added later reads as its default from a file written before it, and a file written by
/// a later version keeps its unknown fields out of the way.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>A settings file is a few lines; anything near this is not one.</summary>
    public const long MaxBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>What 快进 does to the rest of a run.</summary>
    public RunSpeed runSpeed = RunSpeed.AtOnce;

    /// <summary>
    /// The settings in <paramref name="passInDataDirectory"/>; the defaults when there is no file.
    /// The file is untrusted: a link, a directory, a pipe, a file over <see cref="MaxBytes"/> or one
    /// that is not a settings record is not used, with one warning, and the defaults stand.
    /// </summary>
    public static GameSettings Load(string passInDataDirectory, Logger passInLog)
    {
        var path = System.IO.Path.Combine(passInDataDirectory, FileName);
        if (FileGuard.KindOf(path) == FileGuard.EntryKind.Missing)
        {
            return new GameSettings();
        }
        try
        {
            var read = JsonSerializer.Deserialize<GameSettings>(FileGuard.ReadAllBytes(path, MaxBytes), Json)
                ?? throw new JsonException("the file holds null");
            if (!Enum.IsDefined(read.runSpeed))
            {
                throw new JsonException($"runSpeed {(int)read.runSpeed} is not one of {string.Join(", ", Enum.GetNames<RunSpeed>())}");
            }
            return read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            passInLog.Warning($"{path} cannot be used ({Reason(e)}); the default settings are used");
            return new GameSettings();
        }
    }

    /// <summary>
    /// Writes the settings whole or not at all: a new file beside the old one, flushed to the disk,
    /// then renamed over it (a link in its place is replaced, never followed). False, with one
    /// warning, when it cannot be written; the settings in use stay as they are.
    /// </summary>
    public bool Save(string passInDataDirectory, Logger passInLog)
    {
        var path = System.IO.Path.Combine(passInDataDirectory, FileName);
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, this, Json);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            passInLog.Warning($"{path} cannot be written ({e.Message}); the settings stay as they are for this run");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Left behind: the next save writes a new one beside it, and nothing reads it.
            }
            return false;
        }
    }

    private static string Reason(Exception e) => e switch
    {
        UnusableFileException unusable => unusable.Problem,
        JsonException json => "not a settings file: " + (json.InnerException?.Message ?? json.Message),
        _ => e.Message,
    };
}
