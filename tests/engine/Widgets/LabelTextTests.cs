/*
 * Checks that a label can take new characters often without allocating or reporting changes that
 * did not happen. Version is the measure of change: it rises by one per real change and stays put
 * for equal text. Allocation is measured per thread around the calls alone, so strings have to be
 * read outside the measured stretch. RecentTexts, tested last, must not grow beyond its capacity.
 */
namespace Engine.Tests.Widgets;

/// <summary>A label's text set from characters formatted into a buffer, as a percentage or the clock is every few frames.</summary>
public sealed class LabelTextTests
{
    private static Label NewLabel(EngineHost host)
    {
        host.Scenes.CreateScene("L");
        return new SceneObject("Percent").AddComponent<Label>();
    }

    [Fact]
    public void The_same_characters_change_nothing_and_a_text_shown_before_comes_back_as_it_was_without_garbage()
    {
        using var host = Hosts.New();
        var label = NewLabel(host);
        label.SetText("37%");
        var first = label.Text;
        var version = label.Version;

        label.SetText("37%".AsSpan());
        Assert.Equal(version, label.Version);

        label.SetText("38%");
        Assert.Equal(("38%", version + 1), (label.Text, label.Version));

        // The characters sit in a span, so no string "37%" exists in the caller that the label
        // could simply take over.
        Span<char> formatted = ['3', '7', '%'];
        var before = GC.GetAllocatedBytesForCurrentThread();
        label.SetText(formatted);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The very string shown earlier comes back, which is how the call gets by without
        // allocating.
        Assert.Same(first, label.Text);
        Assert.Equal(version + 2, label.Version);

        label.SetText([]);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void A_passing_text_set_from_characters_is_kept_as_characters_until_read_and_drawn_until_cleared()
    {
        using var host = Hosts.New();
        var label = NewLabel(host);
        label.Text = "力量 12.0";
        // A first passing text is set before measuring, so whatever that call has to allocate is
        // not counted.
        label.SetPassing("力量 11.0");

        var version = label.Version;
        var before = GC.GetAllocatedBytesForCurrentThread();
        label.SetPassing("力量 11.5");
        // The repeated text must not count as a change, which is why the version rises by 1 and
        // not 2.
        label.SetPassing("力量 11.5");
        // Taken before the passing text is read as a string below, since making that string
        // allocates.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version + 1, label.Version);
        Assert.True(label.HasPassingChars);
        Assert.Equal("力量 11.5", label.PassingChars.ToString());
        Assert.Equal(("力量 11.5", "力量 12.0"), (label.Shown, label.Text));

        // Null ends the passing text and uncovers the lasting one, which counts as one more
        // change.
        label.Passing = null;
        Assert.Equal(("力量 12.0", false, version + 2), (label.Shown, label.HasPassingChars, label.Version));
        Assert.True(label.PassingChars.IsEmpty);
    }

    [Fact]
    public void The_texts_kept_for_coming_back_are_bounded()
    {
        var recent = new RecentTexts();
        // Offers three times as many different texts as may be kept, so older ones have to give
        // way.
        for (var i = 0; i < RecentTexts.Capacity * 3; i++)
        {
            recent.Get(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.InRange(recent.Count, 1, RecentTexts.Capacity);
    }
}
