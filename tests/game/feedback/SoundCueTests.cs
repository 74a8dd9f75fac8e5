/*
 * Replaces the host's audio output with a recorder, then taps, plays ranked games and changes the
 * volume settings. Output.Sounds holds what reached the output, while asked collects what the
 * Played event reports. A muted tap therefore shows up in asked at volume 0 and is missing from
 * Sounds.
 */
using Engine;
using EsportsLife.Game.Tests.Commands;
using EsportsLife.Settings;
using SomeSystem;

namespace EsportsLife.Game.Tests.Feedback;

/// <summary>What the game asks the sound output for, through the authored scene, and that the settings mute it.</summary>
public sealed class SoundCueTests : IDisposable
{
    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    private sealed class Output : IAudioOutput
    {
        public List<(string Sound, float Volume)> Sounds { get; } = [];

        public void Play(string sound, float volume) => Sounds.Add((sound, volume));

        /// <summary>
        /// Music goes into the same list under a prefix, so one list keeps the order of both kinds.
        /// </summary>
        public void Music(string sound, float volume) => Sounds.Add(("music:" + sound, volume));
    }

    [Fact]
    public void Taps_ranked_games_and_the_music_are_heard_at_the_settings_volumes_and_a_muted_setting_plays_nothing()
    {
        using var run = new GameRun(dir);
        var output = new Output();
        run.Host.Audio.Output = output;
        var asked = new List<(string Sound, float Volume)>();
        run.Host.Audio.Played += (sound, volume) => asked.Add((sound, volume));

        run.Tap(GameRun.CommandsPath + "/Settings");
        Assert.Equal(("Sounds/tap", 0.75f), output.Sounds[0]);
        foreach (var _ in Enumerable.Range(0, 2))
        {
            RankSystem.Instance.GekRank();
        }
        Assert.Contains(output.Sounds, s => s.Sound is "Sounds/win" or "Sounds/loss");

        // Music at half its setting: quiet under the sounds.
        SettingsSystem.Instance.Change(s => s.musicVolume = 75);
        // 75 / 100 × 0.5 = 0.375. The last entry is read because the change itself sends the music
        // again.
        Assert.Equal(("music:Sounds/music", 0.375f), output.Sounds[^1]);

        output.Sounds.Clear();
        SettingsSystem.Instance.Change(s => s.soundVolume = 0);
        // Cleared again so that anything the settings change itself sent does not count against
        // the muted tap and game.
        output.Sounds.Clear();
        run.Tap("SettingsScreen/Panel/Dialog/Close");
        RankSystem.Instance.GekRank();
        Assert.Empty(output.Sounds);
        Assert.Contains(asked, a => a == ("Sounds/tap", 0f));
    }
}
