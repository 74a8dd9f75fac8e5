using AboutPanel;
using Engine;
using EsportsLife.Settings;
using SomeSystem;

namespace Feedback;

/// <summary>
/// The game's sounds: a tap, a confirmed action, the end of a run, a ranked win or loss, a
/// milestone, a tournament match, and one quiet music loop, at the volumes of the settings. It
/// listens to the game and asks the host's audio for the authored sounds; where there is no
/// sound device the host plays nothing.
/// </summary>
public sealed class SoundCues : ScriptComponent
{
    public MilestoneBanner? banner;

    public string tapSound = "";

    public string confirmSound = "";

    public string runEndSound = "";

    public string winSound = "";

    public string lossSound = "";

    public string milestoneSound = "";

    public string matchSound = "";

    public string music = "";

    /// <summary>The music sits under the sounds: its setting is scaled by this.</summary>
    public float musicLevel = 0.5f;

    private int lastFrame = -1;
    private string lastSound = "";

    protected override void OnEnable()
    {
        When(Host.Input.Tapped, OnTap);
        When(ProgressBarPanel.Current?.RunStarted, OnRunStarted);
        When(ProgressBarPanel.Current?.RunEnded, OnRunEnded);
        When(RankSystem.Current?.GamePlayed, OnRankedGame);
        When(RacePanelSystem.Current?.MatchPlayed, OnMatch);
        When(banner?.Shown, OnMilestone);
        When(SettingsSystem.Current?.Changed, OnSettings);
    }

    protected override void Start() => StartMusic();

    /// <summary>Starts the loop (again, for an output that came after the scene started).</summary>
    public void StartMusic() => Host.Audio.Music(music, MusicVolume);

    private static GameSettings Settings => SettingsSystem.HasInstance ? SettingsSystem.Instance.Settings : new GameSettings();

    private static float SoundVolume => Settings.soundVolume / 100f;

    private float MusicVolume => Settings.musicVolume / 100f * Math.Clamp(musicLevel, 0f, 1f);

    private void OnSettings(GameSettings _) => Host.Audio.Music(music, MusicVolume);

    private void OnTap(Button _) => Play(tapSound);

    private void OnRunStarted(TimedRun _) => Play(confirmSound);

    // A ranked game ends with its result's sound instead.
    private void OnRunEnded(TimedRun run)
    {
        if (run.Kind != TimedRunKind.RankedGame)
        {
            Play(runEndSound);
        }
    }

    private void OnRankedGame(RankedGame game) => Play(game.Won ? winSound : lossSound);

    private void OnMatch(TournamentMatch _) => Play(matchSound);

    private void OnMilestone(string _) => Play(milestoneSound);

    /// <summary>One sound of a kind a frame: the four matches of a round are one sound, not four at once.</summary>
    private void Play(string sound)
    {
        var frame = Host.Clock.FrameCount;
        if (frame == lastFrame && sound == lastSound)
        {
            return;
        }
        lastFrame = frame;
        lastSound = sound;
        Host.Audio.Play(sound, SoundVolume);
    }
}
