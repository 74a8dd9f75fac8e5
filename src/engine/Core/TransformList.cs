using System.Collections;

namespace Engine;

/// <summary>
/// The ordered transforms of one place in the hierarchy (a parent's children or a scene's roots).
/// Each transform remembers its slot, so its index is found and it is taken out in constant
/// time: a removal leaves a hole that the next indexed read closes in one pass. A game that
/// makes or loads a hundred thousand objects at the root therefore costs a pass per batch of
/// changes, not a search and a shift of the whole list per object.
/// </summary>
internal sealed class TransformList : IReadOnlyList<Transform>
{
    private readonly List<Transform?> slots = [];
    private int holes;

    public int Count => slots.Count - holes;

    public Transform this[int index]
    {
        get
        {
            Compact();
            return slots[index]!;
        }
    }

    public void Add(Transform t)
    {
        t.Slot = slots.Count;
        slots.Add(t);
    }

    /// <summary>Takes <paramref name="t"/> out; a transform that is not here is left alone.</summary>
    public void Remove(Transform t)
    {
        var slot = t.Slot;
        if ((uint)slot >= (uint)slots.Count || !ReferenceEquals(slots[slot], t))
        {
            return;
        }
        t.Slot = -1;
        if (slot < slots.Count - 1)
        {
            slots[slot] = null;
            holes++;
            return;
        }
        slots.RemoveAt(slot);
        // Holes left at the end go with it, so a list emptied from its end keeps no slots.
        while (slots.Count > 0 && slots[^1] is null)
        {
            slots.RemoveAt(slots.Count - 1);
            holes--;
        }
    }

    /// <summary>Empties the list; the transforms' slots are the caller's to reset.</summary>
    public void Clear()
    {
        slots.Clear();
        holes = 0;
    }

    /// <summary>The index of <paramref name="t"/>, or -1 when it is not here.</summary>
    public int IndexOf(Transform t)
    {
        Compact();
        var slot = t.Slot;
        return (uint)slot < (uint)slots.Count && ReferenceEquals(slots[slot], t) ? slot : -1;
    }

    /// <summary>Moves <paramref name="t"/>, which is here, to <paramref name="index"/> (clamped), as a removal and an insertion would.</summary>
    public void Move(Transform t, int index)
    {
        var from = IndexOf(t);
        if (from < 0)
        {
            return;
        }
        var to = Math.Clamp(index, 0, slots.Count - 1);
        if (to == from)
        {
            return;
        }
        slots.RemoveAt(from);
        slots.Insert(to, t);
        for (var i = Math.Min(from, to); i <= Math.Max(from, to); i++)
        {
            slots[i]!.Slot = i;
        }
    }

    private void Compact()
    {
        if (holes == 0)
        {
            return;
        }
        var kept = 0;
        for (var i = 0; i < slots.Count; i++)
        {
            var t = slots[i];
            if (t is not null)
            {
                t.Slot = kept;
                slots[kept++] = t;
            }
        }
        slots.RemoveRange(kept, slots.Count - kept);
        holes = 0;
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(slots);
    }

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the list as it was compacted when the walk began; an entry taken out meanwhile is skipped.</summary>
    public struct Enumerator : IEnumerator<Transform>
    {
        private readonly List<Transform?> slots;
        private int index;

        internal Enumerator(List<Transform?> slots)
        {
            this.slots = slots;
            index = -1;
            Current = null!;
        }

        public Transform Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++index < slots.Count)
            {
                if (slots[index] is { } t)
                {
                    Current = t;
                    return true;
                }
            }
            return false;
        }

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
