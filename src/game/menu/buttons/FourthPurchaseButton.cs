using Character;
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

    /// <summary>Usable while the object is not owned; the needed objects play no part.</summary>
    public override void Enable() =>
        SetInteractable(!Player.Instance.HasTargetSpecialObject(Required(specialObjectPurchase, nameof(specialObjectPurchase)).ObjectPurchase));

    /// <summary>A switched-off purchase is one already owned: it previews and says so.</summary>
    public override void OnLockedTap()
    {
        if (specialObjectPurchase is null)
        {
            return;
        }
        var panel = InformationPanelSystem.Instance;
        panel.ClearText();
        panel.UpdateDescription(specialObjectPurchase.Description);
        panel.UpdateResult(specialObjectPurchase);
        panel.Previewed(new Preview(specialObjectPurchase));
        Player.Instance.Refuse(new Refusal(RefusalKind.Owned) { Object = specialObjectPurchase.ObjectPurchase });
    }

    public override void OnClick()
    {
        base.OnClick();
        var purchase = Required(specialObjectPurchase, nameof(specialObjectPurchase));
        if (ClickTimes < MaxClickTimes)
        {
            var panel = InformationPanelSystem.Instance;
            panel.ClearText();
            panel.UpdateDescription(purchase.Description);
            panel.UpdateResult(purchase);
            panel.Previewed(new Preview(purchase));
            return;
        }
        if (purchase.Effect() || isPurchased)
        {
            isPurchased = true;
            Enable();
        }
    }
}
