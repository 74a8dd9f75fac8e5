using System.Globalization;

namespace EsportsLife.Desktop;

/// <summary>The program's options, read from its arguments.</summary>
internal sealed record CommandLine
{
    public const string DefaultScene = "Assets/Scenes/Main.scene";

    public const string Usage = """
        usage: EsportsLife [options]
          --scene PATH     scene to open, as an asset path (default Assets/Scenes/Main.scene)
          --data-dir DIR   where saves and the log go (default: the per-user data directory)
          --seed N         seed the game's random source, for reproducible runs
          --script FILE    play the commands of FILE in the window, then quit
          --realtime       with --script: pace frames at 60 a second instead of as fast as possible
          --help           show this text
        """;

    public string ScenePath { get; init; } = DefaultScene;

    public string? ScriptFile { get; init; }

    public string? DataDirectory { get; init; }

    public int? Seed { get; init; }

    public bool RealTime { get; init; }

    public bool Help { get; init; }

    /// <summary>Reads the arguments; throws <see cref="UsageException"/> for anything it does not understand.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    throw new UsageException($"{arg} needs a value");
                }
                return args[++i];
            }
            result = arg switch
            {
                "--scene" => result with { ScenePath = Value() },
                "--script" => result with { ScriptFile = Value() },
                "--data-dir" => result with { DataDirectory = Value() },
                "--seed" => result with { Seed = ParseSeed(Value()) },
                "--realtime" => result with { RealTime = true },
                "--help" or "-h" => result with { Help = true },
                _ => throw new UsageException($"unknown option '{arg}'"),
            };
        }
        return result;
    }

    private static int ParseSeed(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new UsageException($"--seed wants a whole number, not '{text}'");
}

/// <summary>The command line asks for something the program does not offer.</summary>
internal sealed class UsageException(string message) : Exception(message);
