using System.Globalization;
using System.Text;
using System.Text.Json;
using Character;
using Engine;

namespace SomeSystem;

/// <summary>
/// What the slot screen shows of a save without loading it: written by the game beside the save
/// (<c>slot-N.json</c> in the data directory) every time the slot is saved. It comes from a file
/// anyone can edit, so every field is checked on reading and a file that does not pass is shown
/// as damaged; the save itself is judged only by its load.
/// </summary>
public sealed record SlotInfo(DateTime SavedAtUtc, int Year, int Month, int Day, int Season, RankLevel National, RankLevel Korea, TeamType Team, float Money)
{
    private const long MaxFileBytes = 16 * 1024;

    public static string FileName(int passInSlot) => "slot-" + passInSlot.ToString(CultureInfo.InvariantCulture) + ".json";

    public static string PathIn(string passInDataDirectory, int passInSlot) => Path.Combine(passInDataDirectory, FileName(passInSlot));

    public enum State
    {
        Missing,
        Damaged,
        Read,
    }

    /// <summary>Reads a slot's info; a link, a special file, a large file or a field out of range reads as damaged.</summary>
    public static (State State, SlotInfo? Info) Read(string passInDataDirectory, int passInSlot)
    {
        var path = PathIn(passInDataDirectory, passInSlot);
        try
        {
            // Seen without following a link, and read only when it is a regular file: a pipe
            // under the name would otherwise hold the slot screen (and the game) forever.
            if (Keepsake.FileGuard.KindOf(path) == Keepsake.FileGuard.EntryKind.Missing)
            {
                return (State.Missing, null);
            }
            using var document = JsonDocument.Parse(Keepsake.FileGuard.ReadAllBytes(path, MaxFileBytes));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("savedAt", out var savedAt) || savedAt.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(savedAt.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when)
                || Int(root, "year", 1, 9999) is not { } year
                || Int(root, "month", 1, 12) is not { } month
                || Int(root, "day", 1, 31) is not { } day
                || Int(root, "season", 1, 1_000_000) is not { } season
                || Named<RankLevel>(root, "national") is not { } national
                || Named<RankLevel>(root, "korea") is not { } korea
                || Named<TeamType>(root, "team") is not { } team
                || !root.TryGetProperty("money", out var moneyValue) || moneyValue.ValueKind != JsonValueKind.Number
                || !moneyValue.TryGetSingle(out var money) || !float.IsFinite(money) || Math.Abs(money) > StateRules.MaxAmount)
            {
                return (State.Damaged, null);
            }
            return (State.Read, new SlotInfo(when, year, month, day, season, national, korea, team, money));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return (State.Damaged, null);
        }
    }

    /// <summary>Writes the info through a flushed temporary file, so a power cut leaves the old info or the new.</summary>
    public void Write(string passInDataDirectory, int passInSlot, Logger passInLog)
    {
        var path = PathIn(passInDataDirectory, passInSlot);
        var temporary = path + ".tmp";
        try
        {
            // Whatever is under the temporary name (a link among them) is removed, never opened
            // through: the new file is made fresh.
            if (Keepsake.FileGuard.KindOf(temporary) is not (Keepsake.FileGuard.EntryKind.Missing or Keepsake.FileGuard.EntryKind.Directory))
            {
                File.Delete(temporary);
            }
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(ToJson()));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save itself is written; only the slot screen's summary of it is behind.
            passInLog.Warning($"The summary of save slot {passInSlot} could not be written to {path} ({e.Message})");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanUp) when (cleanUp is IOException or UnauthorizedAccessException)
            {
                // Left for the next write to replace.
            }
        }
    }

    public static void Delete(string passInDataDirectory, int passInSlot)
    {
        var path = PathIn(passInDataDirectory, passInSlot);
        // A link is removed itself; what it names is never touched.
        if (new FileInfo(path) is { } entry && (entry.Exists || entry.LinkTarget is not null))
        {
            File.Delete(path);
        }
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"savedAt\":\"{SavedAtUtc:yyyy-MM-ddTHH:mm:ssZ}\",\"year\":{Year},\"month\":{Month},\"day\":{Day},\"season\":{Season},"
        + $"\"national\":\"{National}\",\"korea\":\"{Korea}\",\"team\":\"{Team}\",\"money\":{Money:R}}}\n");

    private static int? Int(JsonElement root, string name, int min, int max) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && number >= min && number <= max
            ? number
            : null;

    private static T? Named<T>(JsonElement root, string name) where T : struct, Enum =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
        && Enum.TryParse<T>(value.GetString(), ignoreCase: false, out var parsed) && Enum.IsDefined(parsed)
        && !int.TryParse(value.GetString(), out _)
            ? parsed
            : null;
}
