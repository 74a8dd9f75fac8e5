using System.Collections;
using Character;
using Engine;
using EsportsLife.Settings;
using SomeSystem;
using Utility;

namespace AboutPanel;

/// <summary>
/// Runs one timed action at a time: blocks the menu, fills the bar and the percentage over the
/// action's game minutes / 20 real seconds, then applies the action, spends the minutes on the
/// calendar and frees the menu. The pace is the engine's fixed time step, one step per wait.
/// </summary>
public sealed class ProgressBarPanel : PersistentSingleton<ProgressBarPanel>
{
    /// <summary>Game minutes shown by one real second.</summary>
    public const float MinutesPerSecond = 20f;

    /// <summary>Shows the progress as a whole percentage.</summary>
    public Label? percentText;

    /// <summary>Its fill amount shows the progress.</summary>
    public Image? progressBar;

    /// <summary>Seconds of the current run that have passed; reset at the start of every run.</summary>
    public float curTime;

    // One wait of the fixed time step, reused for every step of every run.
    private WaitForSeconds? counter;

    // What the run in progress is, for its listeners; a run started without a caption has none.
    private TimedRun current = new("", 0);

    // The run in progress, so that a quit can complete it rather than save its cost without its result.
    private Routine? running;
    private (float Seconds, Action? Action) runningArgs;

    // Steps of the run taken per wait: 1 until the run is hurried to four times its pace.
    private int pace = 1;

    /// <summary>A run started: what runs and for how many game minutes.</summary>
    public Signal<TimedRun> RunStarted { get; } = new("a timed run's start");

    /// <summary>A run ended: its effect and the clock have been applied; with what the effect changed.</summary>
    public Signal<TimedRun> RunEnded { get; } = new("a timed run's end");

    /// <summary>A run in progress was hurried, with the speed it now passes at.</summary>
    public Signal<RunSpeed> RunHurried { get; } = new("a timed run hurried");

    /// <summary>Whether a run is in progress.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>What the run in progress is (the last run's when none is).</summary>
    public TimedRun CurrentRun => current;

    /// <summary>
    /// Starts a run of <paramref name="passInTime"/> game minutes; returns at once. The callback is
    /// applied at the end, before the clock moves.
    /// </summary>
    public void StartTimeCounter(int passInTime, Action? passInAction) => StartTimeCounter(passInTime, passInAction, "");

    /// <summary>A run as above, named by <paramref name="passInCaption"/> for whoever shows what is running.</summary>
    public void StartTimeCounter(int passInTime, Action? passInAction, string passInCaption, TimedRunKind passInKind = TimedRunKind.Action)
    {
        current = new TimedRun(passInCaption, passInTime, passInKind);
        IsRunning = true;
        RunStarted.Raise(current);
        var seconds = (float)(passInTime / MinutesPerSecond);
        runningArgs = (seconds, passInAction);
        pace = 1;
        running = StartRoutine(TimeCounter(seconds, passInAction));
    }

    /// <summary>
    /// Ends the run in progress at once, as its last step would: a full bar, the effect, the
    /// minutes, the menu free. The game quits this way rather than keeping in its save an action
    /// whose cost is paid and whose result is not.
    /// </summary>
    public void FinishNow()
    {
        if (running is not { IsDone: false } routine)
        {
            return;
        }
        routine.Stop();
        running = null;
        // The steps still to come, taken now: the run ends in the state it would have reached.
        var seconds = runningArgs.Seconds;
        while (curTime <= seconds)
        {
            curTime = (float)(curTime + Host.Clock.FixedDeltaTime);
        }
        Show(seconds);
        Finish(seconds, runningArgs.Action);
    }

    /// <summary>What 快进 does to a run in progress, by the player's setting.</summary>
    public RunSpeed HurrySpeed => SettingsSystem.Current?.Settings.runSpeed ?? new GameSettings().runSpeed;

    /// <summary>
    /// 快进: the rest of the run in progress passes at the speed of the player's setting, at once
    /// or four times as fast. Its end is the end of any run (the effect, the minutes, the day
    /// change and its save), so a hurried run does exactly what it would have done left alone.
    /// </summary>
    public void Hurry()
    {
        if (!IsRunning)
        {
            return;
        }
        var speed = HurrySpeed;
        switch (speed)
        {
            case RunSpeed.AtOnce:
                RunHurried.Raise(speed);
                FinishNow();
                break;
            case RunSpeed.Fast:
                pace = 4;
                RunHurried.Raise(speed);
                break;
            case RunSpeed.Normal:
                break;
        }
    }

    /// <summary>The run itself, <paramref name="passInTime"/> seconds long, as a frame-stepped routine.</summary>
    public IEnumerator TimeCounter(float passInTime, Action? passInAction)
    {
        ControlPanelSystem.Instance.DisablePanel();
        curTime = 0f;
        var wait = counter ??= NewCounter();
        while (curTime <= passInTime)
        {
            yield return wait;
            // A hurried run takes several of its own steps per wait, each as a step left alone would.
            for (var i = 0; i < pace && (i == 0 || curTime <= passInTime); i++)
            {
                curTime = (float)(curTime + Host.Clock.FixedDeltaTime);
            }
            Show(passInTime);
        }
        running = null;
        Finish(passInTime, passInAction);
    }

    private void Show(float passInTime)
    {
        var ratio = (float)(curTime / passInTime);
        var shown = ratio < 0f ? 0f : Math.Min(ratio, 1f);
        if (progressBar is not null)
        {
            progressBar.FillAmount = shown;
        }
        if (percentText is not null)
        {
            // Every frame of a run: written into a buffer, so the frame makes no garbage.
            Span<char> text = stackalloc char[Numbers.MaxFixedChars + 1];
            var digits = Numbers.F0((float)(shown * 100f), text).Length;
            text[digits] = '%';
            percentText.SetText(text[..(digits + 1)]);
        }
    }

    protected override void OnEnable() => counter = NewCounter();

    private WaitForSeconds NewCounter() => new(Host.Clock.FixedDeltaTime);

    // The effect first, then the clock, then the menu. A failing step is logged and the rest
    // still run: whatever went wrong, the menu must not stay blocked.
    private void Finish(float passInTime, Action? passInAction)
    {
        var changes = new List<AttributeChange>();
        void Collect(AttributeChange change)
        {
            var at = changes.FindIndex(c => c.Type == change.Type);
            if (at < 0)
            {
                changes.Add(change);
            }
            else
            {
                changes[at] = changes[at] with { New = change.New };
            }
        }
        var collecting = Player.Current?.AttributeChanged.Listen(Collect);
        try
        {
            passInAction?.Invoke();
        }
        catch (Exception e)
        {
            Host.Log.Exception(e, $"the action of the timed run on '{Path}'");
        }
        finally
        {
            collecting?.Dispose();
        }
        try
        {
            TimeSystem.Instance.SpendTime((int)(float)(passInTime * MinutesPerSecond));
        }
        catch (Exception e)
        {
            Host.Log.Exception(e, $"spending the time of the run on '{Path}'");
        }
        ControlPanelSystem.Instance.EnablePanel();
        IsRunning = false;
        current = current with { Changes = changes.Where(c => c.Old != c.New).ToList() };
        RunEnded.Raise(current);
    }
}
