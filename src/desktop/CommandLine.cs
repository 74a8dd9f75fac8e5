/*
 * Turns the argument list into one immutable record of options, or throws UsageException with a
 * message naming what is wrong. Parse walks the arguments from left to right, and each option
 * replaces the record with a copy that has one property changed, so a repeated option keeps its
 * last value. Options that take a value move the shared index past it. Checks on combinations wait
 * until the loop is done, so the order of the options does not matter to them.
 */
using System.Globalization;

namespace EsportsLife.Desktop;

/// <summary>The program's options, read from its arguments.</summary>
internal sealed record CommandLine
{
    /// <summary>
    /// Usage repeats this path as plain text, so the two must be changed together.
    /// </summary>
    public const string DefaultScene = "Assets/Scenes/Main.scene";

    /// <summary>
    /// Written by hand beside the switch in Parse: a new option needs a line here and an arm there.
    /// </summary>
    public const string Usage = """
        usage: EsportsLife [options]
          --scene PATH     scene to open, as an asset path (default Assets/Scenes/Main.scene)
          --data-dir DIR   where saves and the log go (default: the per-user data directory)
          --seed N         seed the game's random source, for reproducible runs
          --script FILE    play the commands of FILE in the window, then quit
          --realtime       with --script: pace frames at 60 a second instead of as fast as possible
          --measure-frames N  run the game with vsync off, time N frames after a warm-up, print the table, quit
                           (with --script: the frames the script plays, counted from its start)
          --measure-startup  time the start up to the first frame presented, step by step, print the table, quit
          --check-content [ASSETS]  check the authored content (default: the Assets beside the program), list every fault, no window
          --inspect-save [DIR]      print the save files of the data directory (or of DIR) in readable form, no window
          --version        print the game's version
          --help           show this text
        """;

    public string ScenePath { get; init; } = DefaultScene;

    public string? ScriptFile { get; init; }

    public string? DataDirectory { get; init; }

    /// <summary>
    /// Null when no seed was given, which keeps 0 usable as a real seed.
    /// </summary>
    public int? Seed { get; init; }

    public bool RealTime { get; init; }

    /// <summary>Frames to measure, when the run is a measurement of the frame loop.</summary>
    public int? MeasureFrames { get; init; }

    /// <summary>Set when the run measures the start up to its first frame.</summary>
    public bool MeasureStartup { get; init; }

    public bool Help { get; init; }

    public bool Version { get; init; }

    /// <summary>Set for <c>--check-content</c>: the assets folder to check, "" for the one beside the program.</summary>
    public string? CheckContent { get; init; }

    /// <summary>Set for <c>--inspect-save</c>: the directory to inspect, "" for the data directory.</summary>
    public string? InspectSave { get; init; }

    /// <summary>Reads the arguments; throws <see cref="UsageException"/> for anything it does not understand.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances i itself, so the loop's own i++ lands on the next option: in "--seed 7
            // --version", i goes from 0 to 1 here and then to 2. Leading dashes are not looked at,
            // which lets "--seed -7" through.
            string Value()
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    throw new UsageException($"{arg} needs a value");
                }
                return args[++i];
            }
            // Only a following "--" marks the value as absent; the "" returned then still differs
            // from null, which means the option was not given.
            string Optional() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            result = arg switch
            {
                "--check-content" => result with { CheckContent = Optional() },
                "--inspect-save" => result with { InspectSave = Optional() },
                "--scene" => result with { ScenePath = Value() },
                "--script" => result with { ScriptFile = Value() },
                "--data-dir" => result with { DataDirectory = Value() },
                "--seed" => result with { Seed = ParseSeed(Value()) },
                "--realtime" => result with { RealTime = true },
                "--measure-frames" => result with { MeasureFrames = ParseFrameCount(Value()) },
                "--measure-startup" => result with { MeasureStartup = true },
                "--help" or "-h" => result with { Help = true },
                "--version" => result with { Version = true },
                _ => throw new UsageException($"unknown option '{arg}'"),
            };
        }
        // Counts options given, with or without a folder: "--check-content --inspect-save" makes 2
        // and is refused, while "--check-content --seed 5" makes 1 and passes.
        var tools = (result.CheckContent is null ? 0 : 1) + (result.InspectSave is null ? 0 : 1);
        if (tools > 1 || (tools == 1 && (result.ScriptFile is not null || result.MeasureFrames is not null)))
        {
            throw new UsageException("--check-content and --inspect-save each run on their own, without --script, --measure-frames or each other");
        }
        if (result.MeasureStartup && (tools > 0 || result.ScriptFile is not null || result.MeasureFrames is not null))
        {
            throw new UsageException("--measure-startup runs on its own, without --script, --measure-frames, --check-content or --inspect-save");
        }
        return result;
    }

    /// <summary>
    /// A leading sign and surrounding spaces are accepted; 3000000000 overflows an int and is
    /// refused like any other bad text.
    /// </summary>
    private static int ParseSeed(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new UsageException($"--seed wants a whole number, not '{text}'");

    /// <summary>
    /// NumberStyles.None takes digits alone, so "+5", " 5" and "1,000" fail to parse, while 0 and
    /// 1000001 parse but fall outside the range.
    /// </summary>
    private static int ParseFrameCount(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames is > 0 and <= 1_000_000
            ? frames
            : throw new UsageException($"--measure-frames wants a number of frames from 1 to 1000000, not '{text}'");
}

/// <summary>The command line asks for something the program does not offer.</summary>
internal sealed class UsageException(string message) : Exception(message);
