using System.Collections;
using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace Feedback;

/// <summary>
/// A banner over the middle of the screen for the career's milestones: a new rank tier, the proof
/// of strength, joining a team (and, through <see cref="Show"/>, each tournament round and the
/// season's end). It stays <see cref="seconds"/> of game time and lets taps through.
/// </summary>
public sealed class MilestoneBanner : ScriptComponent
{
    /// <summary>The banner's object, shown while a milestone is up.</summary>
    public SceneObject? panel;

    public Label? title;

    public Label? detail;

    public float seconds = 3f;

    /// <summary>A ladder reached a new tier: {0} the ladder, {1} the level.</summary>
    [Placeholders("the ladder's name", "the level reached")]
    public string tierFormat = "";

    public string tierDetail = "";

    public string nationalName = "";

    public string koreaName = "";

    public string proofTitle = "";

    public string proofDetail = "";

    /// <summary>Joining: {0} the team; the detail {0} the weekly wage.</summary>
    [Placeholders("the team")]
    public string joinFormat = "";

    [Placeholders("the weekly wage")]
    public string joinDetail = "";

    private Routine? hide;

    /// <summary>The banner's title now, empty when it is not shown.</summary>
    public string Title => panel is { ActiveSelf: true } && title is not null ? title.Text : "";

    protected override void OnEnable()
    {
        When(RankSystem.Current?.GamePlayed, OnRanked);
        When(Player.Current?.ObjectGained, OnGained);
        When(TeamSystem.Current?.Joined, OnJoined);
    }

    protected override void OnDisable()
    {
        panel?.SetActive(false);
    }

    /// <summary>The banner went up: its title.</summary>
    public Signal<string> Shown { get; } = new("a milestone banner");

    /// <summary>Shows a banner now, replacing one that is up.</summary>
    public void Show(string passInTitle, string passInDetail)
    {
        Shown.Raise(passInTitle);
        if (panel is null)
        {
            return;
        }
        if (title is not null)
        {
            title.Text = passInTitle;
        }
        if (detail is not null)
        {
            detail.Text = passInDetail;
        }
        panel.SetActive(true);
        StopRoutine(hide);
        hide = StartRoutine(HideLater());
    }

    /// <summary>Takes the banner down now (a panel that needs the space is opening).</summary>
    public void Hide()
    {
        StopRoutine(hide);
        panel?.SetActive(false);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(seconds);
        panel?.SetActive(false);
    }

    private void OnRanked(RankedGame game)
    {
        // Only a climb into a new tier (a new icon) is a milestone; divisions are not.
        if (game.LevelAfter > game.LevelBefore && RankSystem.IconTier(game.LevelAfter) > RankSystem.IconTier(game.LevelBefore))
        {
            Show(Texts.Fill(tierFormat, game.Korea ? koreaName : nationalName, game.LevelAfter.DisplayName()), tierDetail);
        }
    }

    private void OnGained(SpecialObject gained)
    {
        if (gained == SpecialObject.ProofOfStrength)
        {
            Show(proofTitle, proofDetail);
        }
    }

    private void OnJoined(TeamType team) =>
        Show(Texts.Fill(joinFormat, team.DisplayName()), Texts.Fill(joinDetail, Numbers.F0(TeamSystem.Instance.Wage)));
}
