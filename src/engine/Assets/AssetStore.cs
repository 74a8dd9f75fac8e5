namespace Engine;

/// <summary>
/// Authored content on disk under one root directory: data assets by path ("Data/Actions/Sleep"
/// is the file Data/Actions/Sleep.asset), named resources ("KeepsakeSettings" is
/// Resources/KeepsakeSettings.asset), and files such as pictures and fonts. A path that would
/// leave the root is refused. Each asset is read once and shared.
/// </summary>
public sealed class AssetStore
{
    public const string AssetExtension = ".asset";

    private readonly EngineHost host;
    private readonly Dictionary<string, DataAsset> cache = new(StringComparer.Ordinal);

    internal AssetStore(EngineHost host, string root)
    {
        this.host = host;
        Root = Path.GetFullPath(root);
    }

    /// <summary>The directory that holds Scenes/, Data/, Resources/, Fonts/ and Icons/.</summary>
    public string Root { get; }

    /// <summary>Number of data assets read so far.</summary>
    public int LoadedCount => cache.Count;

    /// <summary>Loads a data asset by its path under the root, without extension.</summary>
    public DataAsset Load(string assetPath)
    {
        var key = Normalise(assetPath);
        if (cache.TryGetValue(key, out var asset))
        {
            return asset;
        }
        try
        {
            // Entered before its fields are read, so assets that name each other share instances.
            return AssetFile.Read(host, key, ResolveFile(key + AssetExtension), created => cache[key] = created);
        }
        catch
        {
            cache.Remove(key);
            throw;
        }
    }

    /// <summary>
    /// Loads a data asset for checking content: a bad field is added to <paramref name="faults"/>
    /// and left out, and the asset is kept with the rest; a file that cannot be read at all is
    /// added as one fault and gives null.
    /// </summary>
    public DataAsset? LoadCollectingFaults(string assetPath, List<AuthoringException> faults)
    {
        ArgumentNullException.ThrowIfNull(faults);
        var key = Normalise(assetPath);
        if (cache.TryGetValue(key, out var asset))
        {
            return asset;
        }
        try
        {
            return AssetFile.Read(host, key, ResolveFile(key + AssetExtension), created => cache[key] = created, faults);
        }
        catch (AuthoringException e)
        {
            cache.Remove(key);
            faults.Add(e);
            return null;
        }
    }

    public T Load<T>(string assetPath) where T : DataAsset
    {
        var asset = Load(assetPath);
        return asset as T ?? throw new AuthoringException($"{assetPath}{AssetExtension}: is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Whether an asset file exists at the path.</summary>
    public bool Exists(string assetPath) => File.Exists(ResolveFile(Normalise(assetPath) + AssetExtension));

    /// <summary>The named resource (Resources/&lt;name&gt;.asset), or null when there is none.</summary>
    public DataAsset? LoadResource(string name)
    {
        var path = "Resources/" + name;
        return Exists(path) ? Load(path) : null;
    }

    /// <summary>The named resource as a T; null when missing, an error when it is something else.</summary>
    public T? LoadResource<T>(string name) where T : DataAsset
    {
        var asset = LoadResource(name);
        return asset is null ? null : asset as T ?? throw new AuthoringException($"Resources/{name}{AssetExtension}: is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Every asset path (without extension) below a folder of the root, sorted.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var dir = ResolveFile(folder);
        if (!Directory.Exists(dir))
        {
            return [];
        }
        return Directory.EnumerateFiles(dir, "*" + AssetExtension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Select(f => f[..^AssetExtension.Length])
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>
    /// Whether a path must name its folders and file in the case they have on disk (set by the
    /// content check): a disk that ignores case (Windows, macOS) would find "Icons/rank/Iron.png"
    /// where Linux does not, so the check refuses it on every system.
    /// </summary>
    public bool ExactCase { get; set; }

    /// <summary>The file on disk for a path under the root; refuses absolute paths and "..".</summary>
    public string ResolveFile(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath))
        {
            throw new AuthoringException($"'{relativePath}' is not a path under the asset folder");
        }
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        var rootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new AuthoringException($"'{relativePath}' leaves the asset folder");
        }
        if (ExactCase && OnDiskCase(full) is { } onDisk && !string.Equals(onDisk, full[Root.Length..].TrimStart(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            throw new AuthoringException($"Assets/{relativePath.Replace('\\', '/')}: the file on disk is Assets/{onDisk.Replace('\\', '/')}; write the path in that case (Linux tells the two apart)");
        }
        return full;
    }

    /// <summary>
    /// The path below the root as the disk spells it, found folder by folder ignoring case; null
    /// when some part of it does not exist in any case.
    /// </summary>
    private string? OnDiskCase(string full)
    {
        var parts = full[Root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var dir = Root;
        var spelled = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            string? match = null;
            try
            {
                foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
                {
                    var name = Path.GetFileName(entry);
                    if (string.Equals(name, part, StringComparison.Ordinal))
                    {
                        match = name;
                        break;
                    }
                    if (match is null && string.Equals(name, part, StringComparison.OrdinalIgnoreCase))
                    {
                        match = name;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (match is null)
            {
                return null;
            }
            spelled.Add(match);
            dir = Path.Combine(dir, match);
        }
        return string.Join(Path.DirectorySeparatorChar, spelled);
    }

    private static string Normalise(string assetPath)
    {
        var p = assetPath.Replace('\\', '/').Trim();
        if (p.StartsWith("Assets/", StringComparison.Ordinal))
        {
            p = p["Assets/".Length..];
        }
        if (p.EndsWith(AssetExtension, StringComparison.Ordinal))
        {
            p = p[..^AssetExtension.Length];
        }
        return p;
    }
}
