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

    public Rgba doneColor = new(120, 220, 140);

    public Rgba currentColor = new(255, 212, 121);

    public Rgba todoColor = new(127, 143, 176);

    /// <summary>Authored: counts the last step as reached from the start (for a scene that begins with a title).</summary>
    public bool champion;

    /// <summary>The index of the current step; the count of steps when all are done.</summary>
    public int Current { get; private set; }

    protected override void OnEnable() => Bind(Refresh,
        RankSystem.Current?.GamePlayed, Player.Current?.ObjectGained, TeamSystem.Current?.Joined,
        ProgressBarPanel.Current?.RunEnded, SeasonSystem.Current?.SeasonClosed);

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
            nextLabel.Text = Current < steps.Count ? Texts.Fill(nextFormat, steps[Current].hint) : allDoneText;
        }
    }
}
