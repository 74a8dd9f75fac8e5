using AboutPanel;
using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace Feedback;

/// <summary>
/// One line that says in words what just happened or why nothing did: the end of a run, a ranked
/// game, a purchase, a gained object, joining a team, a save or a load, and every refusal with
/// what was missing. Every text is authored, with placeholders. The newest message stands in the
/// first label; older ones move down the list, dimmed, and the oldest drops out.
/// </summary>
public sealed class MessageLine : ScriptComponent
{
    /// <summary>The lines, newest first.</summary>
    public List<Label> lines = [];

    /// <summary>How much of its colour an older line keeps.</summary>
    public float olderAlpha = 0.6f;

    public SaveSystem? saveSystem;

    public Rgba infoColor = new(235, 238, 245);

    public Rgba goodColor = new(120, 220, 140);

    public Rgba badColor = new(255, 150, 120);

    /// <summary>An action ended: {0} its caption, {1} the changes.</summary>
    [Placeholders("the caption", "the changes")]
    public string actionFormat = "";

    /// <summary>A finished action that moved nothing (every attribute it raises is at its maximum): {0} the caption; empty uses <see cref="actionFormat"/>.</summary>
    [Placeholders("the caption")]
    public string unchangedFormat = "";

    /// <summary>A move ended: {0} the place.</summary>
    [Placeholders("the place")]
    public string moveFormat = "";

    /// <summary>A ranked game: {0} the ladder's name, {1} the points won or lost.</summary>
    [Placeholders("the ladder's name", "the points won")]
    public string rankWinFormat = "";

    [Placeholders("the ladder's name", "the points lost")]
    public string rankLossFormat = "";

    public string nationalName = "";

    public string koreaName = "";

    /// <summary>A purchase: {0} the object.</summary>
    [Placeholders("the object")]
    public string purchaseFormat = "";

    /// <summary>An object granted by the ladder or a team: {0} the object.</summary>
    [Placeholders("the object")]
    public string grantFormat = "";

    /// <summary>Joining: {0} the team.</summary>
    [Placeholders("the team")]
    public string joinFormat = "";

    /// <summary>A team that asks for a higher level: {0} the level it asks for, {1} the player's best level.</summary>
    [Placeholders("the level asked for", "the player's best level")]
    public string teamLevelFormat = "";

    /// <summary>A season goal met: {0} the goal, {1} its reward.</summary>
    [Placeholders("the goal", "its reward")]
    public string goalMetFormat = "";

    /// <summary>A weekly event came: {0} its title.</summary>
    [Placeholders("the event's title")]
    public string eventFormat = "";

    /// <summary>A contract ran out with its season: {0} the player's team.</summary>
    [Placeholders("the team")]
    public string contractEndedFormat = "";

    public string savedText = "";

    public string saveFailedText = "";

    public string loadedText = "";

    public string loadFailedText = "";

    /// <summary>A cost that cannot be paid: {0} the attribute, {1} needed, {2} held.</summary>
    [Placeholders("the attribute", "the amount needed", "the amount held")]
    public string shortFormat = "";

    /// <summary>A price that cannot be paid: {0} the object, {1} the price, {2} the money.</summary>
    [Placeholders("the object", "the price", "the money")]
    public string moneyFormat = "";

    /// <summary>A button locked by missing objects: {0} the objects, {1} where the first is sold.</summary>
    [Placeholders("the objects", "where the first is sold")]
    public string lockedFormat = "";

    public string noProofText = "";

    /// <summary>A closed join button: {0} the player's team.</summary>
    [Placeholders("the player's team")]
    public string inTeamFormat = "";

    public string noTournamentText = "";

    /// <summary>The tournament is closed for want of a team; empty uses <see cref="noTournamentText"/>.</summary>
    public string noTeamTournamentText = "";

    /// <summary>The tournament is closed because this season's one is played; empty uses <see cref="noTournamentText"/>.</summary>
    public string playedTournamentText = "";

    /// <summary>A purchase already owned: {0} the object.</summary>
    [Placeholders("the object")]
    public string ownedFormat = "";

    /// <summary>Between the pieces of a list ("哑铃、跳绳") and between a place and a category.</summary>
    public string listSeparator = "、";

    public string placeSeparator = "·";

    /// <summary>How one change reads in a message: "操作+2.0", "精力−20.0", joined by <see cref="changeSeparator"/>.</summary>
    public string gainSign = "+";

    public string lossSign = "−";

    public string changeSeparator = " ";

    /// <summary>How many messages the history keeps (the history panel pages through them).</summary>
    public int historyLength = 100;

    /// <summary>The newest message.</summary>
    public string Text => lines.Count > 0 ? lines[0].Text : "";

    /// <summary>The messages said since the scene started, oldest first, at most <see cref="historyLength"/>.</summary>
    public IReadOnlyList<Message> History => history;

    /// <summary>A message was said.</summary>
    public Signal<Message> Said { get; } = new("a message");

    private readonly List<Message> history = [];

    private readonly List<Rgba> colours = [];

    // Whether anything has been said since the scene started: until then the first line holds the
    // authored greeting of a new game.
    private bool spoke;

    protected override void OnEnable()
    {
        When(Player.Current?.ObjectGained, OnGained);
        When(Player.Current?.Refused, OnRefused);
        When(ProgressBarPanel.Current?.RunEnded, OnRunEnded);
        When(RankSystem.Current?.GamePlayed, OnRanked);
        When(TeamSystem.Current?.Joined, OnJoined);
        When(TeamSystem.Current?.ContractRanOut, OnContractRanOut);
        When(WeeklyEventSystem.Current?.Offered, e => Say(Texts.Fill(eventFormat, e.title), infoColor));
        When(WeeklyEventSystem.Current?.Answered, a => Say(a.Accepted ? a.Event.acceptResult : a.Event.declineResult, goodColor));
        When(SeasonSystem.Current?.GoalMet, g => Say(Texts.Fill(goalMetFormat, g.text, Numbers.F0(g.reward)), goodColor));
        When(saveSystem?.SaveEnded, OnSaved);
        When(saveSystem?.LoadEnded, OnLoaded);
    }

    /// <summary>Puts a text on the line.</summary>
    public void Say(string passInText, Rgba passInColor)
    {
        if (lines.Count == 0 || passInText.Length == 0)
        {
            return;
        }
        spoke = true;
        while (colours.Count < lines.Count)
        {
            colours.Add(infoColor);
        }
        for (var i = lines.Count - 1; i > 0; i--)
        {
            lines[i].Text = lines[i - 1].Text;
            colours[i] = colours[i - 1];
            lines[i].Color = colours[i] with { A = (byte)(colours[i].A * olderAlpha) };
        }
        lines[0].Text = passInText;
        lines[0].Color = passInColor;
        colours[0] = passInColor;
        var message = new Message(passInText, passInColor);
        history.Add(message);
        if (history.Count > Math.Max(lines.Count, historyLength))
        {
            history.RemoveRange(0, history.Count - Math.Max(lines.Count, historyLength));
        }
        Said.Raise(message);
    }

    private void OnRunEnded(TimedRun run)
    {
        switch (run.Kind)
        {
            case TimedRunKind.Move:
                Say(Texts.Fill(moveFormat, run.Caption), infoColor);
                break;
            case TimedRunKind.Action:
                Say(run.Changes.Count == 0 && unchangedFormat.Length > 0
                    ? Texts.Fill(unchangedFormat, run.Caption)
                    : Texts.Fill(actionFormat, run.Caption, Changes(run.Changes)), infoColor);
                break;
            default:
                // A ranked game is told by the ladder, with its points.
                break;
        }
    }

    private void OnRanked(RankedGame game)
    {
        var ladder = game.Korea ? koreaName : nationalName;
        var delta = (game.PointsDelta >= 0 ? gainSign : lossSign) + Math.Abs(game.PointsDelta).ToString(System.Globalization.CultureInfo.CurrentCulture);
        Say(Texts.Fill(game.Won ? rankWinFormat : rankLossFormat, ladder, delta), game.Won ? goodColor : badColor);
    }

    private void OnGained(SpecialObject gained)
    {
        switch (gained)
        {
            case SpecialObject.ProPlayerCertificate:
                // Joining a team says it better; the certificate comes with it.
                break;
            case SpecialObject.ProofOfStrength:
                Say(Texts.Fill(grantFormat, gained.DisplayName()), goodColor);
                break;
            default:
                Say(Texts.Fill(purchaseFormat, gained.DisplayName()), goodColor);
                break;
        }
    }

    private void OnJoined(TeamType team) => Say(Texts.Fill(joinFormat, team.DisplayName()), goodColor);

    private void OnContractRanOut(int season) => Say(Texts.Fill(contractEndedFormat, TeamSystem.Instance.curTeam.DisplayName()), infoColor);

    private void OnSaved(bool ok) => Say(ok ? savedText : saveFailedText, ok ? infoColor : badColor);

    private void OnLoaded(bool ok)
    {
        if (ok && !spoke && lines.Count > 0)
        {
            // A loaded game is not a new one: its player does not need the first-run greeting.
            lines[0].Text = "";
        }
        Say(ok ? loadedText : loadFailedText, ok ? infoColor : badColor);
    }

    private void OnRefused(Refusal refusal) => Say(ReasonText(refusal), badColor);

    /// <summary>The words for a refusal, as the line shows them; values as the attribute panel shows them.</summary>
    // Every kind has its arm and there is no default, so a kind without its words does not build;
    // an unnamed value (none is ever made) would throw.
#pragma warning disable CS8524
    public string ReasonText(Refusal refusal) => refusal.Kind switch
    {
        RefusalKind.Short => Texts.Fill(shortFormat, refusal.Attribute.DisplayName(), Numbers.General(refusal.Needed), Numbers.F1(refusal.Have)),
        RefusalKind.Money => Texts.Fill(moneyFormat, refusal.Object.DisplayName(), Numbers.General(refusal.Needed), Numbers.F1(refusal.Have)),
        RefusalKind.Locked => Texts.Fill(lockedFormat, string.Join(listSeparator, refusal.Missing.Select(o => o.DisplayName())), WhereSold.Find(SceneObject.Scene, refusal.Missing[0], placeSeparator)),
        RefusalKind.NoProof => noProofText,
        RefusalKind.InTeam => Texts.Fill(inTeamFormat, TeamSystem.HasInstance ? TeamSystem.Instance.curTeam.DisplayName() : ""),
        RefusalKind.NoTournament => TournamentClosedText(),
        RefusalKind.Owned => Texts.Fill(ownedFormat, refusal.Object.DisplayName()),
        RefusalKind.TeamLevel => Texts.Fill(teamLevelFormat, refusal.Level.DisplayName(), RankSystem.HasInstance ? RankSystem.Instance.BestLevel.DisplayName() : ""),
    };
#pragma warning restore CS8524

    // The start button is closed for one of two reasons; the player is told which.
    private string TournamentClosedText()
    {
        var player = Player.HasInstance ? Player.Instance : null;
        var text = player is null ? ""
            : !player.HasTargetSpecialObject(SpecialObject.ProPlayerCertificate) ? noTeamTournamentText
            : player.isJoinRace ? playedTournamentText
            : "";
        return text.Length > 0 ? text : noTournamentText;
    }

    /// <summary>One said message with its colour.</summary>
    public readonly record struct Message(string Text, Rgba Color);

    private string Changes(IReadOnlyList<AttributeChange> changes) =>
        string.Join(changeSeparator, changes.Select(c => c.Type.DisplayName() + (c.Delta >= 0 ? gainSign : lossSign) + Numbers.F1(Math.Abs(c.Delta))));
}
