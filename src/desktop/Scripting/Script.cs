using System.Globalization;
using Microsoft.Xna.Framework.Input;

namespace EsportsLife.Desktop.Scripting;

internal enum ScriptVerb
{
    Tap,
    Hover,
    Wait,
    Frames,
    Key,
    Screenshot,
    Dump,
    Quit,
}

/// <summary>One line of a script: what to do, with its argument, and where it stands.</summary>
internal sealed record ScriptCommand(int Line, string Text, ScriptVerb Verb, string Argument)
{
    /// <summary>Frames a wait or frames line runs.</summary>
    public int FrameCount { get; init; }

    public Keys Key { get; init; }
}

/// <summary>
/// A script for the runner: one command a line, blank lines and lines starting with # ignored.
/// The whole file is checked before anything runs, so a misspelt line fails at once. File names
/// in it (screenshot, dump) are relative to the script's own folder.
/// </summary>
internal sealed class Script
{
    private Script(string file, IReadOnlyList<ScriptCommand> commands)
    {
        File = file;
        Commands = commands;
    }

    /// <summary>The script file, as given.</summary>
    public string File { get; }

    public string Folder => Path.GetDirectoryName(Path.GetFullPath(File)) ?? Directory.GetCurrentDirectory();

    public IReadOnlyList<ScriptCommand> Commands { get; }

    public static Script Load(string file) => Parse(file, System.IO.File.ReadAllLines(file));

    public static Script Parse(string file, IReadOnlyList<string> lines)
    {
        var commands = new List<ScriptCommand>();
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#'))
            {
                continue;
            }
            var space = text.IndexOfAny([' ', '\t']);
            var word = space < 0 ? text : text[..space];
            var argument = space < 0 ? "" : text[(space + 1)..].Trim();
            var command = new ScriptCommand(i + 1, text, default, argument);
            commands.Add(word switch
            {
                "tap" => command with { Verb = ScriptVerb.Tap, Argument = Require(file, command, "a button's path or caption") },
                "hover" => command with { Verb = ScriptVerb.Hover, Argument = Require(file, command, "a button's path or caption, or the path of an object with a hover text") },
                "wait" => command with { Verb = ScriptVerb.Wait, FrameCount = Seconds(file, command) },
                "frames" => command with { Verb = ScriptVerb.Frames, FrameCount = Frames(file, command) },
                "key" => command with { Verb = ScriptVerb.Key, Key = KeyName(file, command) },
                "screenshot" => command with { Verb = ScriptVerb.Screenshot, Argument = Require(file, command, "a PNG file name") },
                "dump" => command with { Verb = ScriptVerb.Dump, Argument = Require(file, command, "a JSON file name") },
                "quit" when argument.Length == 0 => command with { Verb = ScriptVerb.Quit },
                "quit" => throw new ScriptException(file, command, "quit takes nothing after it"),
                _ => throw new ScriptException(file, command, $"unknown command '{word}' (known: tap, hover, wait, frames, key, screenshot, dump, quit)"),
            });
        }
        return new Script(file, commands);
    }

    /// <summary>A file named in the script, relative to the script's folder unless absolute.</summary>
    public string Resolve(string name) => Path.GetFullPath(Path.Combine(Folder, name));

    private static string Require(string file, ScriptCommand command, string what) =>
        command.Argument.Length > 0 ? command.Argument : throw new ScriptException(file, command, $"{command.Text} needs {what}");

    /// <summary>Game seconds as frames of 1/60 s: the first frame at or after that much time.</summary>
    private static int Seconds(string file, ScriptCommand command)
    {
        if (!double.TryParse(command.Argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || seconds < 0 || double.IsNaN(seconds) || seconds > 24 * 3600)
        {
            throw new ScriptException(file, command, "wait wants a number of seconds, such as 1.5");
        }
        return (int)Math.Ceiling((seconds * 60.0) - 1e-6);
    }

    private static int Frames(string file, ScriptCommand command) =>
        int.TryParse(command.Argument, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames <= 24 * 3600 * 60
            ? frames
            : throw new ScriptException(file, command, "frames wants a whole number of frames, such as 30");

    private static Keys KeyName(string file, ScriptCommand command) =>
        Enum.TryParse<Keys>(command.Argument, ignoreCase: true, out var key) && Enum.IsDefined(key) && !int.TryParse(command.Argument, out _)
            ? key
            : throw new ScriptException(file, command, $"'{command.Argument}' is not a key name (for example Escape)");
}

/// <summary>A script line that cannot be run; the message names the file and the line.</summary>
internal sealed class ScriptException(string file, ScriptCommand command, string message)
    : Exception($"{file}, line {command.Line} ({command.Text}): {message}")
{
    public ScriptCommand Command { get; } = command;
}
