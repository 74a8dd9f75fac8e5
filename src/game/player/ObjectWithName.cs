using Engine;

namespace SO.Scripts;

/// <summary>An authored data asset with a name for its authors and a description shown to the player.</summary>
public abstract class ObjectWithName : DataAsset
{
    /// <summary>The asset's name for its authors; the game never shows it.</summary>
    [SerializeField] protected string myName = "";

    /// <summary>Shown in the information panel's description line.</summary>
    [SerializeField] protected string description = "";

    public string MyName => myName;

    public string Description => description;

    /// <summary>
    /// Runs an effect on the player; a key the player's maps lack stops it at that entry, and the
    /// error then names this asset as well as the map, so a designer can find both.
    /// </summary>
    protected T Apply<T>(Func<T> effect)
    {
        try
        {
            return effect();
        }
        catch (MissingEntryException e)
        {
            throw new MissingEntryException($"{Describe()}: {e.Message}", e);
        }
    }

    private string Describe() =>
        AssetPath.Length > 0 ? AssetPath + AssetStore.AssetExtension : $"{GetType().Name} '{(myName.Length > 0 ? myName : Name)}'";
}
