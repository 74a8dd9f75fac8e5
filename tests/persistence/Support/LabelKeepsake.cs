using Engine;

namespace Keepsake;

/// <summary>A record for a kept engine component, as a game would provide one: a label's text.</summary>
[Serializable]
public sealed class LabelKeepsake : Keepsake
{
    public string text = "";

    private LabelKeepsake() { }

    public LabelKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) =>
        text = LiveObject<Label>(KUID).Text;

    public override void RestoreValues(Component? component) => ((Label)component!).Text = text;
}
