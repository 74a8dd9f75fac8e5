using Engine;

namespace Keepsake;

/// <summary>A data asset saved outside any scene; found as the named resource of its type's short name.</summary>
public abstract class GlobalObject : DataAsset
{
    /// <summary>The named resource whose name is the type's short name; none when it is missing.</summary>
    public static GlobalObject? Get(Type globalDataType) =>
        EngineHost.Current.Assets.LoadResource(globalDataType.Name) switch
        {
            null => null,
            GlobalObject g => g,
            var other => throw new AuthoringException($"Resources/{globalDataType.Name}{AssetStore.AssetExtension}: is a {other.GetType().Name}, not a {globalDataType.Name}"),
        };

    public static T? Get<T>() where T : GlobalObject => EngineHost.Current.Assets.LoadResource<T>(typeof(T).Name);
}
