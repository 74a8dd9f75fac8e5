using System.Globalization;

namespace Engine;

/// <summary>
/// A line chart inside its object's rectangle: line series over a shared x axis, a y axis with
/// labelled ticks, vertical markers with a caption (such as the start of a season) and a legend.
/// Its look is authored; its data is set at run time. <see cref="Layout"/> turns both into lines
/// and texts on the canvas, which the program draws, so the arrangement is the same headless.
/// </summary>
public sealed class Chart : Component
{
    [SerializeField] private float fontSize = 14f;
    [SerializeField] private Rgba axisColor = new(152, 166, 194);
    [SerializeField] private Rgba gridColor = new(42, 53, 80);
    [SerializeField] private Rgba textColor = new(201, 211, 230);
    [SerializeField] private Rgba markerColor = new(255, 212, 121, 150);
    [SerializeField] private string title = "";
    /// <summary>A y value from this size on is shown in this unit ("万" for 10,000); 0 shows every value whole.</summary>
    [SerializeField] private float largeUnit;
    [SerializeField] private string largeUnitText = "";
    /// <summary>Shown in the plot when no series has a point.</summary>
    [SerializeField] private string emptyText = "";

    private readonly List<ChartSeries> series = [];
    private readonly List<ChartMarker> markers = [];

    public float FontSize { get => fontSize; set => fontSize = value; }

    public string Title { get => title; set => title = value ?? ""; }

    public float LargeUnit { get => largeUnit; set => largeUnit = value; }

    public Rgba TextColor => textColor;

    public IReadOnlyList<ChartSeries> Series => series;

    public IReadOnlyList<ChartMarker> Markers => markers;

    /// <summary>Moves at every change of the data, so drawing can keep its layout meanwhile.</summary>
    public int Version { get; private set; }

    public void SetData(IEnumerable<ChartSeries> passInSeries, IEnumerable<ChartMarker> passInMarkers)
    {
        series.Clear();
        series.AddRange(passInSeries);
        markers.Clear();
        markers.AddRange(passInMarkers);
        Version++;
    }

    /// <summary>A line of the chart in canvas coordinates.</summary>
    public readonly record struct Segment(float X1, float Y1, float X2, float Y2, Rgba Color, float Thickness);

    /// <summary>A text of the chart: its top-left corner (or its right edge when <paramref name="RightAligned"/>) on the canvas.</summary>
    public readonly record struct Text(float X, float Y, string Value, Rgba Color, bool RightAligned);

    /// <summary>A colour box of the legend.</summary>
    public readonly record struct Swatch(float X, float Y, float Size, Rgba Color);

    public sealed record Drawing(IReadOnlyList<Segment> Segments, IReadOnlyList<Text> Texts, IReadOnlyList<Swatch> Swatches, Rect Plot);

    /// <summary>
    /// Where everything goes: the title and legend along the top, tick labels at the left, the x
    /// axis's first and last value below, and the plot in between. Text widths are measured by the
    /// caller's <paramref name="measure"/> (canvas pixels at <see cref="FontSize"/>).
    /// </summary>
    public Drawing Layout(Func<string, float> measure, IFormatProvider? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        var rect = Transform.WorldRect;
        var segments = new List<Segment>();
        var texts = new List<Text>();
        var swatches = new List<Swatch>();
        var line = fontSize * 1.45f;

        // Title and legend share the top line; the legend runs from the right edge leftwards.
        if (title.Length > 0)
        {
            texts.Add(new Text(rect.X, rect.Y, title, textColor, false));
        }
        var legendRight = rect.X + rect.Width;
        for (var i = series.Count - 1; i >= 0; i--)
        {
            var name = series[i].Name;
            var width = measure(name);
            texts.Add(new Text(legendRight, rect.Y, name, textColor, true));
            legendRight -= width + 4;
            var box = fontSize * 0.7f;
            swatches.Add(new Swatch(legendRight - box, rect.Y + ((line - box) / 2f), box, series[i].Color));
            legendRight -= box + 14;
        }

        var points = series.SelectMany(s => s.Points).ToList();
        var (yMin, yMax, step) = YRange(points);
        var tickTexts = new List<string>();
        for (var v = yMin; v <= yMax + (step / 2); v += step)
        {
            tickTexts.Add(Format(v, culture));
        }
        var axisWidth = tickTexts.Count == 0 ? 0 : tickTexts.Max(measure) + 8;
        var plot = new Rect(rect.X + axisWidth, rect.Y + line + 4, Math.Max(1, rect.Width - axisWidth - 4), Math.Max(1, rect.Height - (2 * line) - 8));

        // Grid and tick labels.
        var ticks = tickTexts.Count;
        for (var i = 0; i < ticks; i++)
        {
            var value = yMin + (i * step);
            var y = plot.Y + plot.Height - ((value - yMin) / (yMax - yMin) * plot.Height);
            segments.Add(new Segment(plot.X, y, plot.X + plot.Width, y, gridColor, 1));
            texts.Add(new Text(plot.X - 6, y - (line / 2), tickTexts[i], textColor, true));
        }
        segments.Add(new Segment(plot.X, plot.Y, plot.X, plot.Y + plot.Height, axisColor, 1));
        segments.Add(new Segment(plot.X, plot.Y + plot.Height, plot.X + plot.Width, plot.Y + plot.Height, axisColor, 1));

        if (points.Count == 0)
        {
            if (emptyText.Length > 0)
            {
                texts.Add(new Text(plot.X + ((plot.Width - measure(emptyText)) / 2), plot.Y + ((plot.Height - line) / 2), emptyText, textColor, false));
            }
            return new Drawing(segments, texts, swatches, plot);
        }

        var xMin = points.Min(p => p.X);
        var xMax = points.Max(p => p.X);
        if (xMax - xMin < 1e-6f)
        {
            xMax = xMin + 1;
        }
        float X(float x) => plot.X + ((x - xMin) / (xMax - xMin) * plot.Width);
        float Y(float y) => plot.Y + plot.Height - ((Math.Clamp(y, yMin, yMax) - yMin) / (yMax - yMin) * plot.Height);

        foreach (var marker in markers)
        {
            if (marker.X < xMin || marker.X > xMax)
            {
                continue;
            }
            var x = X(marker.X);
            segments.Add(new Segment(x, plot.Y, x, plot.Y + plot.Height, markerColor, 1));
            if (marker.Caption.Length > 0)
            {
                // Right of its line, or left of it where the plot ends too soon.
                var right = x + 3 + measure(marker.Caption) <= plot.X + plot.Width;
                texts.Add(right ? new Text(x + 3, plot.Y, marker.Caption, markerColor, false) : new Text(x - 3, plot.Y, marker.Caption, markerColor, true));
            }
        }
        foreach (var s in series)
        {
            for (var i = 1; i < s.Points.Count; i++)
            {
                segments.Add(new Segment(X(s.Points[i - 1].X), Y(s.Points[i - 1].Y), X(s.Points[i].X), Y(s.Points[i].Y), s.Color, 2));
            }
            if (s.Points.Count == 1)
            {
                // A single day is a short dash, not nothing.
                var x = X(s.Points[0].X);
                segments.Add(new Segment(x - 3, Y(s.Points[0].Y), x + 3, Y(s.Points[0].Y), s.Color, 2));
            }
        }
        // The x axis's ends, under the plot.
        var below = plot.Y + plot.Height + 2;
        texts.Add(new Text(plot.X, below, XCaption(xMin), textColor, false));
        texts.Add(new Text(plot.X + plot.Width, below, XCaption(xMax), textColor, true));
        return new Drawing(segments, texts, swatches, plot);
    }

    /// <summary>{0} the x value (a game day, for instance); authored, so the axis speaks the game's language.</summary>
    [SerializeField] private string xFormat = "{0}";

    private string XCaption(float x)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, xFormat, MathF.Round(x));
        }
        catch (FormatException)
        {
            return xFormat;
        }
    }

    private string Format(float value, IFormatProvider culture)
    {
        if (largeUnit > 0 && MathF.Abs(value) >= largeUnit)
        {
            return (value / largeUnit).ToString("0.#", culture) + largeUnitText;
        }
        return value.ToString("0.##", culture);
    }

    /// <summary>A y range from round numbers that holds every point, with four or five steps; 0 to 1 when there is nothing.</summary>
    internal static (float Min, float Max, float Step) YRange(IReadOnlyCollection<(float X, float Y)> points)
    {
        var finite = points.Where(p => float.IsFinite(p.Y)).ToList();
        var low = finite.Count == 0 ? 0f : Math.Min(0f, finite.Min(p => p.Y));
        var high = finite.Count == 0 ? 1f : finite.Max(p => p.Y);
        if (high - low < 1e-6f)
        {
            high = low + 1;
        }
        var raw = (high - low) / 4f;
        var magnitude = MathF.Pow(10, MathF.Floor(MathF.Log10(raw)));
        var step = new[] { 1f, 2f, 2.5f, 5f, 10f }.Select(m => m * magnitude).First(s => s >= raw);
        var min = MathF.Floor(low / step) * step;
        var max = MathF.Ceiling(high / step) * step;
        return (min, max, step);
    }
}

/// <summary>One line of a chart: its name in the legend, its colour and its points in x order.</summary>
public sealed class ChartSeries(string name, Rgba color, IReadOnlyList<(float X, float Y)> points)
{
    public string Name { get; } = name;

    public Rgba Color { get; } = color;

    public IReadOnlyList<(float X, float Y)> Points { get; } = points;
}

/// <summary>A vertical line across the plot at an x value, with a short caption at its top.</summary>
public readonly record struct ChartMarker(float X, string Caption);
