namespace Engine;

public abstract partial class ScriptComponent
{
    private List<IDisposable>? bindings;
    private List<Action>? showAtStart;

    /// <summary>
    /// Shows a value and keeps it shown. <paramref name="show"/> runs now, after every raise of a
    /// source, and after every load (<see cref="SceneManager.Restored"/>), until the component's
    /// disable step ends the binding. Call it from <see cref="OnEnable"/>. Before the component's
    /// first scene-start step, "now" is just before that step, when the systems listed before it
    /// in the scene have started and hold their first values. A null source (a system the scene
    /// lacks) is skipped. Main thread only.
    /// </summary>
    protected void Bind(Action show, params ReadOnlySpan<ISignal?> sources)
    {
        ArgumentNullException.ThrowIfNull(show);
        var held = bindings ??= [];
        held.Add(((ISignal)Host.Scenes.Restored).Listen(show));
        foreach (var source in sources)
        {
            if (source is not null)
            {
                held.Add(source.Listen(show));
            }
        }
        if (Started)
        {
            show();
        }
        else
        {
            (showAtStart ??= []).Add(show);
        }
    }

    /// <summary>Binds a label's text: <see cref="Bind"/> with a show that writes <paramref name="text"/> into it.</summary>
    protected void BindText(Label? label, Func<string> text, params ReadOnlySpan<ISignal?> sources)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (label is not null)
        {
            Bind(() => label.Text = text(), sources);
        }
    }

    /// <summary>
    /// Hears an event: <paramref name="handler"/> gets every raised value until the disable step.
    /// Unlike <see cref="Bind"/> nothing runs at once, as an event has no current value. A null
    /// signal is skipped.
    /// </summary>
    protected void When<T>(Signal<T>? signal, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (signal is not null)
        {
            (bindings ??= []).Add(signal.Listen(handler));
        }
    }

    private void RunBindingsAtStart()
    {
        if (showAtStart is not { Count: > 0 } pending)
        {
            return;
        }
        showAtStart = null;
        foreach (var show in pending)
        {
            try
            {
                show();
            }
            catch (Exception e)
            {
                // One value that cannot be shown must not keep the others or the start step from running.
                Host.Log.Exception(e, $"a binding of {Path}");
            }
        }
    }

    private void EndBindings()
    {
        showAtStart = null;
        if (bindings is null)
        {
            return;
        }
        foreach (var binding in bindings)
        {
            binding.Dispose();
        }
        bindings.Clear();
    }
}
