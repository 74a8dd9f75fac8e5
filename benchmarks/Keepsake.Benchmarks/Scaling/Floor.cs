using System.Text;
using System.Text.Json;
using Engine;
using Keepsake;

namespace Scaling;

/// <summary>
/// The old floor, kept beside the strict one for comparison: the very records the pipeline
/// builds, written by System.Text.Json (with the engine's record options) through UTF-16 text
/// into one file, and read back with <c>ReadAllText</c> and <c>Split</c> into fresh records. No
/// identifiers, no reference rewriting, no checks, no atomic write.
/// </summary>
internal sealed class Floor
{
    private readonly PersistentObjectKeepsake[] objects;
    private readonly TransformKeepsake[] transforms;
    private readonly ScaleItemKeepsake[] items;
    private readonly string file;

    private Floor(PersistentObjectKeepsake[] objects, TransformKeepsake[] transforms, ScaleItemKeepsake[] items, string file)
    {
        this.objects = objects;
        this.transforms = transforms;
        this.items = items;
        this.file = file;
    }

    /// <summary>Builds the records of the scene as a save would, through the library's own record constructors.</summary>
    public static Floor Prepare(SyntheticScene scene)
    {
        var host = scene.Host;
        var persistentObjects = host.Scenes.FindObjectsOfType<PersistentObject>(includeInactive: true);
        var components = host.Scenes.FindObjectsOfType<ScaleItem>(includeInactive: true);
        SaveStore.idMap.Clear();
        SaveStore.idMap.Add(new Dictionary<string, EngineObject?>(StringComparer.Ordinal));
        SaveStore.currentGroupID = 0;
        try
        {
            var serializables = new List<IPersistable>(persistentObjects);
            serializables.AddRange(components);
            Completed(SaveStore.UpdateIDMap(serializables));
            var kept = persistentObjects.SelectMany(o => o.serializedComponents.Select(e => e.component!)).ToList();
            return new Floor(
                (PersistentObjectKeepsake[])Completed(SaveStore.CreateArrayOfKeepsakes([.. persistentObjects], typeof(PersistentObjectKeepsake))),
                (TransformKeepsake[])Completed(SaveStore.CreateArrayOfKeepsakes(kept, typeof(TransformKeepsake))),
                (ScaleItemKeepsake[])Completed(SaveStore.CreateArrayOfKeepsakes([.. components], typeof(ScaleItemKeepsake))),
                Path.Combine(scene.DataDirectory, "floor.json"));
        }
        finally
        {
            SaveStore.currentGroupID = -1;
            SaveStore.idMap.Clear();
        }
    }

    public long FileBytes => new FileInfo(file).Length;

    public void Delete() => File.Delete(file);

    public void Save()
    {
        var text = new StringBuilder();
        Line(text, objects);
        Line(text, transforms);
        Line(text, items);
        File.WriteAllText(file, text.ToString());
    }

    /// <summary>Reads the file back into fresh records; returns how many.</summary>
    public int Load()
    {
        var lines = File.ReadAllText(file).Split('\n');
        return Read<PersistentObjectKeepsake>(lines[0]).Length
            + Read<TransformKeepsake>(lines[1]).Length
            + Read<ScaleItemKeepsake>(lines[2]).Length;
    }

    private static void Line<T>(StringBuilder text, T[] records) =>
        text.Append(JsonSerializer.Serialize(new JsonHelper.Wrapper<T> { Items = records }, JsonRecords.Options)).Append('\n');

    private static T[] Read<T>(string line) =>
        JsonSerializer.Deserialize<JsonHelper.Wrapper<T>>(line, JsonRecords.Options)!.Items;

    /// <summary>The result of a task that Sync mode has already completed.</summary>
    internal static T Completed<T>(Task<T> task) =>
        task.IsCompleted ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("A Sync step did not complete inside its call");

    internal static void Completed(Task task)
    {
        if (!task.IsCompleted)
        {
            throw new InvalidOperationException("A Sync step did not complete inside its call");
        }
        task.GetAwaiter().GetResult();
    }
}
