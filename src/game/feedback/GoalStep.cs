using Character;
using Engine;

namespace Feedback;

/// <summary>One step of the career track: what it asks for, its label and marker, and the hint shown while it is the next step.</summary>
[Serializable]
public sealed class GoalStep
{
    public GoalKind kind;

    /// <summary>For <see cref="GoalKind.ReachLevel"/>: the level to reach.</summary>
    public RankLevel level;

    public Label? label;

    public Image? marker;

    /// <summary>What to do for this step, in words.</summary>
    public string hint = "";
}
