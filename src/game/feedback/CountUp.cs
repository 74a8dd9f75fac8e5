using System.Collections;
using Character;
using Engine;
using SO.Scripts;

namespace Feedback;

/// <summary>
/// An attribute's value that changes counts to its new value for a moment instead of jumping,
/// on scaled time. Only the drawing passes through the numbers between: the label's text is the
/// new value at once, for everything that reads it.
/// </summary>
public sealed class CountUp : ScriptComponent
{
    /// <summary>The value label of each attribute that counts.</summary>
    public InspectorMap<AttributeType, Label> values = new();

    /// <summary>How long the count takes, in seconds of game time.</summary>
    public float seconds = 0.5f;

    /// <summary>How many steps the count is drawn in.</summary>
    public int steps = 10;

    private readonly Dictionary<AttributeType, Routine> counting = [];

    protected override void OnEnable() => When(Player.Current?.AttributeChanged, Count);

    protected override void OnDisable()
    {
        foreach (var (type, _) in counting)
        {
            if (values.TryGetValue(type, out var label) && IsAlive(label))
            {
                label.Passing = null;
            }
        }
        counting.Clear();
    }

    private void Count(AttributeChange change)
    {
        if (!values.TryGetValue(change.Type, out var label) || !IsAlive(label) || seconds <= 0f || change.Old == change.New)
        {
            return;
        }
        if (counting.Remove(change.Type, out var running))
        {
            StopRoutine(running);
        }
        counting[change.Type] = StartRoutine(Counting(change, label));
    }

    private IEnumerator Counting(AttributeChange change, Label label)
    {
        var final = Numbers.F1(change.New);
        var count = Math.Max(1, steps);
        var wait = new WaitForSeconds(seconds / count);
        for (var i = 1; i < count; i++)
        {
            // The number stands where the label's text has it, so the rest of the text is kept.
            var between = Numbers.F1(change.Old + ((change.New - change.Old) * i / count));
            label.Passing = label.Text.Contains(final, StringComparison.Ordinal) ? label.Text.Replace(final, between, StringComparison.Ordinal) : null;
            yield return wait;
        }
        label.Passing = null;
        counting.Remove(change.Type);
    }
}
