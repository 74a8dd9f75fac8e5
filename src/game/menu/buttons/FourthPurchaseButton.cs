using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace AboutButton;

/// <summary>
/// Buys a special object. It is usable exactly while the object is not owned; a preview shows the
/// purchase's description and result, a further tap buys.
/// </summary>
public class FourthPurchaseButton : FourthButton
{
    public SpecialObjectPurchase? specialObjectPurchase;

    /// <summary>True once the button has bought its object.</summary>
    public bool isPurchased;

    /// <summary>
    /// Owned already (which closes the button), or the money is below the price; the needed
    /// objects play no part.
    /// </summary>
    public override Refusal? WhyNot()
    {
        var purchase = Required(specialObjectPurchase, nameof(specialObjectPurchase));
        var player = Player.Instance;
        if (player.HasTargetSpecialObject(purchase.ObjectPurchase))
        {
            return new Refusal(RefusalKind.Owned) { Object = purchase.ObjectPurchase };
        }
        var money = player.Attributes[AttributeType.Money].Value;
        return money < purchase.NeededMoney
            ? new Refusal(RefusalKind.Money) { Attribute = AttributeType.Money, Object = purchase.ObjectPurchase, Needed = purchase.NeededMoney, Have = money }
            : null;
    }

    /// <summary>A switched-off purchase is one already owned: it previews and says so.</summary>
    public override void OnLockedTap()
    {
        if (specialObjectPurchase is null)
        {
            return;
        }
        ShowPreview(specialObjectPurchase);
        base.OnLockedTap();
    }

    public override void OnClick()
    {
        base.OnClick();
        var purchase = Required(specialObjectPurchase, nameof(specialObjectPurchase));
        if (ClickTimes < MaxClickTimes)
        {
            ShowPreview(purchase);
            return;
        }
        if (WhyNot() is { Kind: RefusalKind.Money } why && !isPurchased)
        {
            // Said here, once: the purchase itself then has nothing to refuse.
            EngineHost.Current.Log.Info("钱不够");
            Player.Instance.Refuse(why);
            return;
        }
        if (purchase.Effect() || isPurchased)
        {
            isPurchased = true;
            Enable();
        }
    }

    private void ShowPreview(SpecialObjectPurchase purchase)
    {
        var panel = InformationPanelSystem.Instance;
        panel.ClearText();
        panel.UpdateDescription(purchase.Description);
        panel.UpdateResult(purchase);
        panel.Previewed(new Preview(purchase) { Reason = WhyNot() });
    }
}
