using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace Feedback;

/// <summary>
/// 生涯: the career at a glance. Three charts over the game days (ladder points per ladder, the
/// four skills, the money) with the seasons marked, the match log (newest first, a page at a
/// time) and the seasons so far. Everything comes from <see cref="CareerHistory"/>; the texts
/// and colours are authored.
/// </summary>
public sealed class CareerScreen : ScriptComponent
{
    public SceneObject? panel;

    public Chart? ladderChart;

    public Chart? skillChart;

    public Chart? moneyChart;

    public Label? matchLog;

    public Label? matchPage;

    /// <summary>The match log's page buttons, switched off where there is no page that way.</summary>
    public Button? newerButton;

    public Button? olderButton;

    public Label? seasonList;

    public string nationalName = "";

    public string koreaName = "";

    public string moneyName = "";

    public Rgba nationalColor = new(255, 212, 121);

    public Rgba koreaColor = new(91, 140, 255);

    /// <summary>Reaction, composure, mechanics, awareness.</summary>
    public List<Rgba> skillColors = [];

    public Rgba moneyColor = new(120, 220, 140);

    /// <summary>{0} the season that begins there.</summary>
    [Placeholders("the season that begins there")]
    public string seasonMarkerFormat = "";

    /// <summary>{0} the year, {1} the month, {2} the day.</summary>
    [Placeholders("the year", "the month", "the day")]
    public string dateFormat = "";

    /// <summary>{0} the date, {1} the ladder, {2} the level after, {3} the result, {4} the points (signed).</summary>
    [Placeholders("the date", "the ladder", "the level after", "the result", "the points (signed)")]
    public string rankedFormat = "";

    /// <summary>{0} the date, {1} the stage, {2} the opponent, {3} the result, {4} the prize.</summary>
    [Placeholders("the date", "the stage", "the opponent", "the result", "the prize")]
    public string tournamentFormat = "";

    /// <summary>A tournament match lost (no prize): the same placeholders; empty uses <see cref="tournamentFormat"/>.</summary>
    public string tournamentLossFormat = "";

    public string winText = "";

    public string lossText = "";

    /// <summary>By stage: the quarter-finals, the semi-finals, the final.</summary>
    public List<string> stageNames = [];

    public string noMatchesText = "";

    public int linesPerPage = 12;

    /// <summary>{0} the page, {1} the pages.</summary>
    [Placeholders("the page", "the pages")]
    public string pageFormat = "";

    /// <summary>{0} the season, {1} the national level, {2} the Korea level, {3} the money earned, {4} the result.</summary>
    [Placeholders("the season", "the national level", "the Korea level", "the money earned", "the result")]
    public string seasonFormat = "";

    /// <summary>By matches won, 0 to 3.</summary>
    public List<string> results = [];

    /// <summary>{0} the season in progress, {1} the money earned so far.</summary>
    [Placeholders("the season in progress", "the money earned so far")]
    public string currentSeasonFormat = "";

    /// <summary>{0} the titles won, {1} the tournaments played.</summary>
    [Placeholders("the titles won", "the tournaments played")]
    public string titlesFormat = "";

    /// <summary>How many closed seasons the list shows, newest first.</summary>
    public int seasonsShown = 5;

    public SaveSystem? saveSystem;

    private int page;

    public void Open()
    {
        page = 0;
        panel?.SetActive(true);
        Redraw();
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Older matches.</summary>
    public void NextPage()
    {
        page = Math.Min(page + 1, Pages() - 1);
        DrawMatches();
    }

    /// <summary>Newer matches.</summary>
    public void PreviousPage()
    {
        page = Math.Max(page - 1, 0);
        DrawMatches();
    }

    protected override void OnEnable()
    {
        When(CareerHistory.Current?.Changed, OnChanged);
        When(saveSystem?.LoadEnded, OnLoaded);
    }

    private void OnChanged(CareerHistory _)
    {
        if (panel is { ActiveSelf: true })
        {
            Redraw();
        }
    }

    private void OnLoaded(bool _)
    {
        page = 0;
        OnChanged(null!);
    }

    /// <summary>Draws the charts, the match log and the seasons from the history as it stands.</summary>
    public void Redraw()
    {
        if (!CareerHistory.HasInstance)
        {
            return;
        }
        var history = CareerHistory.Instance;
        // The stored days, then today as it stands now (taken into the history at the next run's end or day change).
        var days = history.days.ToList();
        if (history.Today() is { } today)
        {
            if (days.Count > 0 && days[^1].day >= today.day)
            {
                days[^1] = today;
            }
            else
            {
                days.Add(today);
            }
        }
        var first = days.Count > 0 ? days[0].day : 0;
        // Days of the career, from day 1.
        List<(float X, float Y)> Series(Func<HistoryPoint, float> value) => days.Select(d => ((float)(d.day - first + 1), value(d))).ToList();
        var markers = new List<ChartMarker>();
        for (var i = 1; i < days.Count; i++)
        {
            if (days[i].season != days[i - 1].season)
            {
                markers.Add(new ChartMarker(days[i].day - first + 1, Texts.Fill(seasonMarkerFormat, days[i].season)));
            }
        }
        ladderChart?.SetData(
            [new ChartSeries(nationalName, nationalColor, Series(d => d.nationalPoints)), new ChartSeries(koreaName, koreaColor, Series(d => d.koreaPoints))],
            markers);
        var skills = new (AttributeType Type, Func<HistoryPoint, float> Value)[]
        {
            (AttributeType.Reaction, d => d.reaction),
            (AttributeType.Composure, d => d.composure),
            (AttributeType.Mechanics, d => d.mechanics),
            (AttributeType.Awareness, d => d.awareness),
        };
        skillChart?.SetData(
            skills.Select((s, i) => new ChartSeries(s.Type.DisplayName(), i < skillColors.Count ? skillColors[i] : Rgba.White, Series(s.Value))),
            markers);
        moneyChart?.SetData([new ChartSeries(moneyName, moneyColor, Series(d => d.money))], markers);
        DrawMatches();
        DrawSeasons(history);
    }

    private int Pages()
    {
        var count = CareerHistory.HasInstance ? CareerHistory.Instance.matches.Count : 0;
        var per = Math.Max(1, linesPerPage);
        return Math.Max(1, (count + per - 1) / per);
    }

    private void DrawMatches()
    {
        if (!CareerHistory.HasInstance)
        {
            return;
        }
        var matches = CareerHistory.Instance.matches;
        var per = Math.Max(1, linesPerPage);
        page = Math.Clamp(page, 0, Pages() - 1);
        var lines = new List<string>();
        // Newest first.
        for (var i = matches.Count - 1 - (page * per); i >= 0 && lines.Count < per; i--)
        {
            lines.Add(Line(matches[i]));
        }
        Set(matchLog, lines.Count == 0 ? noMatchesText : string.Join("\n", lines));
        Set(matchPage, Texts.Fill(pageFormat, page + 1, Pages()));
        if (newerButton is not null)
        {
            newerButton.Interactable = page > 0;
        }
        if (olderButton is not null)
        {
            olderButton.Interactable = page < Pages() - 1;
        }
    }

    private string Line(MatchRecord match)
    {
        var date = Texts.Fill(dateFormat, match.year, match.month, match.dayOfMonth);
        var result = match.won ? winText : lossText;
        if (match.kind == MatchKind.Tournament)
        {
            var stage = (int)match.stage - (int)Rounds.RoundOne;
            var stageName = stage >= 0 && stage < stageNames.Count ? stageNames[stage] : "";
            var opponent = match.opponent == TeamType.NotJoined ? "" : match.opponent.DisplayName();
            var format = !match.won && tournamentLossFormat.Length > 0 ? tournamentLossFormat : tournamentFormat;
            return Texts.Fill(format, date, stageName, opponent, result, Numbers.F0(match.prize));
        }
        var ladder = match.kind == MatchKind.Korea ? koreaName : nationalName;
        var points = match.points > 0 ? "+" + match.points.ToString(System.Globalization.CultureInfo.CurrentCulture) : match.points.ToString(System.Globalization.CultureInfo.CurrentCulture);
        return Texts.Fill(rankedFormat, date, ladder, match.level.DisplayName(), result, points);
    }

    private void DrawSeasons(CareerHistory history)
    {
        var lines = new List<string>();
        if (SeasonSystem.HasInstance)
        {
            var season = SeasonSystem.Instance;
            lines.Add(Texts.Fill(currentSeasonFormat, season.season, Numbers.F0(season.moneyEarned)));
            lines.Add(Texts.Fill(titlesFormat, season.titles, season.tournamentsPlayed));
        }
        foreach (var s in history.seasons.AsEnumerable().Reverse().Take(Math.Max(0, seasonsShown)))
        {
            var result = s.matchesWon >= 0 && s.matchesWon < results.Count ? results[s.matchesWon] : "";
            lines.Add(Texts.Fill(seasonFormat, s.season, s.national.DisplayName(), s.korea.DisplayName(), Numbers.F0(s.moneyEarned), result));
        }
        Set(seasonList, string.Join("\n", lines));
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
