namespace Engine;

/// <summary>Where the host's sounds go: the program's sound device, or nowhere (headless, and without a device).</summary>
public interface IAudioOutput
{
    /// <summary>Plays a short sound once, by asset name ("Sounds/tap"), at a volume from 0 to 1.</summary>
    void Play(string sound, float volume);

    /// <summary>Loops a piece of music, replacing any other; asked again for the one playing, it only sets the volume (0 stops it).</summary>
    void Music(string sound, float volume);
}

/// <summary>
/// The host's sound: the game asks for sounds here and the program's output plays them. Headless
/// there is no output and nothing is heard; <see cref="Played"/> tells what was asked for, so a
/// test can hear the game without a device.
/// </summary>
public sealed class Audio
{
    public IAudioOutput? Output { get; set; }

    /// <summary>A sound or music was asked for: its name and volume (music names are prefixed "music:").</summary>
    public event Action<string, float>? Played;

    public void Play(string sound, float volume)
    {
        if (sound.Length == 0)
        {
            return;
        }
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        Played?.Invoke(sound, volume);
        if (volume > 0f)
        {
            Output?.Play(sound, volume);
        }
    }

    public void Music(string sound, float volume)
    {
        if (sound.Length == 0)
        {
            return;
        }
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        Played?.Invoke("music:" + sound, volume);
        Output?.Music(sound, volume);
    }
}
