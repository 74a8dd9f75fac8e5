using Engine;
using Microsoft.Xna.Framework.Audio;

namespace EsportsLife.Desktop.Platform;

/// <summary>
/// Plays the game's sounds through MonoGame's audio. The sounds are WAV files under the Assets
/// (Sounds/*.wav), loaded on first use. Where there is no sound device (a server, a virtual
/// display) or the audio system cannot start, the game plays silently, and says so once in the log.
/// </summary>
internal sealed class DesktopAudio : IAudioOutput, IDisposable
{
    private readonly AssetStore assets;
    private readonly Logger log;
    private readonly Dictionary<string, SoundEffect?> sounds = [];
    private bool silent;
    private string playingMusic = "";
    private SoundEffectInstance? music;

    private DesktopAudio(AssetStore assets, Logger log)
    {
        this.assets = assets;
        this.log = log;
    }

    /// <summary>The audio of the program; silent, with one log line, when there is no device.</summary>
    public static DesktopAudio Open(AssetStore assets, Logger log)
    {
        var audio = new DesktopAudio(assets, log);
        if (NoDeviceHere() is { } reason)
        {
            // Not even tried: the audio system would only print its failure to the console.
            audio.silent = true;
            log.Info($"Sound: {reason}; the game plays silently");
            return audio;
        }
        try
        {
            // Making a sound starts the audio system, or fails when it cannot.
            using (new SoundEffect(new byte[4], 22050, AudioChannels.Mono))
            {
            }
            log.Info("Sound: playing through the system's sound device");
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            audio.GoSilent(e);
        }
        return audio;
    }

    public void Play(string sound, float volume)
    {
        if (silent || Load(sound) is not { } effect)
        {
            return;
        }
        try
        {
            effect.Play(volume, 0f, 0f);
        }
        catch (Exception e) when (e is InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped.
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException)
        {
            GoSilent(e);
        }
    }

    public void Music(string sound, float volume)
    {
        if (silent)
        {
            return;
        }
        try
        {
            if (sound != playingMusic)
            {
                music?.Dispose();
                music = null;
                playingMusic = sound;
                if (Load(sound) is { } effect)
                {
                    music = effect.CreateInstance();
                    music.IsLooped = true;
                }
            }
            if (music is null)
            {
                return;
            }
            music.Volume = volume;
            if (volume <= 0f)
            {
                music.Pause();
            }
            else if (music.State != SoundState.Playing)
            {
                music.Play();
            }
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException)
        {
            GoSilent(e);
        }
    }

    /// <summary>
    /// On Linux, a machine with no sound card and no sound server (a server, CI, a virtual
    /// display in a container) has no device to open; elsewhere the audio system is asked.
    /// </summary>
    private static string? NoDeviceHere()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        var card = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any();
        return server || card ? null : "there is no sound card or sound server on this machine";
    }

    private SoundEffect? Load(string sound)
    {
        if (sounds.TryGetValue(sound, out var known))
        {
            return known;
        }
        SoundEffect? effect = null;
        var path = "Assets/" + sound + ".wav";
        try
        {
            using var stream = File.OpenRead(assets.ResolveFile(sound + ".wav"));
            effect = SoundEffect.FromStream(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException or AuthoringException)
        {
            // A missing or unreadable sound is left out; the content check names it.
            log.Warning($"The sound {path} could not be read ({e.Message}); it is left out");
        }
        sounds[sound] = effect;
        return effect;
    }

    private void GoSilent(Exception e)
    {
        if (silent)
        {
            return;
        }
        silent = true;
        log.Info($"Sound: no sound device could be opened ({e.GetType().Name}: {e.Message}); the game plays silently");
    }

    public void Dispose()
    {
        music?.Dispose();
        foreach (var effect in sounds.Values)
        {
            effect?.Dispose();
        }
    }
}
