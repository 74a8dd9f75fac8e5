namespace Keepsake;

/// <summary>A queue in a form the record serializer writes: <c>backingField</c>, front first.</summary>
[Serializable]
public sealed class SavedQueue<T> : ICustomSerialize<Queue<T>>
{
    /// <summary>The elements, front of the queue first.</summary>
    public List<T> backingField = [];

    public SavedQueue() { }

    public static implicit operator SavedQueue<T>(Queue<T> queue)
    {
        var copy = new Queue<T>(queue);
        var saved = new SavedQueue<T>();
        while (copy.Count > 0)
        {
            saved.backingField.Add(copy.Dequeue());
        }
        return saved;
    }

    public static implicit operator Queue<T>(SavedQueue<T> saved)
    {
        var queue = new Queue<T>(saved.backingField.Count);
        foreach (var item in saved.backingField)
        {
            queue.Enqueue(item);
        }
        return queue;
    }
}
