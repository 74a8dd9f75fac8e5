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

    protected override void OnEnable()
    {
        if (label is not null && TeamSystem.HasInstance)
        {
            label.Text = "我的战队\uFF1A" + TeamSystem.Instance.curTeam.DisplayName();
        }
    }
}
