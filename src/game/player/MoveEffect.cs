using Character;
using Engine;
using SomeSystem;

namespace SO.Scripts;

/// <summary>An authored move: it takes game minutes and takes the player to a place.</summary>
// The stored fields are written by the asset loader, never by code.
#pragma warning disable CS0649
public sealed class MoveEffect : ObjectWithName
{
    [SerializeField] private int requiredTime;
    [SerializeField] private Place targetPlace;

    public int RequiredTime => requiredTime;

    public Place TargetPlace => targetPlace;

    /// <summary>Sets the player's place, once the move's time has run; the move button skips a move to where the player is.</summary>
    public void Effect() => PlaceSystem.Instance.UpdatePlaceText(targetPlace);
}
