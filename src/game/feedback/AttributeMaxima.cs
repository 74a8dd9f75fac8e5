/*
 * Rewrites the authored labels with the player's current attribute maxima, through one refresh
 * bound to attribute changes, gained objects and the end of a timed run.
 */
using AboutPanel;
using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace Feedback;

/// <summary>Each attribute's maximum beside its value, "/100", for the attributes that have a label here.</summary>
public sealed class AttributeMaxima : ScriptComponent
{
    public InspectorMap<AttributeType, Label> labels = new();

    /// <summary>{0} the maximum.</summary>
    [Placeholders("the maximum")]
    public string format = "";

    protected override void OnEnable() =>
        Bind(Refresh, Player.Current?.AttributeChanged, Player.Current?.ObjectGained, ProgressBarPanel.Current?.RunEnded);

    public void Refresh()
    {
        var attributes = Player.Instance.Attributes;
        foreach (var (type, label) in labels)
        {
            // A label whose attribute the player lacks keeps its present text.
            if (attributes.TryGetValue(type, out var attribute))
            {
                // With format "/{0}", a maximum of 100 gives "/100".
                label.Text = Texts.Fill(format, Numbers.F0(attribute.MaxValue));
            }
        }
    }
}
