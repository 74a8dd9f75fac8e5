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

    /// <summary>
    /// Sets <see cref="Passing"/> from characters formatted into a buffer. A passing text lasts a
    /// few frames and seldom comes again (a number counting up through the values between two
    /// others), so its characters are kept in the label's own buffer and drawn from there; a string
    /// of them is made only when something reads <see cref="Passing"/> or <see cref="Shown"/>.
    /// </summary>
    public void SetPassing(ReadOnlySpan<char> value)
    {
        if (passingFromChars && value.SequenceEqual(PassingChars))
        {
            return;
        }
        if (passingChars is null || passingChars.Length < value.Length)
        {
            passingChars = new char[Math.Max(32, value.Length * 2)];
        }
        value.CopyTo(passingChars);
        passingLength = value.Length;
        passing = null;
        passingFromChars = true;
        Version++;
    }

    private RecentTexts? recent;
    private string? passing;
    private char[]? passingChars;
    private int passingLength;
    private bool passingFromChars;

    /// <summary>Whether the passing text drawn now was set by <see cref="SetPassing"/>, and is drawn from <see cref="PassingChars"/>.</summary>
    public bool HasPassingChars => passingFromChars;

    /// <summary>The characters of a passing text set by <see cref="SetPassing"/>; empty when there is none.</summary>
    public ReadOnlySpan<char> PassingChars => passingFromChars ? passingChars.AsSpan(0, passingLength) : default;

    /// <summary>
    /// A text drawn for a moment in place of <see cref="Text"/>, such as a number counting up to
    /// its new value; <see cref="Text"/> stays what the label says. Not saved; null draws the text.
    /// </summary>
    public string? Passing
    {
        get
        {
            if (passingFromChars)
            {
                passing ??= new string(PassingChars);
            }
            return passing;
        }
        set
        {
            if (passingFromChars || passing != value)
            {
                passingFromChars = false;
                passing = value;
                Version++;
            }
        }
    }

    /// <summary>What is drawn now: <see cref="Passing"/> while it is set, else <see cref="Text"/>.</summary>
    public string Shown => Passing ?? text;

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
