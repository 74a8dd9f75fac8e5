using Character;
using Engine;
using Keepsake;
using Utility;

namespace SomeSystem;

/// <summary>Where in the city the player is, shown in the place label.</summary>
public sealed class PlaceSystem : PersistentSingleton<PlaceSystem>
{
    /// <summary>The place label; a scene reference, not saved. Until the first move or load it shows its authored text.</summary>
    [NotPersisted]
    public Label? placeText;

    /// <summary>The player's current place; its starting value is authored.</summary>
    public Place playerPlace;

    /// <summary>Moves the player and shows the new place.</summary>
    public void UpdatePlaceText(Place passInPlace)
    {
        playerPlace = passInPlace;
        UpdatePlaceText();
    }

    /// <summary>Shows the stored place, for example after a load.</summary>
    public void UpdatePlaceText()
    {
        if (placeText is not null)
        {
            placeText.Text = PlaceLabel(playerPlace);
        }
    }

    /// <summary>The text of the place label; the colon is the full-width one.</summary>
    public static string PlaceLabel(Place passInPlace) => "位置\uFF1A" + passInPlace.DisplayName();
}
