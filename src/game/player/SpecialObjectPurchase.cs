using Character;
using Engine;

namespace SO.Scripts;

/// <summary>An authored purchase: it costs money, marks a special object as owned and raises growth rates and maxima.</summary>
// The stored fields are written by the asset loader, never by code.
#pragma warning disable CS0649
public sealed class SpecialObjectPurchase : ObjectWithName
{
    [SerializeField] private float neededMoney;
    [SerializeField] private SpecialObject objectPurchase;
    [SerializeField] private InspectorMap<AttributeType, float> modifyValue = new();
    [SerializeField] private InspectorMap<AttributeType, float> modifyMaxValue = new();

    /// <summary>The price, paid from the money attribute.</summary>
    public float NeededMoney => neededMoney;

    public SpecialObject ObjectPurchase => objectPurchase;

    /// <summary>Amounts added to the attributes' growth rates.</summary>
    public InspectorMap<AttributeType, float> ModifyValue => modifyValue;

    /// <summary>Amounts added to the attributes' maximum multipliers.</summary>
    public InspectorMap<AttributeType, float> ModifyMaxValue => modifyMaxValue;

    /// <summary>
    /// Buys the object. Without enough money nothing changes and false is returned. An object
    /// already owned is charged and applied again; the purchase button prevents that.
    /// </summary>
    public bool Effect() => Apply(() =>
    {
        var player = Player.Instance;
        if (!player.AddSpecialObject(objectPurchase, neededMoney))
        {
            return false;
        }
        var attributes = player.Attributes;
        foreach (var (type, amount) in modifyValue)
        {
            attributes[type].ModifyGrowthRate(amount);
        }
        foreach (var (type, amount) in modifyMaxValue)
        {
            attributes[type].ModifyMaxValueMultiplier(amount);
        }
        return true;
    });
}
