namespace Engine;

/// <summary>A change that a binding can listen to, whatever it carries.</summary>
public interface ISignal
{
    /// <summary>Calls <paramref name="changed"/> at every raise until the returned handle is disposed.</summary>
    IDisposable Listen(Action changed);
}

/// <summary>
/// A change a system announces, with what changed: the engine's form of an event, so that a
/// presenter can bind to it (<see cref="ScriptComponent.Bind"/>) instead of pairing a subscribe
/// with an unsubscribe by hand. Listeners are called in turn; one that throws is logged and
/// skipped, since the rule has been applied when they hear of it. Main thread only.
/// </summary>
/// <param name="what">What the change is, for the log line of a failing listener ("the end of a load").</param>
public sealed class Signal<T>(string what) : ISignal
{
    private Action<T>? listeners;

    /// <summary>Tells every listener.</summary>
    public void Raise(T value) => Notify.Raise(listeners, value, what);

    /// <summary>Calls <paramref name="listener"/> with every raised value until the returned handle is disposed.</summary>
    public IDisposable Listen(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners += listener;
        return new Listening(() => listeners -= listener);
    }

    IDisposable ISignal.Listen(Action changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        return Listen(_ => changed());
    }

    private sealed class Listening(Action stop) : IDisposable
    {
        private Action? stop = stop;

        public void Dispose()
        {
            stop?.Invoke();
            stop = null;
        }
    }
}
