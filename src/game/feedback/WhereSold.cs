using AboutButton;
using AboutButtonPanel.Subsystem;
using Character;
using Engine;

namespace Feedback;

/// <summary>
/// Where in the menu an object is sold, read from the scene itself: the purchase button's group,
/// the category button that opens it and the place button that opens that, as "电脑城·外设".
/// </summary>
public static class WhereSold
{
    public static string Find(Scene passInScene, SpecialObject passInObject, string passInJoin)
    {
        foreach (var purchase in passInScene.FindAll<FourthPurchaseButton>(includeInactive: true))
        {
            if (purchase.specialObjectPurchase?.ObjectPurchase != passInObject)
            {
                continue;
            }
            var group = purchase.SceneObject.GetComponentInParent<FourthSubsystem>();
            var category = passInScene.FindAll<ThirdButton>(includeInactive: true).FirstOrDefault(b => ReferenceEquals(b.awakeSubsystem, group));
            if (category is null)
            {
                continue;
            }
            var places = category.SceneObject.GetComponentInParent<ThirdSubsystem>();
            var place = passInScene.FindAll<SecondButton>(includeInactive: true).FirstOrDefault(b => ReferenceEquals(b.awakeSubsystem, places));
            return place is null ? category.Name : place.Name + passInJoin + category.Name;
        }
        return "";
    }
}
