namespace Engine;

/// <summary>
/// Raises a plain C# event so that a failing listener cannot undo a rule: each listener is called
/// in turn, and one that throws is logged and skipped. Systems raise their events through it;
/// listeners are presentation, and the rule has already been applied when they hear of it.
/// </summary>
public static class Notify
{
    public static void Raise<T>(Action<T>? handler, T value, string what)
    {
        if (handler is null)
        {
            return;
        }
        // Enumerated in place: a raise happens every frame or so, and the list's array is garbage.
        foreach (var listener in Delegate.EnumerateInvocationList(handler))
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                if (EngineHost.HasCurrent)
                {
                    EngineHost.Current.Log.Exception(e, $"a listener of {what}");
                }
            }
        }
    }
}
