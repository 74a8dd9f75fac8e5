using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The engine: objects, scenes, clock, log and frame loop. One host is current per process (the
/// game has one; each test makes its own). The thread that creates it is the main thread.
/// A frame runs these steps: input, scene start of new components, update, routines, the
/// main-thread queue (posted work and next-frame continuations), end of frame.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? current;
    private readonly SynchronizationContext? previousContext;
    private readonly ConcurrentQueue<(int Frame, Action Continuation)> nextFrame = new();
    private AuthoredJson? authoredJson;

    public EngineHost(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        Log = options.Log ?? new Logger();
        Objects = new ObjectRegistry(this);
        Types = new TypeRegistry();
        Clock = new EngineClock(options.FixedDeltaTime);
        Random = options.Random ?? new SeededRandom();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Application = new Application(this);
        Input = new InputQueue(this);
        Assets = new AssetStore(this, options.AssetRoot ?? Path.Combine(AppContext.BaseDirectory, "Assets"));
        PersistentDataPath = options.PersistentDataPath ?? DataPaths.DefaultPersistentDataPath();
        MainThread = new MainThreadContext(this, Environment.CurrentManagedThreadId);
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        current = this;
    }

    /// <summary>The host of the running program.</summary>
    public static EngineHost Current => current ?? throw new InvalidOperationException("No engine host is running");

    public static bool HasCurrent => current is not null;

    public ObjectRegistry Objects { get; }

    public TypeRegistry Types { get; }

    public EngineClock Clock { get; }

    public Logger Log { get; }

    public IRandomSource Random { get; set; }

    public SceneManager Scenes { get; }

    public Application Application { get; }

    public InputQueue Input { get; }

    /// <summary>Sounds and music; silent until the program gives it an output.</summary>
    public Audio Audio { get; } = new();

    public AssetStore Assets { get; }

    /// <summary>The layout groups that are arranged at the end of every frame.</summary>
    public LayoutPass Layouts { get; } = new();

    /// <summary>The per-user directory for saves and the log.</summary>
    public string PersistentDataPath { get; set; }

    /// <summary>The program's lock on the data directory, checked before automatic saves; null where none is held (tests, tools).</summary>
    public DataDirectoryLock? DataLock { get; set; }

    public MainThreadContext MainThread { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal AuthoredJson AuthoredJson => authoredJson ??= new AuthoredJson(this);

    /// <summary>Runs one frame covering <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime)
    {
        AssertMainThread();
        Clock.BeginFrame(deltaTime);
        Input.Dispatch();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Routines.Step(Clock.DeltaTime);
        RunNextFrameContinuations();
        MainThread.Pump();
        Layouts.ArrangeAll();
        Clock.EndFrame();
    }

    /// <summary>Runs frames of the given length (the fixed step when omitted).</summary>
    public void StepFrames(int frames, float? deltaTime = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(deltaTime ?? Clock.FixedDeltaTime);
        }
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float? deltaTime = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(deltaTime ?? Clock.FixedDeltaTime);
        }
        return condition();
    }

    /// <summary>Awaitable that resumes on the main thread in the next frame.</summary>
    public FrameAwaitable NextFrame() => new(this);

    /// <summary>Runs an action in the main-thread step of the next frame.</summary>
    public void ScheduleNextFrame(Action continuation) => nextFrame.Enqueue((Clock.FrameStamp, continuation));

    public bool IsMainThread => MainThread.IsMainThread;

    /// <summary>Throws when called off the main thread; engine objects are touched only there.</summary>
    public void AssertMainThread()
    {
        if (!MainThread.IsMainThread)
        {
            throw new InvalidOperationException("This runs on the main thread only");
        }
    }

    private void RunNextFrameContinuations()
    {
        var frame = Clock.FrameCount;
        var count = nextFrame.Count;
        for (var i = 0; i < count && nextFrame.TryDequeue(out var item); i++)
        {
            if (item.Frame >= frame)
            {
                nextFrame.Enqueue(item);
                continue;
            }
            try
            {
                item.Continuation();
            }
            catch (Exception e)
            {
                Log.Exception(e, "next-frame work");
            }
        }
    }

    public void Dispose()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            Scenes.Unload(scene);
        }
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
        if (ReferenceEquals(SynchronizationContext.Current, MainThread))
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
        Log.Dispose();
    }
}
