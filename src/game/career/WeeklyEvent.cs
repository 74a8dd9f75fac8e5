using Engine;
using SO.Scripts;

namespace SomeSystem;

/// <summary>
/// One authored event of a week with a choice: its title and words, the two answers' captions,
/// what each answer changes (a positive amount is gained as an action gains it, a negative one
/// paid as a cost, and the costs of an answer must be payable), and what the message line says
/// after each.
/// </summary>
[Serializable]
public sealed class WeeklyEvent
{
    public string title = "";

    public string text = "";

    public string acceptCaption = "";

    public string declineCaption = "";

    public InspectorMap<AttributeType, float> accept = new();

    public InspectorMap<AttributeType, float> decline = new();

    public string acceptResult = "";

    public string declineResult = "";
}
