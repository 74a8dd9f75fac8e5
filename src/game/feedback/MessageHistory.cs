using Engine;

namespace Feedback;

/// <summary>
/// The message history, opened from beside the message list: a page of the messages said so far,
/// newest at the top, with buttons to page to older and newer ones. It follows the list while it
/// is open, staying on the page the player turned to.
/// </summary>
public sealed class MessageHistory : ScriptComponent
{
    public MessageLine? messages;

    /// <summary>The panel, shown while the history is open.</summary>
    public SceneObject? panel;

    /// <summary>One label per message of a page, top to bottom.</summary>
    public List<Label> rows = [];

    public Label? pageLabel;

    /// <summary>{0} the first message shown, {1} the last, {2} how many there are; counted from the newest.</summary>
    [Placeholders("the first message shown", "the last", "how many there are")]
    public string pageFormat = "";

    public string emptyText = "";

    public Button? olderButton;

    public Button? newerButton;

    /// <summary>How much of its colour a message keeps here, against the panel.</summary>
    public float alpha = 1f;

    // How many of the newest messages the page skips; 0 shows the newest.
    private int skipped;

    /// <summary>Whether the panel is open.</summary>
    public bool IsOpen => panel is { ActiveSelf: true };

    protected override void OnEnable() => Bind(Refresh, messages?.Said);

    public void Open()
    {
        skipped = 0;
        panel?.SetActive(true);
        Refresh();
    }

    public void Close() => panel?.SetActive(false);

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Older()
    {
        skipped = Math.Min(skipped + Math.Max(1, rows.Count), MaxSkipped);
        Refresh();
    }

    public void Newer()
    {
        skipped = Math.Max(0, skipped - Math.Max(1, rows.Count));
        Refresh();
    }

    private int Count => messages?.History.Count ?? 0;

    private int MaxSkipped => Math.Max(0, Count - rows.Count);

    public void Refresh()
    {
        var history = messages?.History;
        var count = Count;
        skipped = Math.Min(skipped, MaxSkipped);
        for (var i = 0; i < rows.Count; i++)
        {
            var at = count - 1 - skipped - i;
            var label = rows[i];
            if (history is not null && at >= 0)
            {
                label.Text = history[at].Text;
                label.Color = history[at].Color with { A = (byte)(history[at].Color.A * alpha) };
            }
            else
            {
                label.Text = "";
            }
        }
        if (pageLabel is not null)
        {
            var last = Math.Min(count, skipped + rows.Count);
            pageLabel.Text = count == 0 ? emptyText : Texts.Fill(pageFormat, skipped + 1, last, count);
        }
        if (olderButton is not null)
        {
            olderButton.Interactable = skipped < MaxSkipped;
        }
        if (newerButton is not null)
        {
            newerButton.Interactable = skipped > 0;
        }
    }
}
