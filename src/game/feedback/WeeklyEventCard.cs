using Character;
using Engine;
using SO.Scripts;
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

    /// <summary>What each answer changes, before the player chooses.</summary>
    public Label? effectsLabel;

    /// <summary>One answer's changes: {0} its caption, {1} the changes.</summary>
    [Placeholders("the answer's caption", "its changes")]
    public string effectFormat = "";

    /// <summary>Between the two answers' lines.</summary>
    public string answerSeparator = "\n";

    /// <summary>Shown for an answer that changes nothing.</summary>
    public string nothingText = "";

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
        Set(effectsLabel, Texts.Fill(effectFormat, e.acceptCaption, Changes(e.accept)) + answerSeparator + Texts.Fill(effectFormat, e.declineCaption, Changes(e.decline)));
    }

    // As the attribute panel shows amounts: a sign, the amount, no decimals needed.
    private string Changes(InspectorMap<AttributeType, float> passInChanges) =>
        passInChanges.Count == 0 ? nothingText
        : string.Join(" ", passInChanges.Select(c => c.Key.DisplayName() + (c.Value >= 0f ? "+" : "−") + Numbers.General(MathF.Abs(c.Value))));

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
