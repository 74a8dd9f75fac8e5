using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Keepsake;

namespace Scaling;

/// <summary>
/// The strict floor a save and a load are compared with: the records a save makes, serialized
/// straight to UTF-8 by System.Text.Json into the very bytes of the library's components file
/// (references to saved objects as their KUIDs, the check line with its SHA-256), then written
/// to a temporary file, flushed to the disk when asked, renamed over the last one and (flushed)
/// its directory flushed. Its load
/// reads those bytes, checks they are UTF-8 and match their check line, turns each KUID back
/// into a reference and parses every line into the same record types, references resolved. No
/// scene walk, no ID map, no model of the scene, no comparison with the old file.
/// </summary>
internal sealed class StrictFloor
{
    private readonly Array[] lines;
    private readonly Type[] types;
    private readonly Type[] arrayTypes;
    private readonly byte[][] heads;
    private readonly JsonSerializerOptions writeOptions;
    private readonly Dictionary<string, int> idOfKuid;
    private readonly string file;
    private readonly ArrayBufferWriter<byte> body = new(1 << 16);
    private readonly ArrayBufferWriter<byte> line = new(1 << 16);

    private StrictFloor(Array[] lines, Dictionary<int, byte[]> kuidOfId, Dictionary<string, int> idOfKuid, string file)
    {
        this.lines = lines;
        types = lines.Select(l => l.GetType().GetElementType()!).ToArray();
        arrayTypes = types.Select(t => t.MakeArrayType()).ToArray();
        heads = types.Select(t => Encoding.UTF8.GetBytes("{" + t.AssemblyQualifiedName + "}")).ToArray();
        this.idOfKuid = idOfKuid;
        this.file = file;
        writeOptions = new JsonSerializerOptions(JsonRecords.Options);
        writeOptions.Converters.Insert(0, new KuidReferenceFactory(kuidOfId));
    }

    public string FilePath => file;

    /// <summary>
    /// The records of the scene as a save makes them (the persistent objects in their loading
    /// order, then their kept transforms in the scene's order, then the persistent components of
    /// <paramref name="componentRecord"/>'s type) and the scene's KUIDs both ways, made once,
    /// outside the timing.
    /// </summary>
    public static StrictFloor Prepare(EngineHost host, string directory, List<Component> components, Type? componentRecord)
    {
        SaveStore.idMap.Clear();
        SaveStore.idMap.Add(new Dictionary<string, EngineObject?>(StringComparer.Ordinal));
        SaveStore.currentGroupID = 0;
        try
        {
            var objects = host.Scenes.FindObjectsOfType<PersistentObject>(includeInactive: true);
            var persistables = new List<IPersistable>(objects);
            persistables.AddRange(components.Cast<IPersistable>());
            Floor.Completed(SaveStore.UpdateIDMap(persistables));
            var map = SaveStore.idMap[0];
            var kuidOfId = map.Where(e => e.Value is not null).ToDictionary(e => e.Value!.InstanceId, e => Encoding.UTF8.GetBytes(e.Key));
            var idOfKuid = map.Where(e => e.Value is not null).ToDictionary(e => e.Key, e => e.Value!.InstanceId, StringComparer.Ordinal);
            var objectRecords = (PersistentObjectKeepsake[])Floor.Completed(SaveStore.CreateArrayOfKeepsakes([.. objects], typeof(PersistentObjectKeepsake)));
            var ordered = objectRecords.OrderBy(r => r.objectData.loadingOrder.x).ThenBy(r => r.objectData.loadingOrder.y).ToArray();
            // The kept components in the order of the scene, as the library writes them.
            var kept = objectRecords.SelectMany(r => r.serializedComponents.Select(e => e.component!)).ToList();
            var lines = new List<Array>
            {
                ordered,
                Floor.Completed(SaveStore.CreateArrayOfKeepsakes(kept, typeof(TransformKeepsake))),
            };
            if (componentRecord is not null)
            {
                lines.Add(Floor.Completed(SaveStore.CreateArrayOfKeepsakes(components, componentRecord)));
            }
            return new StrictFloor([.. lines], kuidOfId, idOfKuid, Path.Combine(directory, "strict-floor.ksave"));
        }
        finally
        {
            SaveStore.currentGroupID = -1;
            SaveStore.idMap.Clear();
        }
    }

    /// <summary>The SHA-256 of a file, to show the floor writes the very bytes of the library's.</summary>
    public static string Hash(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    public long FileBytes => new FileInfo(file).Length;

    public void Save(bool flush)
    {
        body.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(line, new JsonWriterOptions { Encoder = writeOptions.Encoder, Indented = false }))
        {
            for (var i = 0; i < lines.Length; i++)
            {
                line.ResetWrittenCount();
                json.Reset(line);
                JsonSerializer.Serialize(json, lines[i], arrayTypes[i], writeOptions);
                json.Flush();
                body.Write(heads[i]);
                body.Write("{\"Items\":"u8);
                body.Write(line.WrittenSpan);
                body.Write("}\n"u8);
            }
        }
        var text = body.WrittenSpan;
        var check = "#ksave lines=" + text.Count((byte)'\n').ToString(CultureInfo.InvariantCulture) + " sha256=" + Convert.ToHexStringLower(SHA256.HashData(text));
        body.Write(Encoding.ASCII.GetBytes(check));
        var temp = file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(body.WrittenSpan);
            stream.Flush(flushToDisk: flush);
        }
        File.Move(temp, file, overwrite: true);
        if (flush)
        {
            // The rename itself reaches the disk only with its directory, as the library's does.
            SaveDisk.Current.FlushDirectory(Path.GetDirectoryName(file)!);
        }
    }

    /// <summary>Reads the file back into fresh records of the same types, references resolved; returns how many.</summary>
    public int Load()
    {
        var bytes = File.ReadAllBytes(file);
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw new InvalidDataException("not UTF-8");
        }
        var end = bytes.AsSpan().LastIndexOf((byte)'\n') + 1;
        var text = bytes.AsSpan(0, end);
        var check = "#ksave lines=" + text.Count((byte)'\n').ToString(CultureInfo.InvariantCulture) + " sha256=" + Convert.ToHexStringLower(SHA256.HashData(text));
        if (!bytes.AsSpan(end).SequenceEqual(Encoding.ASCII.GetBytes(check)))
        {
            throw new InvalidDataException("does not match its check line");
        }
        var count = 0;
        var at = 0;
        for (var i = 0; at < end; i++)
        {
            var next = at + text[at..].IndexOf((byte)'\n');
            var record = text[at..next];
            if (i >= lines.Length || !record.StartsWith(heads[i]) || !record[heads[i].Length..].StartsWith("{\"Items\":"u8) || record[^1] != (byte)'}')
            {
                throw new InvalidDataException($"line {i + 1} is not the line of {types[i].Name}");
            }
            line.ResetWrittenCount();
            Resolve(record[(heads[i].Length + 9)..^1], line);
            var read = (Array?)JsonSerializer.Deserialize(line.WrittenSpan, arrayTypes[i], JsonRecords.Options)
                ?? throw new InvalidDataException($"line {i + 1} holds null");
            count += read.Length;
            at = next + 1;
        }
        return count;
    }

    /// <summary>Copies a line, writing each <c>{"kuid":K}</c> as the reference form of the object K names.</summary>
    private void Resolve(ReadOnlySpan<byte> source, IBufferWriter<byte> output)
    {
        var lookup = idOfKuid.GetAlternateLookup<ReadOnlySpan<char>>();
        Span<char> name = stackalloc char[256];
        while (true)
        {
            var found = source.IndexOf("{\"kuid\":"u8);
            if (found < 0)
            {
                output.Write(source);
                return;
            }
            output.Write(source[..found]);
            var start = found + 8;
            var close = source[start..].IndexOf((byte)'}');
            var kuid = source.Slice(start, close);
            var chars = name[..Encoding.ASCII.GetChars(kuid, name)];
            var id = lookup.TryGetValue(chars, out var known) ? known : 0;
            output.Write("{\"m_FileID\":"u8);
            var digits = output.GetSpan(11);
            id.TryFormat(digits, out var n, provider: CultureInfo.InvariantCulture);
            output.Advance(n);
            output.Write(",\"m_PathID\":0}"u8);
            source = source[(start + close + 1)..];
        }
    }

    /// <summary>A reference to an object with a KUID is written as the library's file holds it, <c>{"kuid":K}</c>; others in the engine's form.</summary>
    private sealed class KuidReferenceFactory(Dictionary<int, byte[]> kuidOfId) : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeof(EngineObject).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(KuidReference<>).MakeGenericType(typeToConvert), kuidOfId)!;
    }

    private sealed class KuidReference<T>(Dictionary<int, byte[]> kuidOfId) : JsonConverter<T> where T : EngineObject
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("the strict floor reads through the engine's converter");

        public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
        {
            var id = EngineObject.IsAlive(value) ? value.InstanceId : 0;
            if (id != 0 && kuidOfId.TryGetValue(id, out var kuid))
            {
                Span<byte> raw = stackalloc byte[kuid.Length + 9];
                "{\"kuid\":"u8.CopyTo(raw);
                kuid.CopyTo(raw[8..]);
                raw[^1] = (byte)'}';
                writer.WriteRawValue(raw, skipInputValidation: true);
                return;
            }
            writer.WriteStartObject();
            writer.WriteNumber("m_FileID", id);
            writer.WriteNumber("m_PathID", 0);
            writer.WriteEndObject();
        }
    }
}
