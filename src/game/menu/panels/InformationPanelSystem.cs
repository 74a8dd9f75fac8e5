using System.Text;
using Character;
using Engine;
using SO.Scripts;
using Utility;

namespace SomeSystem;

/// <summary>
/// Previews the button just tapped: a description, the cost of an action and the results of
/// success and failure, built from the authored maps. Each piece is an attribute's name, a sign,
/// the amount and "/", joined with nothing between them.
/// </summary>
public sealed class InformationPanelSystem : Singleton<InformationPanelSystem>
{
    public Label? descriptionText;

    public Label? consumptionText;

    /// <summary>The result on success; for a purchase, its result.</summary>
    public Label? successResultText;

    public Label? failureResultText;

    /// <summary>Put after a gain that the attribute's maximum cuts short ("（到上限）"), so the player knows before paying.</summary>
    public string cappedMark = "";

    /// <summary>The panel was emptied.</summary>
    public Signal<InformationPanelSystem> Cleared { get; } = new("the information panel's clearing");

    /// <summary>A button has filled the panel with its preview.</summary>
    public Signal<Preview> PreviewShown { get; } = new("a preview");

    public void ClearText()
    {
        Set(descriptionText, "");
        Set(consumptionText, "");
        Set(successResultText, "");
        Set(failureResultText, "");
        Cleared.Raise(this);
    }

    /// <summary>Called by a button once its preview is in the panel, for whoever adds to it.</summary>
    public void Previewed(Preview passInPreview) => PreviewShown.Raise(passInPreview);

    public void UpdateDescription(ModifyEffect passInEffect) => Set(descriptionText, passInEffect.Description);

    public void UpdateDescription(string passInString) => Set(descriptionText, passInString);

    /// <summary>The cost line: every entry of the costs, in their order.</summary>
    public void UpdateConsumption(ModifyEffect passInEffect)
    {
        Set(consumptionText, "");
        var line = new StringBuilder();
        foreach (var entry in passInEffect.MinusDict)
        {
            line.Append(ProcessingMinusString(entry));
        }
        Set(consumptionText, line.ToString());
    }

    /// <summary>
    /// The success line (gains, share gains, maximum raises) and the failure line of an action. A
    /// gain is shown as the player would get it now: scaled by the attribute's growth rate (gear
    /// included), a share of the maximum as the amount it is, and cut at the maximum, marked so.
    /// </summary>
    public void UpdateResult(ModifyEffect passInEffect)
    {
        Set(successResultText, "");
        Set(failureResultText, "");
        var success = new StringBuilder();
        foreach (var entry in passInEffect.AddDict)
        {
            success.Append(GainPiece(entry, share: false));
        }
        foreach (var entry in passInEffect.PercentAddDict)
        {
            success.Append(GainPiece(entry, share: true));
        }
        foreach (var entry in passInEffect.ModifyMaxValue)
        {
            success.Append(ProcessingMaxString(entry));
        }
        var failure = new StringBuilder();
        foreach (var entry in passInEffect.FailAddDict)
        {
            failure.Append(GainPiece(entry, share: false));
        }
        foreach (var entry in passInEffect.FailMinusDict)
        {
            failure.Append(ProcessingMinusString(entry));
        }
        Set(successResultText, success.ToString());
        Set(failureResultText, failure.ToString());
    }

    /// <summary>
    /// The result line of a purchase: its maximum raises. Its growth raises are told in words beside
    /// it ("操作成长 +20%"), not as a gain they are not. The price is not shown.
    /// </summary>
    public void UpdateResult(SpecialObjectPurchase passInObject)
    {
        Set(successResultText, "");
        var line = new StringBuilder();
        foreach (var entry in passInObject.ModifyMaxValue)
        {
            line.Append(ProcessingMaxString(entry));
        }
        Set(successResultText, line.ToString());
    }

    public void UpdateResult(SpecialObject passInObject) => Set(successResultText, "购买" + passInObject.DisplayName());

    public string ProcessingString(KeyValuePair<AttributeType, float> passInPair) => Piece(passInPair, "+");

    public string ProcessingMinusString(KeyValuePair<AttributeType, float> passInPair) => Piece(passInPair, "-");

    // The amount is a share of the authored maximum (0.05 raises it by 5 %), so it is shown as one.
    public string ProcessingMaxString(KeyValuePair<AttributeType, float> passInPair) =>
        passInPair.Key.DisplayName() + "最大值+" + Numbers.General((float)Math.Round(passInPair.Value * 100.0, 2)) + "%/";

    private static string Piece(KeyValuePair<AttributeType, float> pair, string sign) =>
        pair.Key.DisplayName() + sign + Numbers.General(pair.Value) + "/";

    // What the gain adds now, by the attribute's own rule (Player's AddValue and PercentAddValue);
    // without a player (a scene made in code) the amount as authored.
    private string GainPiece(KeyValuePair<AttributeType, float> pair, bool share)
    {
        if (Player.Current is not { } player || !player.playerAttributes.TryGetValue(pair.Key, out var attribute) || attribute is null)
        {
            return ProcessingString(pair);
        }
        var max = attribute.MaxValue;
        var gain = (float)(attribute.GrowthRate * pair.Value);
        if (share)
        {
            gain = (float)(gain * max);
        }
        var room = Math.Max((float)(max - attribute.Value), 0f);
        var capped = gain > room;
        var shown = (float)Math.Round(capped ? room : gain, 2);
        return pair.Key.DisplayName() + "+" + Numbers.General(shown) + (capped ? cappedMark : "") + "/";
    }

    private void Set(Label? label, string text)
    {
        if (label is null)
        {
            throw new AuthoringException($"{GetType().Name} '{Path}' lacks one of its four labels");
        }
        label.Text = text;
    }
}
