namespace Engine;

/// <summary>Taps collected between frames, handed to their buttons in the input step of the next frame.</summary>
public sealed class InputQueue
{
    private readonly EngineHost host;
    private readonly Queue<Button> taps = new();

    internal InputQueue(EngineHost host) => this.host = host;

    public int Pending => taps.Count;

    /// <summary>Queues a tap; the button reacts only if it is still interactable when the frame runs.</summary>
    public void Tap(Button button) => taps.Enqueue(button);

    internal void Dispatch()
    {
        while (taps.Count > 0)
        {
            var button = taps.Dequeue();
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
