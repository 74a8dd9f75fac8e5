namespace Engine;

/// <summary>
/// The texts a label has shown lately, looked up by their characters: a number that comes back
/// (a percentage, a minute of the clock) is the string it was before, not a new one. Bounded: when
/// full it starts again empty, so a label whose texts never repeat holds no more than this many.
/// </summary>
internal sealed class RecentTexts
{
    public const int Capacity = 256;

    private readonly HashSet<string> texts = new(StringComparer.Ordinal);

    public int Count => texts.Count;

    /// <summary>Keeps a text made elsewhere (the label's authored one, say), so that it too comes back without a new string.</summary>
    public void Keep(string text)
    {
        if (text.Length > 0 && texts.Count < Capacity)
        {
            texts.Add(text);
        }
    }

    public string Get(ReadOnlySpan<char> value)
    {
        if (value.IsEmpty)
        {
            return "";
        }
        var lookup = texts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(value, out var known))
        {
            return known;
        }
        if (texts.Count >= Capacity)
        {
            texts.Clear();
        }
        var made = value.ToString();
        texts.Add(made);
        return made;
    }
}
