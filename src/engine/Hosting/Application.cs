namespace Engine;

/// <summary>The application as a whole: the quit request with its veto, and focus changes.</summary>
public sealed class Application
{
    private readonly EngineHost host;

    internal Application(EngineHost host) => this.host = host;

    /// <summary>Asked when a quit is requested; any handler returning false vetoes it.</summary>
    public event Func<bool>? WantsToQuit;

    /// <summary>Raised once a quit has been allowed, before the program ends.</summary>
    public event Action? Quitting;

    public bool IsQuitting { get; private set; }

    /// <summary>Requests the end of the program; returns whether it was allowed.</summary>
    public bool RequestQuit()
    {
        if (IsQuitting)
        {
            return true;
        }
        if (WantsToQuit is { } ask)
        {
            foreach (var handler in ask.GetInvocationList().Cast<Func<bool>>())
            {
                bool allowed;
                try
                {
                    allowed = handler();
                }
                catch (Exception e)
                {
                    host.Log.Exception(e, "quit request");
                    allowed = true;
                }
                if (!allowed)
                {
                    host.Log.Info("Quit was vetoed");
                    return false;
                }
            }
        }
        IsQuitting = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            host.Log.Exception(e, "quitting");
        }
        return true;
    }

    /// <summary>Tells every active script component that focus was gained or lost.</summary>
    public void SetFocus(bool hasFocus) => host.Lifecycle.BroadcastFocus(hasFocus);
}
