namespace Keepsake;

/// <summary>A warm-up of the save and load paths running on a worker thread (<see cref="SaveStore.WarmUpInBackground"/>).</summary>
public sealed class BackgroundWarmUp
{
    internal BackgroundWarmUp(Task componentsRead, Task completed)
    {
        ComponentsRead = componentsRead;
        Completed = completed;
    }

    /// <summary>
    /// Ends once the worker reads nothing more that its records share with the live components;
    /// until then the scene's persistent components must not change. It never faults.
    /// </summary>
    public Task ComponentsRead { get; }

    /// <summary>Ends when the whole warm-up has; faulted when it failed (the first save is then merely slower).</summary>
    public Task Completed { get; }
}
