using System.Runtime.CompilerServices;

namespace Engine;

/// <summary><c>await host.NextFrame()</c> resumes the caller on the main thread in the next frame.</summary>
public readonly struct FrameAwaitable(EngineHost host)
{
    public Awaiter GetAwaiter() => new(host);

    public readonly struct Awaiter(EngineHost host) : INotifyCompletion
    {
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => host.ScheduleNextFrame(continuation);

        public void GetResult() { }
    }
}
