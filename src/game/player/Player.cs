using Engine;
using SO.Scripts;
using Utility;

namespace Character;

/// <summary>
/// The player character: eight attributes, the special objects owned, and whether a tournament has
/// been played through. Everything that changes the player goes through these operations.
/// Lookups in the maps are strict: a key the authored maps lack stops the operation at that entry.
/// </summary>
public sealed class Player : PersistentSingleton<Player>
{
    /// <summary>Weekly team wage, paid while the player holds the pro-player certificate.</summary>
    public const float TeamWage = 150f;

    public InspectorMap<AttributeType, PlayerAttribute> playerAttributes = new();

    public InspectorMap<SpecialObject, bool> playerOutCondition = new();

    /// <summary>True once a tournament has been played through; cleared when the month is set to an even number.</summary>
    public bool isJoinRace;

    /// <summary>Whether the tournament may be entered: not yet played through, and the certificate held.</summary>
    public bool CanJoinRace => !isJoinRace && HasTargetSpecialObject(SpecialObject.ProPlayerCertificate);

    /// <summary>An attribute's value changed, with its old and new value. Raised after the panel shows it.</summary>
    public Signal<AttributeChange> AttributeChanged { get; } = new("an attribute change");

    /// <summary>The player came to own a special object (bought, or granted by the ladder or a team).</summary>
    public Signal<SpecialObject> ObjectGained { get; } = new("a gained object");

    /// <summary>A confirming tap did nothing, with what was missing.</summary>
    public Signal<Refusal> Refused { get; } = new("a refusal");

    /// <summary>The attribute records by type; a missing one is an authoring fault named in the log.</summary>
    public InspectorMap<AttributeType, PlayerAttribute> Attributes => Named(playerAttributes, nameof(playerAttributes));

    /// <summary>The ownership flags by object.</summary>
    public InspectorMap<SpecialObject, bool> OutCondition => Named(playerOutCondition, nameof(playerOutCondition));

    /// <summary>Gains, in the map's order; each amount is logged.</summary>
    public void AddAttribute(InspectorMap<AttributeType, float> passInDict)
    {
        var attributes = Attributes;
        foreach (var (type, amount) in passInDict)
        {
            EngineHost.Current.Log.Debug(Numbers.General(amount));
            attributes[type].AddValue(amount);
        }
    }

    /// <summary>Losses, in the map's order.</summary>
    public void MinusAttribute(InspectorMap<AttributeType, float> passInDict)
    {
        var attributes = Attributes;
        foreach (var (type, amount) in passInDict)
        {
            attributes[type].MinusValue(amount);
        }
    }

    /// <summary>Whether every attribute is at least its amount (the raw amount; mitigation plays no part).</summary>
    public bool CheckAttribute(InspectorMap<AttributeType, float> passInDict) => FirstShortfall(passInDict) is null;

    /// <summary>
    /// The check of a confirming tap: as <see cref="CheckAttribute"/>, and when it fails the first
    /// attribute that is short is reported with its cost and its value.
    /// </summary>
    public bool TryAfford(InspectorMap<AttributeType, float> passInDict)
    {
        if (Shortfall(passInDict) is not { } refusal)
        {
            return true;
        }
        Refuse(refusal);
        return false;
    }

    /// <summary>The first attribute below its cost, as a refusal with the cost and the value; null when every cost can be paid.</summary>
    public Refusal? Shortfall(InspectorMap<AttributeType, float> passInDict) =>
        FirstShortfall(passInDict) is { } s ? new Refusal(RefusalKind.Short) { Attribute = s.Type, Needed = s.Needed, Have = s.Have } : null;

    /// <summary>Reports a confirming tap that did nothing.</summary>
    public void Refuse(Refusal passInRefusal) => Refused.Raise(passInRefusal);

    /// <summary>Marks an object as owned; the first time, whoever listens hears of it.</summary>
    public void Grant(SpecialObject passInObject)
    {
        var owned = OutCondition;
        var had = owned[passInObject];
        owned[passInObject] = true;
        if (!had)
        {
            ObjectGained.Raise(passInObject);
        }
    }

    /// <summary>The objects of a list that the player does not own, in the list's order.</summary>
    public List<SpecialObject> MissingObjects(List<SpecialObject> passInList) =>
        passInList.Where(item => !HasTargetSpecialObject(item)).ToList();

    internal void OnAttributeChanged(AttributeChange change) => AttributeChanged.Raise(change);

    private (AttributeType Type, float Needed, float Have)? FirstShortfall(InspectorMap<AttributeType, float> passInDict)
    {
        var attributes = Attributes;
        foreach (var (type, amount) in passInDict)
        {
            var value = attributes[type].Value;
            if (value < amount)
            {
                return (type, amount, value);
            }
        }
        return null;
    }

    public bool HasTargetSpecialObject(SpecialObject passInObject) => OutCondition[passInObject];

    /// <summary>Whether every listed object is owned; true for an empty list.</summary>
    public bool HasTargetSpecialObject(List<SpecialObject> passInList)
    {
        foreach (var item in passInList)
        {
            if (!HasTargetSpecialObject(item))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Buys an object: refused with "钱不够" when the money is below the price; money equal to it is enough.</summary>
    public bool AddSpecialObject(SpecialObject passInObject, float passInMoney)
    {
        var log = EngineHost.Current.Log;
        var money = Attributes[AttributeType.Money];
        if (money.Value < passInMoney)
        {
            log.Info("钱不够");
            Refuse(new Refusal(RefusalKind.Money) { Attribute = AttributeType.Money, Object = passInObject, Needed = passInMoney, Have = money.Value });
            return false;
        }
        log.Debug("马上修改");
        var had = OutCondition[passInObject];
        OutCondition[passInObject] = true;
        log.Debug("付钱");
        money.MinusValue(passInMoney);
        if (!had)
        {
            ObjectGained.Raise(passInObject);
        }
        return true;
    }

    /// <summary>Buys several objects at one price.</summary>
    public bool AddSpecialObject(List<SpecialObject> passInlist, float passInMoney)
    {
        var log = EngineHost.Current.Log;
        var money = Attributes[AttributeType.Money];
        if (money.Value < passInMoney)
        {
            log.Info("钱不够");
            return false;
        }
        log.Debug("马上修改");
        log.Debug(passInlist.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var owned = OutCondition;
        foreach (var item in passInlist)
        {
            log.Debug(owned[item].ToString());
            owned[item] = true;
            log.Debug(owned[item].ToString());
            log.Debug("修改完成");
        }
        log.Debug("付钱");
        money.MinusValue(passInMoney);
        return true;
    }

    /// <summary>Pays the weekly wage of the player's contract through the money's growth rate and maximum, if the certificate is held.</summary>
    public void GetTeamWage()
    {
        if (HasTargetSpecialObject(SpecialObject.ProPlayerCertificate))
        {
            Attributes[AttributeType.Money].AddValue(SomeSystem.TeamSystem.HasInstance ? SomeSystem.TeamSystem.Instance.Wage : TeamWage);
        }
    }

    /// <summary>The player's game strength from the four skill attributes, left to right in single precision.</summary>
    public float GetPlayerGameAttribute()
    {
        var attributes = Attributes;
        var r = attributes[AttributeType.Reaction].Value;
        var a = attributes[AttributeType.Awareness].Value;
        var c = attributes[AttributeType.Composure].Value;
        var m = attributes[AttributeType.Mechanics].Value;
        var sum = (float)(0f + (float)(r * 1.1f));
        sum = (float)(sum + (float)(a * 1.1f));
        sum = (float)(sum + (float)(c * 0.7f));
        return (float)(sum + (float)(m * 1.1f));
    }

    /// <summary>At scene start every attribute is shown once more, in the panel's one-decimal form.</summary>
    protected override void Start()
    {
        foreach (var (_, attribute) in Attributes)
        {
            attribute.UpdateUIText();
        }
    }

    // A map made in code or restored from a save carries no owner; name it so that a missing
    // entry reports which object lacks which key.
    private InspectorMap<TKey, TValue> Named<TKey, TValue>(InspectorMap<TKey, TValue> map, string field) where TKey : notnull
    {
        map.Owner ??= $"{GetType().FullName} '{Path}' field {field}";
        return map;
    }
}
