/*
 * Builds effects and purchases in memory by setting their authored fields by name, so menu tests
 * need no data assets.
 */
using Character;
using Engine;
using SO.Scripts;
using static EsportsLife.Game.Tests.Fixtures.Authored;

namespace EsportsLife.Game.Tests.Menu;

/// <summary>Small actions, moves and purchases for the menu tests.</summary>
internal static class MenuAssets
{
    /// <summary>
    /// Only null picks the defaults of 10 energy spent and 2 mechanics gained; pass an empty map
    /// for an action without cost or gain. The defaults are filled in here because a map cannot be
    /// a default parameter value.
    /// </summary>
    public static ModifyEffect Action(int minutes = 60, InspectorMap<AttributeType, float>? cost = null, InspectorMap<AttributeType, float>? gain = null) =>
        Asset<ModifyEffect>(
            ("description", "练习"),
            ("requiredTime", minutes),
            ("minusDict", cost ?? Map((AttributeType.Energy, 10f))),
            ("addDict", gain ?? Map((AttributeType.Mechanics, 2f))));

    public static MoveEffect Move(Place place, int minutes = 30) =>
        Asset<MoveEffect>(("description", "出门"), ("requiredTime", minutes), ("targetPlace", place));

    public static SpecialObjectPurchase Purchase(SpecialObject item, float price) =>
        Asset<SpecialObjectPurchase>(
            ("description", "买点东西"),
            ("neededMoney", price),
            ("objectPurchase", item),
            ("modifyValue", Map((AttributeType.Mechanics, 0.2f))),
            ("modifyMaxValue", Map((AttributeType.Energy, 0.1f))));
}
