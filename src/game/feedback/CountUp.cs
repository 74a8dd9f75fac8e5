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

    /// <summary>
    /// Draws <paramref name="value"/> where the label's text has <paramref name="final"/>, the rest
    /// of the text kept; written into a buffer, so a step of the count makes no garbage.
    /// </summary>
    private static void ShowBetween(Label label, string final, float value)
    {
        var text = label.Text;
        if (final.Length == 0 || text.Length > 1024)
        {
            // Not a value label's text; no room is kept for it on the stack.
            label.Passing = final.Length > 0 && text.Contains(final, StringComparison.Ordinal) ? text.Replace(final, Numbers.F1(value), StringComparison.Ordinal) : null;
            return;
        }
        Span<char> between = stackalloc char[Numbers.MaxFixedChars];
        var number = Numbers.F1(value, between);
        // Every place the number stands is replaced, as string.Replace would.
        var places = 0;
        for (var at = text.IndexOf(final, StringComparison.Ordinal); at >= 0; at = text.IndexOf(final, at + final.Length, StringComparison.Ordinal))
        {
            places++;
        }
        if (places == 0)
        {
            label.Passing = null;
            return;
        }
        Span<char> shown = stackalloc char[text.Length + (places * Math.Max(0, number.Length - final.Length))];
        var length = 0;
        var from = 0;
        for (var at = text.IndexOf(final, StringComparison.Ordinal); at >= 0; at = text.IndexOf(final, from, StringComparison.Ordinal))
        {
            text.AsSpan(from, at - from).CopyTo(shown[length..]);
            length += at - from;
            number.CopyTo(shown[length..]);
            length += number.Length;
            from = at + final.Length;
        }
        text.AsSpan(from).CopyTo(shown[length..]);
        label.SetPassing(shown[..(length + text.Length - from)]);
    }

    private IEnumerator Counting(AttributeChange change, Label label)
    {
        var final = Numbers.F1(change.New);
        var count = Math.Max(1, steps);
        var wait = new WaitForSeconds(seconds / count);
        for (var i = 1; i < count; i++)
        {
            ShowBetween(label, final, change.Old + ((change.New - change.Old) * i / count));
            yield return wait;
        }
        label.Passing = null;
        counting.Remove(change.Type);
    }
}
