using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a scene file and builds its objects and components. Reading checks the whole file
/// (types, fields, values, references, identifiers) before anything is built, so a malformed
/// file changes nothing; each fault is one <see cref="AuthoringException"/> naming the file, the
/// object, the component and the field.
/// </summary>
internal static partial class SceneFile
{
    public const string Extension = ".scene";

    private static readonly string[] ObjectMembers =
        ["name", "template", "active", "static", "layer", "tag", "hideFlags", "rect", "position", "rotation", "scale", "components", "children"];

    /// <summary>
    /// The canonical path of a scene: "Assets/Scenes/Main.scene" for that text, for
    /// "Scenes/Main.scene" and for the build-list form "Scenes/Main".
    /// </summary>
    public static string CanonicalPath(string assetPath)
    {
        var p = assetPath.Replace('\\', '/').Trim();
        if (p.StartsWith("Assets/", StringComparison.Ordinal))
        {
            p = p["Assets/".Length..];
        }
        if (!p.EndsWith(Extension, StringComparison.Ordinal))
        {
            p += Extension;
        }
        return "Assets/" + p;
    }

    /// <summary>
    /// Reads and checks a scene file; throws <see cref="AuthoringException"/> naming the fault. With
    /// <paramref name="faults"/>, every fault the reader can step past is added there instead and the
    /// object, component or field at fault is left out; only a file that cannot be read at all throws.
    /// </summary>
    public static SceneModel Parse(EngineHost host, string assetPath, SceneFaults? faults = null)
    {
        var path = CanonicalPath(assetPath);
        string file;
        try
        {
            file = host.Assets.ResolveFile(path["Assets/".Length..]);
        }
        catch (AuthoringException e)
        {
            throw new AuthoringException($"{path}: {e.Message}");
        }
        if (!File.Exists(file))
        {
            throw new AuthoringException($"{path}: there is no such scene file (looked for {file})");
        }
        var bytes = ReadBytes(path, file);
        var document = ParseDocument(path, bytes);
        var model = new SceneModel
        {
            Path = path,
            Name = System.IO.Path.GetFileNameWithoutExtension(path),
            Document = document,
            LineIndex = new Lazy<JsonLines>(() => JsonLines.Build(bytes)),
            Faults = faults,
        };
        try
        {
            ReadScene(host, model);
            CheckValues(host, model);
            CheckIdentifiers(model);
            return model;
        }
        catch
        {
            model.Dispose();
            throw;
        }
    }

    /// <summary>Builds a checked scene without running any lifecycle step; returns its components in file order.</summary>
    public static (Scene Scene, IReadOnlyList<Component> InFileOrder) Instantiate(EngineHost host, SceneModel model)
    {
        var scene = new Scene(model.Name, model.Path);
        var inFileOrder = new List<Component>();
        try
        {
            foreach (var o in model.Objects)
            {
                Build(host, model, scene, o, inFileOrder);
            }
            foreach (var o in model.Objects)
            {
                foreach (var c in o.Components)
                {
                    Bind(host, model, o, c);
                }
            }
        }
        catch (Exception e)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                host.Lifecycle.DestroyObject(root.SceneObject);
            }
            if (e is AuthoringException)
            {
                throw;
            }
            throw new AuthoringException($"{model.Path}: building the scene failed: {e.Message}", e);
        }
        finally
        {
            model.Dispose();
        }
        return (scene, inFileOrder);
    }

    /// <summary>
    /// The bytes of an authored file, without a leading UTF-8 byte-order mark (editors on Windows
    /// add one); a file that cannot be read is an authoring fault naming it.
    /// </summary>
    internal static byte[] ReadBytes(string displayPath, string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            return bytes.AsSpan().StartsWith(Utf8ByteOrderMark) ? bytes[Utf8ByteOrderMark.Length..] : bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AuthoringException($"{displayPath}: the file cannot be read: {e.Message}", e);
        }
    }

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    internal static JsonDocument ParseDocument(string path, byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, AuthoredJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } n ? $" line {n + 1}" : "";
            throw new AuthoringException($"{path}{line}: the file is not valid JSON: {AuthoredJson.Describe(e)}", e);
        }
    }

    /// <summary>In a checking load, keeps the fault and lets the reader go on without the part at fault.</summary>
    private static bool Note(SceneModel model, AuthoringException fault)
    {
        if (model.Faults is null)
        {
            return false;
        }
        model.Faults.Add(fault);
        return true;
    }

    /// <summary>"Assets/Scenes/Main.scene line 12", or without the line when the path is not in the file.</summary>
    private static string At(SceneModel model, string pointer)
    {
        for (var p = pointer; p.Length > 0; p = p[..p.LastIndexOf('/')])
        {
            if (model.Lines.LineOf(p) is { } line)
            {
                return $"{model.Path} line {line}";
            }
        }
        return model.Path;
    }

    private static AuthoringException Fault(SceneModel model, string pointer, ObjectModel obj, string? component, string? field, string what, Exception? inner = null)
    {
        var where = $"{At(model, pointer)}: object '{obj.Path}'";
        if (component is not null)
        {
            where += $", component {component}";
        }
        if (field is not null)
        {
            where += $", field {field}";
        }
        var message = $"{where}: {what}";
        return inner is null ? new AuthoringException(message) : new AuthoringException(message, inner);
    }
}
