namespace Engine;

/// <summary>Taps collected between frames, handed to their buttons in the input step of the next frame.</summary>
public sealed class InputQueue
{
    private readonly EngineHost host;
    private readonly Queue<Button> taps = new();

    internal InputQueue(EngineHost host) => this.host = host;

    public int Pending => taps.Count;

    /// <summary>What the pointer rests on: the topmost button, tap-blocking image or <see cref="HoverText"/> under it; null when nothing.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>The pointer came to rest on another object (or on none).</summary>
    public Signal<SceneObject?> HoverChanged { get; } = new("a change of what the pointer rests on");

    /// <summary>Moves the pointer's rest to <paramref name="target"/>; the mouse does it every frame, a script's hover once.</summary>
    public void Hover(SceneObject? target)
    {
        if (target is not null && !EngineObject.IsAlive(target))
        {
            target = null;
        }
        if (ReferenceEquals(Hovered, target))
        {
            return;
        }
        Hovered = target;
        HoverChanged.Raise(target);
    }

    /// <summary>A tap reached its button (delivered or refused there): for the sound of a tap.</summary>
    public Signal<Button> Tapped { get; } = new("a tap");

    /// <summary>
    /// Set while what a tap would act on is about to be replaced: a new game waiting for the save
    /// before it and then the fresh scene (what a tap saved would land in the new game's slot),
    /// or a load whose restore comes on a later frame (it would overwrite what the tap did). Taps
    /// in that time are dropped. The load of a scene that replaces the others ends it.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>Queues a tap; the button reacts only if it is still interactable when the frame runs.</summary>
    public void Tap(Button button) => taps.Enqueue(button);

    internal void Dispatch()
    {
        while (taps.Count > 0)
        {
            var button = taps.Dequeue();
            if (Held)
            {
                host.Log.Info($"Tap on '{(EngineObject.IsAlive(button) ? button.Path : "a destroyed button")}' ignored: the scene is being replaced");
                continue;
            }
            if (EngineObject.IsAlive(button))
            {
                Tapped.Raise(button);
            }
            if (EngineObject.IsAlive(button) && button.IsInteractable)
            {
                button.Click();
            }
            else
            {
                host.Log.Info($"Tap on '{(EngineObject.IsAlive(button) ? button.Path : "a destroyed button")}' ignored: not interactable");
                if (EngineObject.IsAlive(button))
                {
                    button.RefuseTap();
                }
            }
        }
    }
}
