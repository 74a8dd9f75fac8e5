using System.Collections;
using Character;
using Engine;
using SO.Scripts;

namespace Feedback;

/// <summary>
/// Shows each change of an attribute beside its row for a moment: "+2.0" in the gain colour,
/// "−20.0" in the loss colour. Changes that come close together add up in one number; the
/// number fades out after <see cref="seconds"/> of game time.
/// </summary>
public sealed class AttributePopups : ScriptComponent
{
    /// <summary>The label beside each attribute's row.</summary>
    public InspectorMap<AttributeType, Label> popups = new();

    [Placeholders("the amount")]
    public string gainFormat = "";

    [Placeholders("the amount")]
    public string lossFormat = "";

    public Rgba gainColor = new(120, 220, 140);

    public Rgba lossColor = new(255, 120, 110);

    /// <summary>How long a number stays, in seconds.</summary>
    public float seconds = 1.5f;

    private readonly Dictionary<AttributeType, (float Sum, Routine? Fade)> shown = [];

    protected override void OnEnable() => When(Player.Current?.AttributeChanged, Show);

    protected override void OnDisable()
    {
        foreach (var (type, _) in shown)
        {
            if (popups.TryGetValue(type, out var label) && IsAlive(label))
            {
                label.Text = "";
            }
        }
        shown.Clear();
    }

    private void Show(AttributeChange change)
    {
        if (!popups.TryGetValue(change.Type, out var label) || !IsAlive(label))
        {
            return;
        }
        var sum = change.Delta;
        if (shown.TryGetValue(change.Type, out var before))
        {
            sum += before.Sum;
            StopRoutine(before.Fade);
        }
        var gain = sum >= 0f;
        label.Text = Texts.Fill(gain ? gainFormat : lossFormat, Numbers.F1(Math.Abs(sum)));
        label.Color = gain ? gainColor : lossColor;
        shown[change.Type] = (sum, StartRoutine(Fade(change.Type, label, gain ? gainColor : lossColor)));
    }

    private IEnumerator Fade(AttributeType type, Label label, Rgba colour)
    {
        var hold = seconds * 0.6f;
        const int steps = 10;
        // Both waits made here, in the frame of the change: one for every step of the fade, which
        // are a few frames apart, each of which would otherwise make one.
        var step = new WaitForSeconds((seconds - hold) / steps);
        yield return new WaitForSeconds(hold);
        for (var i = steps - 1; i > 0; i--)
        {
            label.Color = colour with { A = (byte)(colour.A * i / steps) };
            yield return step;
        }
        label.Text = "";
        label.Color = colour;
        shown.Remove(type);
    }
}
