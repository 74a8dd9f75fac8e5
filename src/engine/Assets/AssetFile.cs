namespace Engine;

/// <summary>Reads one data-asset file.</summary>
internal static class AssetFile
{
    public static DataAsset Read(EngineHost host, string assetPath, string file) =>
        throw new NotImplementedException($"reading {assetPath} from {file}");
}
