using Character;
using Engine;
using SomeSystem;

namespace Feedback;

/// <summary>
/// The season's close: a panel over the menu with the tournament's result, the ranks at the close
/// and the best of the season, the matches won, the money earned, the career's titles, and what
/// comes next. Its lines are stacked by the panel's layout group, so one left out leaves no gap.
/// Its button closes it.
/// </summary>
public sealed class SeasonSummaryPanel : ScriptComponent
{
    public SceneObject? panel;

    /// <summary>Taken down when the summary opens, so nothing covers it.</summary>
    public MilestoneBanner? banner;

    public Label? title;

    public Label? rankLine;

    public Label? moneyLine;

    public Label? resultLine;

    public Label? bestLine;

    public Label? matchesLine;

    public Label? titlesLine;

    /// <summary>The season's goals, met or not; empty (and so taking no room) when the season had none.</summary>
    public Label? goalsLine;

    public Label? nextLine;

    /// <summary>{0} the season's number.</summary>
    [Placeholders("the season's number")]
    public string titleFormat = "";

    /// <summary>{0} the national level, {1} the Korea level.</summary>
    [Placeholders("the national level", "the Korea level")]
    public string rankFormat = "";

    /// <summary>{0} the best national level of the season, {1} the best Korea level.</summary>
    [Placeholders("the best national level of the season", "the best Korea level")]
    public string bestFormat = "";

    /// <summary>{0} the matches the player's team won in the tournament.</summary>
    [Placeholders("the matches the player's team won in the tournament")]
    public string matchesFormat = "";

    /// <summary>{0} the titles of the career, {1} the tournaments played through.</summary>
    [Placeholders("the titles of the career", "the tournaments played through")]
    public string titlesFormat = "";

    /// <summary>{0} the goals, each written with <see cref="goalMetFormat"/> or <see cref="goalMissedFormat"/> and joined by <see cref="goalSeparator"/>.</summary>
    [Placeholders("the goals, each written with goalMetFormat or goalMissedFormat and joined by goalSeparator")]
    public string goalsFormat = "";

    /// <summary>{0} a goal's words.</summary>
    public string goalMetFormat = "";

    public string goalMissedFormat = "";

    public string goalSeparator = "；";

    /// <summary>{0} the money earned.</summary>
    [Placeholders("the money earned")]
    public string moneyFormat = "";

    /// <summary>By matches won, 0 to 3 (3 is the title).</summary>
    public List<string> results = [];

    /// <summary>{0} the next season's number.</summary>
    [Placeholders("the next season's number")]
    public string nextFormat = "";

    /// <summary>The next tournament opened while the summary is up (its closing week passed a first of the month): {0} the season; empty keeps <see cref="nextFormat"/>.</summary>
    [Placeholders("the season")]
    public string openFormat = "";

    /// <summary>The last summary shown.</summary>
    public SeasonSummary? Shown { get; private set; }

    protected override void OnEnable()
    {
        When(SeasonSystem.Current?.SeasonClosed, Show);
        When(SeasonSystem.Current?.TournamentReopened, OnReopened);
        // A summary up when the game was saved is up again after a restart or a load, and one
        // the loaded game had closed goes.
        Bind(ShowSaved);
    }

    private void ShowSaved()
    {
        if (SeasonSystem.Current is not { } seasons)
        {
            return;
        }
        if (seasons.shownSummary.IsShown)
        {
            Show(seasons.shownSummary.ToSummary());
        }
        else
        {
            panel?.SetActive(false);
        }
    }

    public void Show(SeasonSummary summary)
    {
        Shown = summary;
        Set(title, Texts.Fill(titleFormat, summary.Season));
        Set(rankLine, Texts.Fill(rankFormat, summary.National.DisplayName(), summary.Korea.DisplayName()));
        Set(moneyLine, Texts.Fill(moneyFormat, Numbers.F0(summary.MoneyEarned)));
        Set(resultLine, summary.MatchesWon >= 0 && summary.MatchesWon < results.Count ? results[summary.MatchesWon] : "");
        Set(bestLine, Texts.Fill(bestFormat, summary.BestNational.DisplayName(), summary.BestKorea.DisplayName()));
        Set(matchesLine, Texts.Fill(matchesFormat, summary.MatchesWon));
        Set(titlesLine, Texts.Fill(titlesFormat, summary.Titles, summary.TournamentsPlayed));
        Set(goalsLine, summary.Goals.Count == 0 ? ""
            : Texts.Fill(goalsFormat, string.Join(goalSeparator, summary.Goals.Select(g => Texts.Fill(g.Met ? goalMetFormat : goalMissedFormat, g.Text)))));
        // The next season's tournament may be open already (a first of the month passed while the last one ran).
        Set(nextLine, openFormat.Length > 0 && Player.Current is { CanJoinRace: true }
            ? Texts.Fill(openFormat, summary.Season + 1)
            : Texts.Fill(nextFormat, summary.Season + 1));
        banner?.Hide();
        panel?.SetActive(true);
    }

    private void OnReopened(int season)
    {
        if (panel is { ActiveSelf: true } && openFormat.Length > 0)
        {
            Set(nextLine, Texts.Fill(openFormat, season));
        }
    }

    /// <summary>The panel's button.</summary>
    public void Close()
    {
        panel?.SetActive(false);
        SeasonSystem.Current?.SummaryDismissed();
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
