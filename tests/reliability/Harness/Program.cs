using System.Globalization;
using Engine;
using Keepsake;
using Keepsake.Reliability;
using SomeSystem;

// The child process of the kill test. Each run: count the temporary files an earlier run left,
// start the game (the library's start-up removes them), load the last save and report it, then
// play: put a new recognisable state into every singleton, note it in the journal, and change
// the day, which saves. It prints one line per event and runs until it is killed or has made
// the number of saves asked for. Once the data directory's lock is lost it plays on without
// saving ("autosavesstopped", then "notsaved") until it is killed.
//
//   play <data directory> <journal file> <saves, -1 for no end> [assets folder] [async] [encrypt]
//
// "async" switches the library to Async mode (file work on worker threads, frames stepped until
// each save has ended); "encrypt" encrypts the save files with a key made in the data directory.

if (args.Length < 3 || args[0] != "play")
{
    Console.Error.WriteLine("usage: play <data directory> <journal file> <saves, -1 for no end> [assets folder] [async] [encrypt]");
    return 2;
}
var data = args[1];
var journal = args[2];
var saves = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : -1;
var assets = args.Length > 4 ? args[4] : GameSession.RepositoryAssets();
var async = args.Skip(5).Contains("async");
var encrypt = args.Skip(5).Contains("encrypt");

// Every temporary file, the library's and the game's own (a slot's summary, the settings): the start-up sweeps them all.
int TemporaryFiles() => Directory.Exists(data) ? Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories).Length : 0;

var before = TemporaryFiles();
GameSession game;
try
{
    game = new GameSession(assets, data, settings =>
    {
        settings.serializationType = async ? SerializationType.Async : SerializationType.Sync;
        settings.encryptData = encrypt;
    });
}
catch (DataDirectoryException e)
{
    Console.Error.WriteLine("FaultHarness: the data directory " + e.Message);
    return 2;
}
using var session = game;
Console.WriteLine($"start tmp-before={before} tmp-after={TemporaryFiles()}");

if (File.Exists(game.ComponentsFile))
{
    var load = SaveStore.LoadScene(-1);
    game.WaitUntilIdle();
    if (!load.IsCompletedSuccessfully)
    {
        Console.WriteLine("loadfailed " + (load.Exception?.InnerException?.Message ?? "not finished").ReplaceLineEndings(" "));
        return 3;
    }
    var k = Markers.Read();
    var mixed = Markers.Mismatches(k);
    Console.WriteLine($"loaded k={k} mixed={(mixed.Count == 0 ? "none" : string.Join(',', mixed))} hash={game.StateHash()}");
}
else
{
    Console.WriteLine("loaded none");
}

var next = File.Exists(journal)
    ? File.ReadLines(journal).Select(l => l.Split(' ')).Where(p => p.Length == 2 && int.TryParse(p[0], CultureInfo.InvariantCulture, out _)).Select(p => int.Parse(p[0], CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max() + 1
    : 1;
using var notes = new FileStream(journal, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
for (var made = 0; saves < 0 || made < saves; made++, next++)
{
    Markers.Apply(next);
    var hash = game.StateHash();
    // Noted before the save starts, so every state a save can hold is in the journal.
    var line = System.Text.Encoding.UTF8.GetBytes($"{next} {hash}\n");
    notes.Write(line);
    notes.Flush();
    game.Host.Log.ClearCaptured();
    TimeSystem.Instance.Day = Markers.DayOf(next);
    game.WaitUntilIdle();
    var error = SaveStore.IsBusy ? "still running" : game.Lines(LogLevel.Error).FirstOrDefault();
    if (ProgressKeeper.Instance.LockIsLost)
    {
        // The game plays on without saving; the run goes on until it is killed.
        Console.WriteLine(error is not null ? "autosavesstopped " + error.ReplaceLineEndings(" ") : $"notsaved {next}");
        Thread.Sleep(50);
        continue;
    }
    if (error is not null)
    {
        Console.WriteLine("savefailed " + error.ReplaceLineEndings(" "));
        return 4;
    }
    Console.WriteLine(game.StateHash() == hash ? $"saved {next}" : $"saved {next} state-changed");
}
return 0;
