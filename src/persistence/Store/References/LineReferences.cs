using System.Buffers;
using System.Globalization;
using System.Text;
using Engine;

namespace Keepsake;

/// <summary>
/// The references of one record line, as the check's parse read them. The line's KUID
/// references are read as references to nothing (the check resolves nothing), and every
/// reference that went into a field of a record is noted with its field, so the load can set it
/// later against the ID map as it is then: the same records serve the check, the first pass and
/// the restore, where each used to parse the line again. A line with a reference that cannot be
/// placed so (an element of a list or map, a field of a struct, a KUID reference where no
/// reference is read) is marked <see cref="Placed"/> false and is parsed again where needed.
/// </summary>
internal sealed class LineReferences : IReferenceObserver
{
    private static ReadOnlySpan<byte> KuidPrefix => "\"kuid\":"u8;

    private static ReadOnlySpan<byte> NothingForm => "\"m_FileID\":0, \"m_PathID\":0"u8;

    // A KUID is kept as where it stands in the line (start, length), not as a string of its own:
    // a line of ten thousand records has as many references. The line's bytes outlive the load.
    private readonly List<(long Position, int Start, int Length)> rewritten = [];
    private readonly List<Fixup> fixups = [];
    private ReadOnlyMemory<byte> line;
    private int nextRewritten;
    private int consumed;
    private bool pending;
    private int pendingStart;
    private int pendingLength;
    private int pendingId;
    private bool unplaced;

    /// <summary>A noted field: its KUID at <c>KuidStart</c> in the line when <c>KuidLength</c> is above zero, else the identifier.</summary>
    private readonly record struct Fixup(object Target, Action<object, EngineObject?> Assign, int KuidStart, int KuidLength, int Id);

    /// <summary>Whether every reference of the line is one of the noted fields; set once the parse has ended.</summary>
    public bool Placed => !unplaced && !pending && consumed == rewritten.Count;

    /// <summary>
    /// Copies a line, replacing each <c>"kuid":&lt;word characters&gt;</c> (as the loading rewrite
    /// finds them, left to right without overlap) by the load form of a reference to nothing,
    /// and notes where each replacement starts and which KUID it stood for.
    /// </summary>
    public void Rewrite(ReadOnlyMemory<byte> source, IBufferWriter<byte> output)
    {
        line = source;
        var json = source.Span;
        // Sized once: a line of ten thousand records would otherwise grow both lists step by step.
        var candidates = json.Count(KuidPrefix);
        rewritten.EnsureCapacity(candidates);
        fixups.EnsureCapacity(candidates);
        var written = 0L;
        var copied = 0;
        var from = 0;
        while (NextKuidReference(json, ref from, out var start, out var end))
        {
            Write(output, json[copied..start]);
            written += start - copied;
            rewritten.Add((written, start + KuidPrefix.Length, end - start - KuidPrefix.Length));
            Write(output, NothingForm);
            written += NothingForm.Length;
            copied = end;
        }
        Write(output, json[copied..]);
    }

    /// <summary>
    /// Copies a line, writing each <c>"kuid":&lt;word characters&gt;</c> (found as by
    /// <see cref="Rewrite"/>) as the member <c>"<paramref name="member"/>":"&lt;KUID&gt;"</c>, so a
    /// plain parse can read the KUIDs of the references.
    /// </summary>
    public static void Mirror(ReadOnlySpan<byte> json, string member, IBufferWriter<byte> output)
    {
        var copied = 0;
        var from = 0;
        while (NextKuidReference(json, ref from, out var start, out var end))
        {
            Write(output, json[copied..start]);
            Encoding.UTF8.GetBytes("\"" + member + "\":\"", output);
            Write(output, json[(start + KuidPrefix.Length)..end]);
            Write(output, "\""u8);
            copied = end;
        }
        Write(output, json[copied..]);
    }

    /// <summary>
    /// The next <c>"kuid":&lt;word characters&gt;</c> from <paramref name="from"/>, left to right
    /// without overlap: its start, and its end, from where the search goes on.
    /// </summary>
    private static bool NextKuidReference(ReadOnlySpan<byte> json, ref int from, out int start, out int end)
    {
        while (from < json.Length)
        {
            var found = json[from..].IndexOf(KuidPrefix);
            if (found < 0)
            {
                break;
            }
            start = from + found;
            end = WordEnd(json, start + KuidPrefix.Length);
            if (end > start + KuidPrefix.Length)
            {
                from = end;
                return true;
            }
            from = start + 1;
        }
        start = end = json.Length;
        return false;
    }

    /// <summary>The end of the run of word characters (letters, non-spacing marks, decimal digits, connector punctuation) from <paramref name="at"/>.</summary>
    private static int WordEnd(ReadOnlySpan<byte> json, int at)
    {
        while (at < json.Length)
        {
            var b = json[at];
            if (b < 0x80)
            {
                if (!(char.IsAsciiLetterOrDigit((char)b) || b == (byte)'_'))
                {
                    break;
                }
                at++;
                continue;
            }
            // Beyond ASCII as the text's characters are classed; a character outside the basic
            // plane is a surrogate pair there, and a surrogate is no word character.
            if (Rune.DecodeFromUtf8(json[at..], out var rune, out var length) != OperationStatus.Done || !rune.IsBmp || !IsWordCharacter(char.GetUnicodeCategory((char)rune.Value)))
            {
                break;
            }
            at += length;
        }
        return at;
    }

    private static bool IsWordCharacter(UnicodeCategory category) => category is UnicodeCategory.UppercaseLetter
        or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter
        or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.DecimalDigitNumber
        or UnicodeCategory.ConnectorPunctuation;

    private static void Write(IBufferWriter<byte> output, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > 0)
        {
            bytes.CopyTo(output.GetSpan(bytes.Length));
            output.Advance(bytes.Length);
        }
    }

    public void ReferenceRead(long idPosition, int id)
    {
        if (pending)
        {
            // The reference before went into no field (a list or a map holds it).
            unplaced = true;
        }
        while (nextRewritten < rewritten.Count && rewritten[nextRewritten].Position < idPosition)
        {
            nextRewritten++;
        }
        pendingLength = 0;
        pendingId = id;
        if (nextRewritten < rewritten.Count && rewritten[nextRewritten].Position == idPosition)
        {
            (_, pendingStart, pendingLength) = rewritten[nextRewritten];
            nextRewritten++;
            consumed++;
        }
        pending = true;
    }

    public void ReferenceAssigned(object target, Action<object, EngineObject?> assign)
    {
        if (!pending)
        {
            unplaced = true;
            return;
        }
        pending = false;
        if (pendingLength > 0 || pendingId != 0)
        {
            fixups.Add(new Fixup(target, assign, pendingStart, pendingLength, pendingId));
        }
    }

    /// <summary>
    /// Sets every noted field to what its reference names now: the live object the ID map holds
    /// under the KUID, or the live object with the identifier; nothing otherwise. This is what a
    /// parse of the line at this moment would give. Main thread.
    /// </summary>
    public async Task Apply(Dictionary<string, EngineObject?> map, FrameBudget? budget)
    {
        var objects = EngineHost.Current.Objects;
        for (var i = 0; i < fixups.Count; i++)
        {
            var (target, assign, kuidStart, kuidLength, id) = fixups[i];
            EngineObject? value = null;
            if (kuidLength > 0)
            {
                if (Held(map, line.Span.Slice(kuidStart, kuidLength)) is { } held && EngineObject.IsAlive(held))
                {
                    value = held;
                }
            }
            else
            {
                value = objects.Find(id);
            }
            assign(target, value);
            if (budget is not null && i % 256 == 255 && budget.Spent)
            {
                await budget.NextFrame();
            }
        }
    }

    /// <summary>What the map holds under the KUID of these UTF-8 bytes, looked up without making a string of it where the map allows.</summary>
    private static EngineObject? Held(Dictionary<string, EngineObject?> map, ReadOnlySpan<byte> kuid)
    {
        if (kuid.Length <= 128 && map.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup))
        {
            Span<char> chars = stackalloc char[128];
            var count = Encoding.UTF8.GetChars(kuid, chars);
            return lookup.TryGetValue(chars[..count], out var found) ? found : null;
        }
        return map.TryGetValue(Encoding.UTF8.GetString(kuid), out var held) ? held : null;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{fixups.Count} references, {rewritten.Count} by KUID, placed: {Placed}");
}
