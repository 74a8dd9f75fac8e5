using System.Collections;

namespace Engine;

/// <summary>
/// Base of game and library components. The engine calls the lifecycle steps in a fixed order:
/// <see cref="Awake"/> when created on an active object, <see cref="OnEnable"/>, then
/// <see cref="Start"/> before the first update, <see cref="Update"/> every frame,
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/>. All of them run on the main thread.
/// </summary>
public abstract partial class ScriptComponent : Component
{
    /// <summary>Creation step: runs once, the first time the object is active in the hierarchy.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Scene-start step: runs once before the component's first update.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>Called on every active component when the application gains or loses focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }

    internal override void InvokeAwake() => Awake();
    internal override void InvokeOnEnable() => OnEnable();

    internal override void InvokeStart()
    {
        RunBindingsAtStart();
        Start();
    }

    internal override void InvokeOnDisable()
    {
        try
        {
            OnDisable();
        }
        finally
        {
            EndBindings();
        }
    }
    internal override void InvokeOnDestroy() => OnDestroy();
    internal void InvokeUpdate() => Update();
    internal void InvokeFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    /// <summary>
    /// Starts a frame-stepped routine owned by this component. It runs at once up to its first
    /// yield; a yielded <c>null</c> or <see cref="WaitForFrame"/> resumes next frame, a
    /// <see cref="WaitForSeconds"/> on the first frame after that much scaled time has passed.
    /// The routine stops when its owner is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAll(this);
}
