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
        foreach (var listener in handler.GetInvocationList())
        {
            try
            {
                ((Action<T>)listener)(value);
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
