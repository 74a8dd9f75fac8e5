using Engine;
using SomeSystem;
using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>
/// Saves and loads asked for while another runs, in Async mode where they span frames: they
/// must run one after another, in order, and the last save must hold the last state.
/// </summary>
public sealed class OverlapTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Trials.NewDirectory("overlap");
    private readonly GameSession game;
    private readonly Random random = new(Trials.Seed);

    public OverlapTests(ITestOutputHelper output)
    {
        this.output = output;
        game = new GameSession(Trials.Assets, dir, s =>
        {
            s.serializationType = SerializationType.Async;
            // The step lines mark where each run starts (written for developers), the summary where it ends.
            s.debugMode = DebugMode.Developer;
        });
    }

    public void Dispose()
    {
        game.Dispose();
        Trials.DeleteDirectory(dir);
    }

    /// <summary>The start and end lines of runs in log order: "S" a save starts, "s" it ends, "L" a load starts, "l" it ends.</summary>
    private string Runs()
    {
        var marks = new System.Text.StringBuilder();
        foreach (var line in game.Host.Log.Captured.Select(e => e.Message))
        {
            if (line.EndsWith("Saving Main", StringComparison.Ordinal))
            {
                marks.Append('S');
            }
            else if (line.Contains("Saved scene ", StringComparison.Ordinal))
            {
                marks.Append('s');
            }
            else if (line.EndsWith("Loading Group: Main", StringComparison.Ordinal))
            {
                marks.Append('L');
            }
            else if (line.Contains("Loaded scene ", StringComparison.Ordinal))
            {
                marks.Append('l');
            }
        }
        return marks.ToString();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            game.Host.Step(game.Host.Clock.FixedDeltaTime);
        }
    }

    /// <summary>The save on disk, loaded over a scrambled state, gives back the state with this hash.</summary>
    private bool DiskHolds(string hash)
    {
        Markers.Apply(999_999);
        var load = SaveStore.LoadScene(-1);
        return game.WaitUntilIdle() && load.IsCompletedSuccessfully && game.StateHash() == hash;
    }

    [Fact]
    public void Day_changes_with_random_frame_gaps_queue_their_saves()
    {
        var days = Trials.Count(100, 1000);
        string hash = "";
        for (var k = 1; k <= days; k++)
        {
            Markers.Apply(k);
            hash = game.StateHash();
            TimeSystem.Instance.Day = Markers.DayOf(k);
            Frames(random.Next(0, 4));
        }
        var requested = Math.Max(1, days);
        Assert.True(game.WaitUntilIdle(600_000), "the saves did not end");
        var runs = Runs();
        var errors = game.Lines(LogLevel.Error).ToList();
        var expected = string.Concat(Enumerable.Repeat("Ss", requested));
        var holds = DiskHolds(hash);

        Trials.Report(output, "Overlapping: day changes in Async mode with random frame gaps (0-3)", days, runs == expected && errors.Count == 0 && holds ? days : 0,
            $"{runs.Count(c => c == 's')} saves ran, one after another in request order, never interleaved; {errors.Count} errors; last save on disk {(holds ? "equals" : "DIFFERS FROM")} the last state");
        Assert.Equal(expected, runs);
        Assert.Empty(errors);
        Assert.True(holds);
    }

    [Fact]
    public void A_save_during_a_load_and_a_load_during_a_save()
    {
        var trials = Trials.Count(5, 20);
        var saveDuringLoad = 0;
        var loadDuringSave = 0;
        for (var i = 0; i < trials; i++)
        {
            // Save A, change to B, load (back to A) and ask for a save while it runs: the save holds A.
            var a = 10_000 + (i * 10);
            Markers.Apply(a);
            _ = SaveStore.SaveScene(-1);
            Assert.True(game.WaitUntilIdle());
            // Taken after the save: its hooks write into the state it saves (the dice, say).
            var hashA = game.StateHash();
            Markers.Apply(a + 1);
            game.Host.Log.ClearCaptured();
            var load = SaveStore.LoadScene(-1);
            Frames(random.Next(0, 4));
            var save = SaveStore.SaveScene(-1);
            Assert.True(game.WaitUntilIdle());
            if (load.IsCompletedSuccessfully && save.IsCompletedSuccessfully && Runs() == "LlSs" && game.StateHash() == hashA && !game.Lines(LogLevel.Error).Any() && DiskHolds(hashA))
            {
                saveDuringLoad++;
            }
            else
            {
                output.WriteLine($"save during load, trial {i}: load {load.Status}, save {save.Status}, runs {Runs()}, state {(game.StateHash() == hashA ? "A" : "not A")}, errors {string.Join(" | ", game.Lines(LogLevel.Error))}");
            }

            // Save C and ask for a load while it runs: the load waits and gives back C.
            var c = a + 2;
            Markers.Apply(c);
            var hashC = game.StateHash();
            game.Host.Log.ClearCaptured();
            save = SaveStore.SaveScene(-1);
            Frames(random.Next(0, 4));
            load = SaveStore.LoadScene(-1);
            Assert.True(game.WaitUntilIdle());
            if (load.IsCompletedSuccessfully && save.IsCompletedSuccessfully && Runs() == "SsLl" && game.StateHash() == hashC && !game.Lines(LogLevel.Error).Any())
            {
                loadDuringSave++;
            }
            else
            {
                output.WriteLine($"load during save, trial {i}: load {load.Status}, save {save.Status}, runs {Runs()}, state {(game.StateHash() == hashC ? "C" : "not C")}, errors {string.Join(" | ", game.Lines(LogLevel.Error))}");
            }
        }
        Trials.Report(output, "Overlapping: a save requested during a load (Async)", trials, saveDuringLoad, "the save waited for the load and then held the loaded state");
        Trials.Report(output, "Overlapping: a load requested during a save (Async)", trials, loadDuringSave, "the load waited for the save and then gave back the saved state");
        Assert.Equal(trials, saveDuringLoad);
        Assert.Equal(trials, loadDuringSave);
    }
}
