namespace Engine;

/// <summary>A text label drawn inside its object's rectangle.</summary>
public sealed class Label : Component
{
    [SerializeField] private string text = "";
    [SerializeField] private float fontSize = 20f;
    [SerializeField] private Rgba color = new(235, 238, 245);
    [SerializeField] private TextAlign alignment = TextAlign.Left;
    [SerializeField] private bool wrap;
    [SerializeField] private bool bold;
    [SerializeField] private bool fitHeight;
    [SerializeField] private Label? showWith;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text != value)
            {
                text = value;
                Version++;
            }
        }
    }

    /// <summary>
    /// Sets <see cref="Text"/> from characters formatted into a buffer, so that a text that changes
    /// every frame or so (a percentage, the clock) makes no garbage: nothing happens while the
    /// characters are those shown, and a text the label has shown lately is taken again as it was.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (!value.SequenceEqual(text))
        {
            recent ??= new RecentTexts();
            recent.Keep(text);
            Text = recent.Get(value);
        }
    }

    /// <summary>Sets <see cref="Passing"/> from characters formatted into a buffer, as <see cref="SetText"/> does the text.</summary>
    public void SetPassing(ReadOnlySpan<char> value)
    {
        if (passing is null || !value.SequenceEqual(passing))
        {
            recent ??= new RecentTexts();
            recent.Keep(text);
            Passing = recent.Get(value);
        }
    }

    private RecentTexts? recent;

    /// <summary>
    /// A text drawn for a moment in place of <see cref="Text"/>, such as a number counting up to
    /// its new value; <see cref="Text"/> stays what the label says. Not saved; null draws the text.
    /// </summary>
    public string? Passing
    {
        get => passing;
        set
        {
            if (passing != value)
            {
                passing = value;
                Version++;
            }
        }
    }

    /// <summary>What is drawn now: <see cref="Passing"/> while it is set, else <see cref="Text"/>.</summary>
    public string Shown => passing ?? text;

    private string? passing;

    public float FontSize
    {
        get => fontSize;
        set
        {
            fontSize = value;
            Version++;
        }
    }

    public Rgba Color { get => color; set => color = value; }

    public TextAlign Alignment { get => alignment; set => alignment = value; }

    /// <summary>Whether long text breaks into lines that fit the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set
        {
            wrap = value;
            Version++;
        }
    }

    public bool Bold
    {
        get => bold;
        set
        {
            bold = value;
            Version++;
        }
    }

    /// <summary>
    /// Whether the rectangle's height follows the text (none when it is empty), so a layout group
    /// stacks the label by its content instead of a fixed slot.
    /// </summary>
    public bool FitHeight { get => fitHeight; set => fitHeight = value; }

    /// <summary>
    /// A label this one goes with, such as the value under a caption: while that one is empty,
    /// the layout group this label's object stands in hides it, so a caption never heads nothing.
    /// </summary>
    public Label? ShowWith { get => showWith; set => showWith = value; }

    /// <summary>Changes whenever the layout of the text may change, so drawing can cache it.</summary>
    public int Version { get; private set; }
}
