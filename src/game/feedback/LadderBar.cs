using Character;
using Engine;
using SomeSystem;

namespace Feedback;

/// <summary>
/// Under a ladder: a bar filled by the points within the current level, and the points still
/// needed for the next level, named. At the top level the bar is full and says so.
/// </summary>
public sealed class LadderBar : ScriptComponent
{
    public bool korea;

    public Image? fill;

    public Label? label;

    /// <summary>{0} the next level, {1} the points still needed.</summary>
    [Placeholders("the next level", "the points still missing")]
    public string format = "";

    public string topText = "";

    protected override void OnEnable() => Bind(Refresh, RankSystem.Current?.GamePlayed);

    public void Refresh()
    {
        if (!RankSystem.HasInstance)
        {
            return;
        }
        var rank = RankSystem.Instance;
        var (points, start, next) = rank.Progress(korea);
        if (next is not { } nextStart)
        {
            Set(1f, topText);
            return;
        }
        var level = rank.LevelOf(nextStart);
        Set((points - start) / (float)(nextStart - start), Texts.Fill(format, level.DisplayName(), nextStart - points));
    }

    private void Set(float share, string text)
    {
        if (fill is not null)
        {
            fill.FillAmount = share;
        }
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
