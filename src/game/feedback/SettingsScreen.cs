/*
 * Lets the player step through the game's settings by tapping. Each button method hands Change a
 * small edit, which Change passes to the current settings system before rewriting the value labels
 * from the settings held there. Open rewrites them too before showing the panel, because nothing
 * here listens for changes made elsewhere.
 */
using Engine;
using EsportsLife.Settings;

namespace Feedback;

/// <summary>
/// 设置: one button per setting, showing its value; a tap moves it to the next value and the
/// settings are written at once. The captions are authored.
/// </summary>
public sealed class SettingsScreen : ScriptComponent
{
    public SceneObject? panel;

    public Label? fullScreenValue;

    public Label? soundValue;

    public Label? musicValue;

    public Label? textValue;

    public Label? speedValue;

    public string onText = "";

    public string offText = "";

    /// <summary>{0} the volume in percent.</summary>
    [Placeholders("the volume in percent")]
    public string volumeFormat = "";

    public string muteText = "";

    public string largeTextText = "";

    public string normalTextText = "";

    /// <summary>What 快进 does, by <see cref="RunSpeed"/>: normal, fast, at once.</summary>
    public List<string> speedNames = [];

    private static SettingsSystem? System => SettingsSystem.Current;

    public void Open()
    {
        ShowValues();
        panel?.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);

    public void ToggleFullScreen() => Change(s => s.fullScreen = !s.fullScreen);

    public void NextSoundVolume() => Change(s => s.soundVolume = Next(GameSettings.VolumeSteps, s.soundVolume));

    public void NextMusicVolume() => Change(s => s.musicVolume = Next(GameSettings.VolumeSteps, s.musicVolume));

    public void ToggleLargeText() => Change(s => s.largeText = !s.largeText);

    /// <summary>
    /// Wraps after the last speed: with three values, 2 becomes (2 + 1) % 3 = 0. This needs the
    /// enum's values to run from 0 without gaps.
    /// </summary>
    public void NextRunSpeed() => Change(s => s.runSpeed = (RunSpeed)(((int)s.runSpeed + 1) % Enum.GetValues<RunSpeed>().Length));

    private void Change(Action<GameSettings> change)
    {
        System?.Change(change);
        ShowValues();
    }

    /// <summary>
    /// Takes the first step above the current value, or steps[0] when none is higher: with steps 0,
    /// 50, 100, a value of 30 gives 50 and 100 gives 0. The list must be ascending and not empty.
    /// </summary>
    private static int Next(IReadOnlyList<int> steps, int current)
    {
        foreach (var step in steps)
        {
            if (step > current)
            {
                return step;
            }
        }
        return steps[0];
    }

    private void ShowValues()
    {
        // Without a settings system the labels keep their text.
        if (System is not { } system)
        {
            return;
        }
        var s = system.Settings;
        Set(fullScreenValue, s.fullScreen ? onText : offText);
        Set(soundValue, s.soundVolume == 0 ? muteText : Texts.Fill(volumeFormat, s.soundVolume));
        Set(musicValue, s.musicVolume == 0 ? muteText : Texts.Fill(volumeFormat, s.musicVolume));
        Set(textValue, s.largeText ? largeTextText : normalTextText);
        // A speed beyond the authored names shows its enum name instead of failing on the index.
        Set(speedValue, (int)s.runSpeed < speedNames.Count ? speedNames[(int)s.runSpeed] : s.runSpeed.ToString());
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
