using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>
/// The game's own files beside the saves, as an attacker leaves them, through the real program:
/// a pipe under a slot's summary, a link under its temporary name and a link in a slot's place.
/// The slot screen must open, the game must quit, and nothing outside the data directory may change.
/// </summary>
public sealed class SlotEntryTests(ITestOutputHelper output) : IDisposable
{
    private readonly string root = Trials.NewDirectory("slot-entries");
    private string Data => Path.Combine(root, "data");
    private string Outside => Path.Combine(root, "outside");

    public void Dispose() => Trials.DeleteDirectory(root);

    [Fact]
    public void Pipes_and_links_among_the_slots_files_neither_hang_the_game_nor_reach_outside()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        var precious = Path.Combine(Outside, "precious.txt");
        File.WriteAllText(precious, "the player's own file");
        Assert.Equal(0, Trials.Shell("mkfifo", Path.Combine(Data, "slot-1.json")).Code);
        File.CreateSymbolicLink(Path.Combine(Data, "slot-0.json.tmp"), precious);
        File.CreateSymbolicLink(Path.Combine(Data, "SaveFile-2"), Outside);

        var run = Trials.PlayProgram(root, Data, "slots",
            "frames 2", "tap UI/TopBar/Commands/Save", "frames 2",
            "tap 存档", "dump slots.json",
            "tap SlotScreen/Panel/Dialog/Slot2/Delete", "tap SlotScreen/Confirm/Dialog/Confirm", "frames 2",
            "quit");

        var problems = new List<string>();
        if (run.Code != 0)
        {
            problems.Add($"the run ended with {run.Code}: {run.Errors}");
        }
        if (File.ReadAllText(precious) != "the player's own file" || Directory.GetFileSystemEntries(Outside).Length != 1)
        {
            problems.Add("a file outside the data directory changed");
        }
        if (FileGuard.KindOf(Path.Combine(Data, "SaveFile-2")) != FileGuard.EntryKind.Missing)
        {
            problems.Add("the deleted slot's link is still there");
        }
        var slots = Path.Combine(root, "slots.json");
        if (!File.Exists(slots) || !File.ReadAllText(slots).Contains("存档信息读不出来", StringComparison.Ordinal))
        {
            problems.Add("the slot with a pipe for its summary is not shown as damaged");
        }
        Trials.Report(output, "A pipe under a slot's summary, links under its temporary name and in a slot's place (the real program)", 1, problems.Count == 0 ? 1 : 0,
            problems.Count == 0 ? "the slot screen opens, the link goes, nothing outside changes" : string.Join("; ", problems));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
