using System.Globalization;
using System.Reflection;
using Character;
using EsportsLife.Balance;
using SomeSystem;

// Plays the authored game scene headless over many seeds with a simple, sensible policy and
// prints, for each career milestone, the median and the worst number of confirmed actions and of
// real minutes at the window's pace.
//   dotnet run --project tools/balance -c Release -- [--seeds 100] [--first 1] [--assets DIR] [--korea | --national] [--check]
//       [--trace SEED [--script-out FILE]]   (one seed action by action; optionally as a script for the program)
//       [--hurry]   (every run and walk hurried with 快进 as soon as it starts: one tap more, no waiting)

var seeds = 100;
var first = 1;
var check = false;
var koreaOnly = false;
var nationalOnly = false;
var hurry = false;
int? trace = null;
string? scriptOut = null;
var repoRoot = typeof(Session).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepoRoot").Value!;
var assets = Path.Combine(repoRoot, "assets");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seeds": seeds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--first": first = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--assets": assets = Path.GetFullPath(args[++i]); break;
        case "--check": check = true; break;
        case "--korea": koreaOnly = true; break;
        case "--national": nationalOnly = true; break;
        case "--hurry": hurry = true; break;
        case "--trace": trace = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--script-out": scriptOut = Path.GetFullPath(args[++i]); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
var data = Path.Combine(Path.GetTempPath(), "esportslife-balance-" + Environment.ProcessId);

if (check)
{
    // The fast pacing must give the same play and the same real time as 60 frames a second.
    foreach (var seed in new[] { first, first + 1, first + 2 })
    {
        var fast = Play.Run(seed, assets, data, exact: false, korea: false, maxActions: 300, trace: false);
        var slow = Play.Run(seed, assets, data, exact: true, korea: false, maxActions: 300, trace: false);
        Console.WriteLine($"seed {seed}: fast {fast.Frames} frames, exact {slow.Frames} frames, same play: {fast.Fingerprint == slow.Fingerprint}");
    }
    return 0;
}
if (trace is int traced)
{
    if (scriptOut is not null && Path.GetDirectoryName(Path.GetFullPath(scriptOut)) is { } scriptFolder)
    {
        // The replay's folder also takes its screenshots; the README's example names a new one.
        Directory.CreateDirectory(scriptFolder);
    }
    using var script = scriptOut is null ? null : new StreamWriter(scriptOut);
    script?.WriteLine($"# The balance player's seed {traced}, replayed: run the program with --seed {traced} and a fresh --data-dir.");
    script?.WriteLine("frames 1");
    var result = Play.Run(traced, assets, data, exact: false, korea: koreaOnly, maxActions: Play.ActionLimit, trace: true, script, hurry);
    // The second season begins: its goals on the career track.
    script?.WriteLine("tap UI/SeasonSummary/Panel/Row/Continue");
    script?.WriteLine("screenshot SeasonGoals.png");
    script?.WriteLine("dump end.json");
    Console.WriteLine(result.Ending);
    return 0;
}

var ladders = koreaOnly ? new[] { true } : nationalOnly ? new[] { false } : new[] { false, true };
foreach (var korea in ladders)
{
    var results = new List<PlayResult>();
    for (var seed = first; seed < first + seeds; seed++)
    {
        results.Add(Play.Run(seed, assets, data, exact: false, korea, Play.ActionLimit, trace: false, hurry: hurry));
    }
    Report.Print(korea ? "Korea ladder only (for comparison)" : "National ladder", results, korea);
}
try
{
    Directory.Delete(data, recursive: true);
}
catch (DirectoryNotFoundException)
{
}
return 0;
