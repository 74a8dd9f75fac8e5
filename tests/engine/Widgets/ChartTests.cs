/*
 * Checks the chart's geometry without drawing anything. YRange is tested alone on bare values; the
 * other tests put a Chart on an object, give it data and inspect the segments, texts and swatches
 * that Layout returns. Text width comes from a stand-alone measuring function, so positions do not
 * depend on a font.
 */
namespace Engine.Tests.Widgets;

/// <summary>The chart's arrangement on the canvas: round ticks that hold the data, lines inside the plot, markers and the legend.</summary>
public sealed class ChartTests
{
    /// <summary>
    /// A flat 8 units per character, so the two-character title is 16 wide.
    /// </summary>
    private static float Measure(string text) => text.Length * 8f;

    private static Chart NewChart(Rect rect)
    {
        var obj = new SceneObject("Chart");
        obj.Transform.Rect = rect;
        return obj.AddComponent<Chart>();
    }

    /// <summary>
    /// The range takes in zero even when the values are far from it: 5 and 5 give 0 to 6 in steps
    /// of 2, which also keeps equal values from making an empty range. Without values it is 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 87 }, 0, 100, 25)]
    [InlineData(new float[] { 1500, 12_345 }, 0, 15_000, 5_000)]
    [InlineData(new float[] { -30, 40 }, -40, 40, 20)]
    [InlineData(new float[] { 5, 5 }, 0, 6, 2)]
    [InlineData(new float[0], 0, 1, 0.25f)]
    public void The_y_range_runs_between_round_numbers_that_hold_every_value(float[] values, float min, float max, float step)
    {
        var range = Chart.YRange(values.Select((v, i) => ((float)i, v)).ToList());
        Assert.Equal((min, max, step), range);
    }

    [Fact]
    public void Lines_stay_inside_the_plot_and_markers_and_the_legend_are_placed()
    {
        using var host = Hosts.New();
        var chart = NewChart(new Rect(100, 50, 400, 200));
        chart.Title = "积分";
        chart.SetData(
            [new ChartSeries("国服", new Rgba(255, 0, 0), [(1, 0), (10, 50), (20, 100)]), new ChartSeries("韩服", new Rgba(0, 0, 255), [(1, 10), (20, 20)])],
            [new ChartMarker(10, "第2赛季"), new ChartMarker(99, "outside")]);

        var drawing = chart.Layout(Measure);

        var plot = drawing.Plot;
        // The chart covers 100 to 500 across and 50 to 250 down; the plot must start further in to
        // leave room for labels.
        Assert.True(plot.X > 100 && plot.X + plot.Width <= 500 && plot.Y > 50 && plot.Y + plot.Height <= 250);
        // Thickness 2 tells data lines from the other segments. Three points give two lines and
        // two points give one, hence 3.
        var lines = drawing.Segments.Where(s => s.Thickness == 2).ToList();
        Assert.Equal(3, lines.Count);
        Assert.All(lines, s => Assert.True(s.X1 >= plot.X - 0.01 && s.X2 <= plot.X + plot.Width + 0.01 && s.Y1 >= plot.Y - 0.01 && s.Y1 <= plot.Y + plot.Height + 0.01));
        // The first point sits at the plot's left edge, the top value at its top.
        Assert.Equal(plot.X, lines[0].X1, 2);
        // The second line ends at the value 100, which is also the top of the rounded range, so it
        // touches the plot's upper edge.
        Assert.Equal(plot.Y, lines[1].Y2, 2);
        Assert.Contains(drawing.Texts, t => t.Value == "第2赛季");
        // The data runs from 1 to 20 across, so a marker at 99 gets no text.
        Assert.DoesNotContain(drawing.Texts, t => t.Value == "outside");
        // The title comes first, then the series names in the reverse of the order they were
        // given.
        Assert.Equal(["积分", "韩服", "国服"], drawing.Texts.Take(3).Select(t => t.Value));
        Assert.Equal(2, drawing.Swatches.Count);
        Assert.All(drawing.Swatches, s => Assert.True(s.X > 100 + Measure("积分")));
        // Right-aligned texts left of the plot are the tick labels of the y axis.
        Assert.Equal(["0", "25", "50", "75", "100"], drawing.Texts.Where(t => t.RightAligned && t.X < plot.X).Select(t => t.Value));
    }

    [Fact]
    public void Without_points_no_line_is_drawn_and_values_from_the_large_unit_on_are_shown_in_it()
    {
        using var host = Hosts.New();
        var chart = NewChart(new Rect(0, 0, 300, 150));
        // No data has been set yet, and Layout must still work.
        Assert.DoesNotContain(chart.Layout(Measure).Segments, s => s.Thickness == 2);

        chart.LargeUnit = 10_000;
        chart.SetData([new ChartSeries("金钱", Rgba.White, [(1, 0), (2, 30_000)])], []);
        var drawing = chart.Layout(Measure, System.Globalization.CultureInfo.InvariantCulture);
        // Ticks at 0, 10,000, 20,000 and 30,000 are divided by the large unit, leaving 0 to 3.
        Assert.Equal(["0", "1", "2", "3"], drawing.Texts.Where(t => t.RightAligned && t.X < drawing.Plot.X).Select(t => t.Value));
    }
}
