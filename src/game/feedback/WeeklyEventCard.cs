using Engine;
using SomeSystem;

namespace Feedback;

/// <summary>
/// The card of the week's event, over the foot of the information panel while an event waits:
/// its title, its words and the two answers. It follows the events as they come and go, and a load.
/// </summary>
public sealed class WeeklyEventCard : ScriptComponent
{
    /// <summary>The card itself, shown while an event waits.</summary>
    public SceneObject? panel;

    public Label? titleLabel;

    public Label? textLabel;

    public Label? acceptLabel;

    public Label? declineLabel;

    protected override void OnEnable() => Bind(Refresh, WeeklyEventSystem.Current?.Offered, WeeklyEventSystem.Current?.Answered);

    /// <summary>Bound to the accept button.</summary>
    public void Accept() => WeeklyEventSystem.Instance.Answer(true);

    /// <summary>Bound to the decline button.</summary>
    public void Decline() => WeeklyEventSystem.Instance.Answer(false);

    private void Refresh()
    {
        var e = WeeklyEventSystem.HasInstance ? WeeklyEventSystem.Instance.Pending : null;
        panel?.SetActive(e is not null);
        if (e is null)
        {
            return;
        }
        Set(titleLabel, e.title);
        Set(textLabel, e.text);
        Set(acceptLabel, e.acceptCaption);
        Set(declineLabel, e.declineCaption);
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
