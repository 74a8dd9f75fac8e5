using Character;
using Engine;
using Keepsake;
using Utility;

namespace SomeSystem;

/// <summary>Where in the city the player is, shown in the place label.</summary>
public sealed class PlaceSystem : PersistentSingleton<PlaceSystem>
{
    /// <summary>The place label; a scene reference, not saved.</summary>
    [NotPersisted]
    public Label? placeText;

    /// <summary>{0} the place's name; authored, not saved.</summary>
    [NotPersisted]
    [Placeholders("the place's name")]
    public string placeFormat = "位置：{0}";

    /// <summary>The player's current place; its starting value is authored.</summary>
    public Place playerPlace;

    /// <summary>The label shows the place in the authored words from the first frame, not the label's own text.</summary>
    protected override void Start() => UpdatePlaceText();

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

    /// <summary>The text of the place label.</summary>
    public string PlaceLabel(Place passInPlace) => Feedback.Texts.Fill(placeFormat, passInPlace.DisplayName());
}
