using Engine;
using Keepsake;

namespace EsportsLife.Desktop.Scripting;

/// <summary>
/// Plays a script in the window, one command after another. A tap takes the frame that delivers
/// it, a hover the frame that shows what it explains; wait and frames take their frames; key, screenshot and dump take none. The end of the
/// script counts as a quit. A quit goes through the engine's quit request; when that is vetoed the
/// runner keeps stepping frames and asks again each frame, for up to 10 s of game time. After an
/// Escape that the game holds back while its save is written, the next line waits for the save;
/// after the load command, the next line waits until the load has restored and redrawn.
/// </summary>
internal sealed class ScriptRunner(Script script, EngineHost host, DesktopGame game)
{
    /// <summary>How long a vetoed quit may take to come through: 10 s of game time.</summary>
    private const int QuitGraceFrames = 600;

    private int next;
    private int pendingFrames;
    private ScriptCommand? quitting;
    private ScriptCommand? escaped;
    private int quitFramesLeft;
    private int loadFramesLeft = QuitGraceFrames;
    private bool finished;

    /// <summary>
    /// The bytes this thread allocated finding what the script's lines tap or hover (the command
    /// itself included): the runner's own work, which a player's frame does not do.
    /// </summary>
    public long LookupBytes { get; private set; }

    /// <summary>Whether the script has ended (or asked to quit) and the runner waits for the game to close.</summary>
    public bool Closing => quitting is not null;

    /// <summary>Runs commands up to the next frame; returns whether the engine should step a frame now.</summary>
    public bool Advance()
    {
        if (finished)
        {
            return false;
        }
        try
        {
            while (pendingFrames == 0)
            {
                if (host.Application.IsQuitting)
                {
                    finished = true;
                    if (quitting is null && next < script.Commands.Count)
                    {
                        // The game itself quit (a quit button, say); what is left cannot run.
                        host.Log.Info($"{script.File}: the game quit before line {script.Commands[next].Line}; the rest of the script was not run");
                    }
                    return false;
                }
                if (escaped is not null)
                {
                    // Escape asked to quit and the game waits for its save: the next line runs
                    // only if the game is still there once the save has ended.
                    if (SaveStore.IsBusy)
                    {
                        if (quitFramesLeft-- <= 0)
                        {
                            throw Fail(escaped, "the save of the quit did not end within 10 s of game time");
                        }
                        pendingFrames = 1;
                        break;
                    }
                    escaped = null;
                    continue;
                }
                if (quitting is not null)
                {
                    if (quitFramesLeft-- <= 0)
                    {
                        throw Fail(quitting, "the quit was vetoed and the program did not quit within 10 s of game time");
                    }
                    // Asked again every frame, as a player would press Esc again: the game may
                    // hold a quit back once (to show that its save failed) or while it saves.
                    if (quitFramesLeft < QuitGraceFrames - 1 && host.Application.RequestQuit())
                    {
                        continue;
                    }
                    pendingFrames = 1;
                    break;
                }
                if (host.Input.Held)
                {
                    // The game drops taps until its load has restored or its new game's scene has
                    // come (both wait for a worker), so the next line waits as long as a slow disk
                    // makes it.
                    if (loadFramesLeft-- <= 0)
                    {
                        throw Fail(script.Commands[Math.Max(next - 1, 0)], "the load or the new game's scene did not come within 10 s of game time");
                    }
                    pendingFrames = 1;
                    break;
                }
                loadFramesLeft = QuitGraceFrames;
                if (next >= script.Commands.Count)
                {
                    Quit(new ScriptCommand(LastLine() + 1, "(end of script)", ScriptVerb.Quit, ""));
                    continue;
                }
                Execute(script.Commands[next++]);
            }
        }
        catch (ScriptException e)
        {
            finished = true;
            Report(e.Message);
            game.Abort(ExitCodes.Failed);
            return false;
        }
        pendingFrames--;
        return true;
    }

    private void Execute(ScriptCommand command)
    {
        switch (command.Verb)
        {
            case ScriptVerb.Tap:
                var before = GC.GetAllocatedBytesForCurrentThread();
                var button = ButtonFinder.Find(host, command.Argument, reason => Fail(command, reason));
                LookupBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                host.Input.Tap(button);
                pendingFrames = 1;
                break;
            case ScriptVerb.Hover:
                var start = GC.GetAllocatedBytesForCurrentThread();
                var target = ButtonFinder.FindHoverTarget(host, command.Argument, reason => Fail(command, reason));
                LookupBytes += GC.GetAllocatedBytesForCurrentThread() - start;
                host.Input.Hover(target);
                pendingFrames = 1;
                break;
            case ScriptVerb.Wait:
            case ScriptVerb.Frames:
                pendingFrames = command.FrameCount;
                break;
            case ScriptVerb.Key:
                if (!game.PressKey(command.Key, out var tapped))
                {
                    throw Fail(command, $"the game does not answer to the key {command.Key} (Escape leaves the open panel or asks to quit, Space hurries a run)");
                }
                if (tapped)
                {
                    // Esc tapped an open panel's way back; as a tap, it takes one frame.
                    pendingFrames = 1;
                }
                else if (!host.Application.IsQuitting && SaveStore.IsBusy)
                {
                    escaped = command;
                    quitFramesLeft = QuitGraceFrames;
                }
                break;
            case ScriptVerb.Screenshot:
                WriteFile(command, file => game.SaveScreenshot(file));
                break;
            case ScriptVerb.Dump:
                WriteFile(command, file => SceneDump.Write(host, file));
                break;
            case ScriptVerb.Quit:
                Quit(command);
                break;
        }
    }

    private void Quit(ScriptCommand command)
    {
        quitting = command;
        quitFramesLeft = QuitGraceFrames;
        host.Application.RequestQuit();
    }

    private void WriteFile(ScriptCommand command, Action<string> write)
    {
        var file = script.Resolve(command.Argument);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            write(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fail(command, $"cannot write {file}: {e.Message}");
        }
    }

    private ScriptException Fail(ScriptCommand command, string reason) => new(script.File, command, reason);

    private int LastLine() => script.Commands.Count == 0 ? 0 : script.Commands[^1].Line;

    private void Report(string message)
    {
        Console.Error.WriteLine(message);
        // Into the log file as well, without printing the line twice.
        var toConsole = host.Log.ToConsole;
        host.Log.ToConsole = false;
        host.Log.Error($"Script stopped: {message}");
        host.Log.ToConsole = toConsole;
    }
}
