using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace Feedback;

/// <summary>
/// Adds to the information panel's preview what a player asks first: how long it takes, the
/// price on its own line, growth bonuses in words ("操作成长 +20%"), the chance of winning a
/// ranked game at the current level, a team's strength with and without the player and the
/// player's chances, and what a locked option needs and where it is sold. It empties with the panel.
/// </summary>
public sealed class PreviewDetails : ScriptComponent
{
    public Label? timeLabel;

    public Label? priceLabel;

    public Label? extraLabel;

    /// <summary>{0} the duration in words.</summary>
    [Placeholders("the duration in words")]
    public string timeFormat = "";

    public string hourUnit = "";

    public string minuteUnit = "";

    /// <summary>A move under way: {0} the place, {1} how long it takes.</summary>
    [Placeholders("the place", "how long it takes")]
    public string moveFormat = "";

    /// <summary>{0} the price, {1} the money held.</summary>
    [Placeholders("the price", "the money held")]
    public string priceFormat = "";

    /// <summary>{0} the attribute, {1} the bonus in per cent.</summary>
    [Placeholders("the attribute", "the bonus in per cent")]
    public string growthFormat = "";

    [Placeholders("the attribute", "the bonus in per cent")]
    public string maxFormat = "";

    /// <summary>{0} the chance in per cent, {1} the ladder, {2} its level.</summary>
    [Placeholders("the chance in per cent", "the ladder", "its level")]
    public string chanceFormat = "";

    public string nationalName = "";

    public string koreaName = "";

    /// <summary>{0} the team's strength now, {1} with the player, {2} the player's average chance per match in per cent.</summary>
    [Placeholders("the team's strength now", "its strength with the player", "the player's average chance per match in per cent")]
    public string teamFormat = "";

    /// <summary>A team's contract, on the time line: {0} the season it is for, {1} the weekly wage offered, {2} the level the team asks for.</summary>
    [Placeholders("the season", "the weekly wage", "the level asked for")]
    public string contractFormat = "";

    /// <summary>{0} the objects needed, {1} where the first is sold.</summary>
    [Placeholders("the objects needed", "where the first is sold")]
    public string lockedFormat = "";

    /// <summary>Words the reason why a previewed option cannot run now, as its refusal would.</summary>
    public MessageLine? reasons;

    public string listSeparator = "、";

    public string placeSeparator = "·";

    // The ranked game previewed last, while its preview is up: its chance follows the ladder.
    private Preview? ranked;

    protected override void OnEnable()
    {
        When(InformationPanelSystem.Current?.PreviewShown, Show);
        When(InformationPanelSystem.Current?.Cleared, Clear);
        When(Player.Current?.Refused, OnRefused);
        When(AboutPanel.ProgressBarPanel.Current?.RunStarted, OnRunStarted);
        When(AboutPanel.ProgressBarPanel.Current?.RunEnded, OnRunEnded);
        When(RankSystem.Current?.GamePlayed, OnRankedPlayed);
    }

    // A move has no preview of its own; the panel says how long the way is while it is walked.
    private void OnRunStarted(AboutPanel.TimedRun run)
    {
        if (run.Kind == AboutPanel.TimedRunKind.Move)
        {
            Set(timeLabel, Texts.Fill(moveFormat, run.Caption, Texts.Duration(run.Minutes, hourUnit, minuteUnit)));
        }
    }

    // Once there, the way's length is history; the arrival is in the messages.
    private void OnRunEnded(AboutPanel.TimedRun run)
    {
        if (run.Kind == AboutPanel.TimedRunKind.Move && timeLabel is not null
            && timeLabel.Text == Texts.Fill(moveFormat, run.Caption, Texts.Duration(run.Minutes, hourUnit, minuteUnit)))
        {
            Set(timeLabel, "");
        }
    }

    public void Show(Preview preview)
    {
        Clear(null);
        if (preview.Effect is { } effect)
        {
            Set(timeLabel, Texts.Fill(timeFormat, Texts.Duration(effect.RequiredTime, hourUnit, minuteUnit)));
            ShowReason(preview.Reason);
            if (preview.Ranked && RankSystem.HasInstance)
            {
                ranked = preview;
                Set(extraLabel, ChanceLine(preview.Korea));
            }
            else
            {
                Set(extraLabel, Bonuses(effect.ModifyMaxValue, maxFormat));
            }
        }
        else if (preview.Purchase is { } purchase)
        {
            var money = Player.Instance.Attributes[AttributeType.Money].Value;
            Set(priceLabel, Texts.Fill(priceFormat, Numbers.F0(purchase.NeededMoney), Numbers.F0(money)));
            var words = new[] { Bonuses(purchase.ModifyValue, growthFormat), Bonuses(purchase.ModifyMaxValue, maxFormat) };
            Set(extraLabel, string.Join(listSeparator, words.Where(w => w.Length > 0)));
        }
        else if (preview.Team is { } team && TeamSystem.HasInstance)
        {
            ShowReason(preview.Reason);
            var (now, with, chance) = TeamOutlook(team);
            Set(extraLabel, Texts.Fill(teamFormat, Numbers.F0(now), Numbers.F0(with), Numbers.F0(chance)));
            if (preview.Contract is { } contract && SeasonSystem.HasInstance)
            {
                Set(timeLabel, Texts.Fill(contractFormat, SeasonSystem.Instance.season, Numbers.F0(contract.Wage), contract.Minimum.DisplayName()));
            }
        }
    }

    /// <summary>
    /// A team's strength now, its strength with the player in it (joining keeps four fifths of the
    /// base and adds the player's game strength), and the player's mean chance per match against
    /// every other team, by the match rule.
    /// </summary>
    public static (float Now, float With, float Chance) TeamOutlook(TeamType passInTeam)
    {
        var teams = TeamSystem.Instance.Teams;
        var team = teams[passInTeam];
        var with = team.isPlayerIn ? team.TeamValue : (float)((float)(team.teamValue * 0.8f) + Player.Instance.GetPlayerGameAttribute());
        var chances = teams.Where(t => t.Key != passInTeam).Select(t => Utility.Chances.OfDraw((float)(with / (with + t.Value.TeamValue) * 100f))).ToList();
        return (team.TeamValue, with, chances.Count == 0 ? 0f : chances.Average());
    }

    // The same answer the confirming tap would give, before the player taps again.
    private void ShowReason(Refusal? reason)
    {
        if (reason is null)
        {
            return;
        }
        if (reason.Kind == RefusalKind.Locked)
        {
            OnRefused(reason);
        }
        else if (reasons is not null)
        {
            Set(priceLabel, reasons.ReasonText(reason));
        }
    }

    private void OnRefused(Refusal refusal)
    {
        if (refusal.Kind == RefusalKind.Locked && refusal.Missing.Count > 0)
        {
            var names = string.Join(listSeparator, refusal.Missing.Select(o => o.DisplayName()));
            Set(priceLabel, Texts.Fill(lockedFormat, names, WhereSold.Find(SceneObject.Scene, refusal.Missing[0], placeSeparator)));
        }
    }

    private string Bonuses(InspectorMap<AttributeType, float> map, string format) =>
        string.Join(listSeparator, map.Select(e => Texts.Fill(format, e.Key.DisplayName(), Numbers.F0(e.Value * 100f))));

    // Repeated games act at once without a new preview; the chance shown is for the level now.
    private void OnRankedPlayed(RankedGame _)
    {
        if (ranked is not null)
        {
            Set(extraLabel, ChanceLine(ranked.Korea));
        }
    }

    private string ChanceLine(bool korea)
    {
        var rank = RankSystem.Instance;
        var level = korea ? rank.KoreaLevel : rank.NationalLevel;
        return Texts.Fill(chanceFormat, Numbers.F0(rank.WinChance(korea)), korea ? koreaName : nationalName, level.DisplayName());
    }

    private void Clear(InformationPanelSystem? _)
    {
        ranked = null;
        Set(timeLabel, "");
        Set(priceLabel, "");
        Set(extraLabel, "");
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
