using AboutPanel;
using Character;
using Engine;
using SomeSystem;

namespace Feedback;

/// <summary>
/// The career track, always in view: its steps in order, done ones marked, the current one lit,
/// and a line that names the next step and how to reach it. It follows the ladders, the proof,
/// the team and the tournament as they change, and a load.
/// </summary>
public sealed class GoalTrack : ScriptComponent
{
    public List<GoalStep> steps = [];

    public Label? nextLabel;

    /// <summary>{0} the next step's hint.</summary>
    [Placeholders("the next step's hint")]
    public string nextFormat = "";

    public string allDoneText = "";

    /// <summary>From the second season on, the line shows the season's goals instead: {0} the season, {1} its goals.</summary>
    [Placeholders("the season", "its goals")]
    public string seasonFormat = "";

    /// <summary>One season goal: {0} its words, {1} its reward.</summary>
    [Placeholders("the goal", "its reward")]
    public string seasonGoalFormat = "";

    /// <summary>Put after a goal that is met.</summary>
    public string seasonGoalDone = "";

    public string seasonGoalSeparator = " ";

    public Rgba doneColor = new(120, 220, 140);

    public Rgba currentColor = new(255, 212, 121);

    public Rgba todoColor = new(127, 143, 176);

    /// <summary>Authored: counts the last step as reached from the start (for a scene that begins with a title).</summary>
    public bool champion;

    /// <summary>The index of the current step; the count of steps when all are done.</summary>
    public int Current { get; private set; }

    protected override void OnEnable() => Bind(Refresh,
        RankSystem.Current?.GamePlayed, Player.Current?.ObjectGained, TeamSystem.Current?.Joined,
        ProgressBarPanel.Current?.RunEnded, SeasonSystem.Current?.SeasonClosed, SeasonSystem.Current?.GoalMet);

    /// <summary>Marks every step from the systems' state.</summary>
    public void Refresh()
    {
        Current = steps.Count;
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var done = CareerProgress.IsDone(step, champion);
            if (!done && Current == steps.Count)
            {
                Current = i;
            }
            var colour = done ? doneColor : i == Current ? currentColor : todoColor;
            if (step.label is not null)
            {
                step.label.Color = colour;
                step.label.Bold = i == Current;
            }
            if (step.marker is not null)
            {
                step.marker.Color = colour;
            }
        }
        if (nextLabel is not null)
        {
            nextLabel.Text = SeasonGoals() ?? (Current < steps.Count ? Texts.Fill(nextFormat, steps[Current].hint) : allDoneText);
        }
    }

    // After the first season the career track names what this season asks, met goals marked.
    private string? SeasonGoals()
    {
        if (!SeasonSystem.HasInstance || SeasonSystem.Instance.season < 2 || seasonFormat.Length == 0)
        {
            return null;
        }
        var seasons = SeasonSystem.Instance;
        var goals = seasons.CurrentGoals;
        if (goals.Count == 0)
        {
            return null;
        }
        var words = goals.Select((g, i) => Texts.Fill(seasonGoalFormat, g.text, Numbers.F0(g.reward)) + (seasons.IsMet(i) ? seasonGoalDone : ""));
        return Texts.Fill(seasonFormat, seasons.season, string.Join(seasonGoalSeparator, words));
    }
}
