namespace Keepsake;

/// <summary>A stack in a form the record serializer writes: <c>backingField</c>, bottom first, top last.</summary>
[Serializable]
public sealed class SavedStack<T> : ICustomSerialize<Stack<T>>
{
    /// <summary>The elements, bottom of the stack first.</summary>
    public List<T> backingField = [];

    public SavedStack() { }

    public static implicit operator SavedStack<T>(Stack<T> stack)
    {
        // A stack built from a stack's enumeration (top first) holds its elements reversed, so
        // popping it runs from the original's bottom to its top.
        var reversed = new Stack<T>(stack);
        var saved = new SavedStack<T>();
        while (reversed.Count > 0)
        {
            saved.backingField.Add(reversed.Pop());
        }
        return saved;
    }

    public static implicit operator Stack<T>(SavedStack<T> saved)
    {
        var stack = new Stack<T>(saved.backingField.Count);
        foreach (var item in saved.backingField)
        {
            stack.Push(item);
        }
        return stack;
    }
}
