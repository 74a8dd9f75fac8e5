using Character;
using Engine;

namespace SomeSystem;

/// <summary>
/// Names the player's team on the tournament panel whenever the panel opens, so the player can
/// find their team in the bracket.
/// </summary>
public sealed class PlayerTeamLabel : ScriptComponent
{
    public Label? label;

    /// <summary>{0} the team's name.</summary>
    [Placeholders("the team's name")]
    public string format = "我的战队：{0}";

    protected override void OnEnable()
    {
        if (label is not null && TeamSystem.HasInstance)
        {
            label.Text = Feedback.Texts.Fill(format, TeamSystem.Instance.curTeam.DisplayName());
        }
    }
}
