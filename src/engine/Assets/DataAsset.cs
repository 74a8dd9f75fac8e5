namespace Engine;

/// <summary>
/// An authored data asset: a plain object with stored fields, loaded from a file under the asset
/// root ("Data/Actions/Sleep" is Data/Actions/Sleep.asset) and shared by everything that names it.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Path under the asset root without extension; empty for assets made in code.</summary>
    public string AssetPath { get; internal set; } = "";
}
