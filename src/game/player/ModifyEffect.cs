using Character;
using Engine;

namespace SO.Scripts;

/// <summary>
/// An authored action: it costs attributes and game minutes and gains attributes, either surely
/// (with maximum raises and percentage gains) or by chance (gains only).
/// </summary>
// The stored fields are written by the asset loader, never by code.
#pragma warning disable CS0649
public sealed class ModifyEffect : ObjectWithName
{
    [SerializeField] private int requiredTime;
    [SerializeField] private bool isProbability;
    [SerializeField] private int probability;
    [SerializeField] private InspectorMap<AttributeType, float> addDict = new();
    [SerializeField] private InspectorMap<AttributeType, float> percentAddDict = new();
    [SerializeField] private InspectorMap<AttributeType, float> minusDict = new();
    [SerializeField] private InspectorMap<AttributeType, float> modifyMaxValue = new();
    [SerializeField] private InspectorMap<AttributeType, float> failAddDict = new();
    [SerializeField] private InspectorMap<AttributeType, float> failMinusDict = new();

    /// <summary>Game minutes the action takes.</summary>
    public int RequiredTime => requiredTime;

    /// <summary>Whether the action succeeds only by chance.</summary>
    public bool IsProbability => isProbability;

    /// <summary>Chance of success in per cent, against a draw of 1 to 99.</summary>
    public int Probability => probability;

    public InspectorMap<AttributeType, float> AddDict => addDict;

    public InspectorMap<AttributeType, float> PercentAddDict => percentAddDict;

    /// <summary>The costs; also the requirement tested before the action starts.</summary>
    public InspectorMap<AttributeType, float> MinusDict => minusDict;

    public InspectorMap<AttributeType, float> ModifyMaxValue => modifyMaxValue;

    /// <summary>Gains on a failed ranked game.</summary>
    public InspectorMap<AttributeType, float> FailAddDict => failAddDict;

    /// <summary>Losses on a failed ranked game.</summary>
    public InspectorMap<AttributeType, float> FailMinusDict => failMinusDict;

    /// <summary>
    /// Applies the action, once its time has run. The costs are always taken first. A chance action
    /// then applies only its gains, on success (a draw of 1 to 99 at or below the probability).
    /// Otherwise the gains are capped by the maxima as they were, then the maxima are raised,
    /// then the percentage gains use the raised maxima.
    /// </summary>
    public void Effect() => Apply(() =>
    {
        var player = Player.Instance;
        player.MinusAttribute(minusDict);
        if (isProbability)
        {
            var draw = EngineHost.Current.Random.Range(1, 100);
            if (draw <= probability)
            {
                player.AddAttribute(addDict);
            }
            return true;
        }
        player.AddAttribute(addDict);
        var attributes = player.Attributes;
        foreach (var (type, amount) in modifyMaxValue)
        {
            attributes[type].ModifyMaxValueMultiplier(amount);
        }
        foreach (var (type, fraction) in percentAddDict)
        {
            attributes[type].PercentAddValue(fraction);
        }
        return true;
    });

    /// <summary>Takes the costs alone; a ranked game pays them when it starts.</summary>
    public void MinusEffect() => Apply(() =>
    {
        Player.Instance.MinusAttribute(minusDict);
        return true;
    });
}
