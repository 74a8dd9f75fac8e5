/*
 * Tests how a label follows a value through a Signal. Counter.Set raises Changed, and
 * CounterLabel, which subscribes in OnEnable, rewrites the label's text and notes the value it
 * heard. The text is also rewritten when the scenes' Restored signal is raised, since a load
 * changes values silently. Build returns a presenter that is enabled but not started, so a test
 * must step the host once before the first text appears.
 */
namespace Engine.Tests.Events;

/// <summary>A system-like value with its change signal, and a presenter that binds a label to it.</summary>
public sealed class Counter : ScriptComponent
{
    /// <summary>
    /// Writing this field directly raises nothing, which is how the tests imitate a load.
    /// </summary>
    public int Value;

    public Signal<int> Changed { get; } = new("a counter change");

    /// <summary>
    /// The value is stored before the raise because the bound text reads Value and not the signal's
    /// argument; the other way round the label would show the old number.
    /// </summary>
    public void Set(int value)
    {
        Value = value;
        Changed.Raise(value);
    }
}

public sealed class CounterLabel : ScriptComponent
{
    public Counter? counter;
    public Label? label;
    /// <summary>
    /// Counts runs of the text function, so that a needless second refresh shows up as well as a
    /// missing one.
    /// </summary>
    public int Shown;
    /// <summary>
    /// Holds raised values only; a refresh after a load adds nothing here.
    /// </summary>
    public readonly List<int> Heard = [];

    /// <summary>
    /// Runs at each enable, so the bindings of the last one must have ended with the disable, or
    /// each change would be handled twice.
    /// </summary>
    protected override void OnEnable()
    {
        BindText(label, () =>
        {
            Shown++;
            return counter!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }, counter?.Changed);
        When(counter?.Changed, Heard.Add);
    }
}

public sealed class BindingTests
{
    /// <summary>
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static (EngineHost Host, Counter Counter, CounterLabel Presenter, Label Label) Build()
    {
        var host = Hosts.New();
        host.Scenes.CreateScene("B");
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        var shown = new SceneObject("Shown");
        var label = shown.AddComponent<Label>();
        var presenter = shown.AddComponent<CounterLabel>();
        presenter.counter = counter;
        presenter.label = label;
        // Added components enable at once, here without references (null sources are skipped);
        // enable again with them in place, as the scene loader does.
        presenter.Enabled = false;
        presenter.Enabled = true;
        return (host, counter, presenter, label);
    }

    [Fact]
    public void A_raise_reaches_every_listener_in_turn_and_makes_no_garbage()
    {
        var signal = new Signal<int>("a test change");
        var heard = new int[2];
        using var first = signal.Listen(v => heard[0] += v);
        using var second = signal.Listen(v => heard[1] += v * 10);
        // A first raise before measuring keeps one-time costs, such as compiling the listeners,
        // out of the count. The sums are then 1 + 2 = 3 and 10 + 20 = 30.
        signal.Raise(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        signal.Raise(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([3, 30], heard);
    }

    [Fact]
    public void A_bound_label_shows_the_value_at_start_after_each_change_and_after_a_load_until_disabled()
    {
        var (host, counter, presenter, label) = Build();
        using var _ = host;
        // Set between the enable and the start steps: the label shows the started value.
        counter.Value = 4;
        host.Step(0.02f);
        // One run of the text function: enabling did not write the text, the start step did.
        Assert.Equal(("4", 1), (label.Text, presenter.Shown));

        counter.Set(5);
        Assert.Equal("5", label.Text);
        Assert.Equal([5], presenter.Heard);

        // A load writes values without raising their signals.
        counter.Value = 9;
        host.Scenes.Restored.Raise(true);
        Assert.Equal("9", label.Text);

        // Disabling cuts both the text and the handler, while the label keeps its last text, "9".
        presenter.Enabled = false;
        var shownBefore = presenter.Shown;
        counter.Set(11);
        host.Scenes.Restored.Raise(true);
        Assert.Equal(("9", shownBefore), (label.Text, presenter.Shown));
        Assert.Equal([5], presenter.Heard);

        // The presenter has already started, so enabling writes "11" at once without a step. That
        // run and the one for 12 make shownBefore + 2; Heard gets no 11, because that was raised
        // while disabled.
        presenter.Enabled = true;
        Assert.Equal("11", label.Text);
        counter.Set(12);
        Assert.Equal(("12", shownBefore + 2), (label.Text, presenter.Shown));
        Assert.Equal([5, 12], presenter.Heard);
    }

    [Fact]
    public void A_destroyed_presenter_hears_nothing()
    {
        var (host, counter, presenter, label) = Build();
        using var _ = host;
        host.Step(0.02f);
        SceneObject.Destroy(presenter.SceneObject);
        host.Step(0.02f);
        counter.Set(3);
        host.Scenes.Restored.Raise(true);
        // "0" is the text from the first step; neither the change to 3 nor the restore reached the
        // label.
        Assert.Equal("0", label.Text);
        Assert.Empty(presenter.Heard);

        Assert.Empty(host.Errors());
    }
}
