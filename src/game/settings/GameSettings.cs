using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Keepsake;

namespace EsportsLife.Settings;

/// <summary>
/// The player's own settings, kept in the data directory as <see cref="FileName"/>, apart from the
/// save: a new game, a load or a damaged save leaves them alone. A plain record of public fields;
/// a field added later reads as its default from a file written before it, and a file written by
/// a later version keeps its unknown fields out of the way. Each setting is read on its own: one
/// that cannot be used (of the wrong kind, out of range) keeps its default, named in one warning.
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

    public const int SmallestWindowWidth = 960;
    public const int SmallestWindowHeight = 540;
    public const int LargestWindowSide = 16384;

    public const int SlotCount = 3;

    /// <summary>The volume steps the settings screen offers, in percent.</summary>
    public static readonly IReadOnlyList<int> VolumeSteps = [0, 25, 50, 75, 100];

    /// <summary>What 快进 does to the rest of a run.</summary>
    public RunSpeed runSpeed = RunSpeed.AtOnce;

    /// <summary>The window's size when the game last ended; 0 before the program has remembered one.</summary>
    public int windowWidth;

    public int windowHeight;

    public bool fullScreen;

    /// <summary>Short sounds, in percent; 0 mutes them.</summary>
    public int soundVolume = 75;

    /// <summary>The music loop, in percent; 0 mutes it.</summary>
    public int musicVolume = 50;

    /// <summary>Draws text larger wherever it still fits its place.</summary>
    public bool largeText;

    /// <summary>The save slot played last, 0 to <see cref="SlotCount"/> − 1: 读取 and the continue at start use it.</summary>
    public int lastSlot;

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
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(FileGuard.ReadAllBytes(path, MaxBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            passInLog.Warning($"{path} cannot be used ({Reason(e)}); the default settings are used");
            return new GameSettings();
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                passInLog.Warning($"{path} cannot be used (not a settings file: it holds no JSON object); the default settings are used");
                return new GameSettings();
            }
            var read = new GameSettings();
            var bad = new List<string>();
            var root = document.RootElement;
            read.runSpeed = Field(root, nameof(runSpeed), read.runSpeed, Enum.IsDefined, bad);
            read.windowWidth = Field(root, nameof(windowWidth), 0, w => w == 0 || (w >= SmallestWindowWidth && w <= LargestWindowSide), bad);
            read.windowHeight = Field(root, nameof(windowHeight), 0, h => h == 0 || (h >= SmallestWindowHeight && h <= LargestWindowSide), bad);
            if ((read.windowWidth == 0) != (read.windowHeight == 0))
            {
                read.windowWidth = read.windowHeight = 0;
            }
            read.fullScreen = Field(root, nameof(fullScreen), read.fullScreen, _ => true, bad);
            read.soundVolume = Field(root, nameof(soundVolume), read.soundVolume, v => v is >= 0 and <= 100, bad);
            read.musicVolume = Field(root, nameof(musicVolume), read.musicVolume, v => v is >= 0 and <= 100, bad);
            read.largeText = Field(root, nameof(largeText), read.largeText, _ => true, bad);
            read.lastSlot = Field(root, nameof(lastSlot), read.lastSlot, s => s is >= 0 and < SlotCount, bad);
            if (bad.Count > 0)
            {
                passInLog.Warning($"{path}: {string.Join(", ", bad)} cannot be used; {(bad.Count == 1 ? "it keeps its" : "they keep their")} default");
            }
            return read;
        }
    }

    /// <summary>One setting: its value when it is there, of its kind and allowed; else the default, and its name goes on the list.</summary>
    private static T Field<T>(JsonElement root, string name, T fallback, Func<T, bool> allowed, List<string> bad)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return fallback;
        }
        try
        {
            if (value.Deserialize<T>(Json) is { } read && allowed(read))
            {
                return read;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Of the wrong kind: named below.
        }
        bad.Add(name);
        return fallback;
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
