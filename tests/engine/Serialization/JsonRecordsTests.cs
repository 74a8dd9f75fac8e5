/*
 * Pins down the JSON text of stored fields and how it is read back. BaseRecord and DerivedRecord
 * mix fields that are stored with members that are not, and the tests send them through ToJson,
 * FromJson and Overwrite. References travel as InstanceIds, so most tests keep a host open, and
 * objects must be alive for a reference to resolve. The last two tests cover maps, which are
 * written as parallel lists of keys and values.
 */
namespace Engine.Tests.Serialization;

public class BaseRecord
{
    public int baseField = 1;
    /// <summary>
    /// Stored in spite of being private because of the attribute; notMarked in the derived class
    /// lacks it and is left out.
    /// </summary>
    [SerializeField] private int secret = 2;

    public int Secret => secret;
}

/// <summary>
/// The members skipped, readOnly, shared, notMarked and Property each show a different reason for
/// not being stored: an attribute, readonly, static, private without a mark, and being a property.
/// Adding a stored field here changes the exact text expected by the first test.
/// </summary>
public class DerivedRecord : BaseRecord
{
    public string name = "n";
    public Mood mood = Mood.Happy;
    [NonSerialized] public int skipped = 9;
    public readonly int readOnly = 4;
    public static int shared = 5;
    public Label? label;
    public List<Nested> items = [];
    public InspectorMap<Mood, float> map = new();
    private int notMarked = 3;

    public int Property { get; set; } = 6;

    public int NotMarked => notMarked;
}

public sealed class JsonRecordsTests
{
    [Fact]
    public void Writes_stored_fields_by_name_base_first_compact_with_enums_as_numbers()
    {
        using var host = Hosts.New();
        var record = new DerivedRecord { items = [new Nested { a = 1, b = "电竞" }] };
        record.map[Mood.Angry] = 2.5f;

        var json = JsonRecords.ToJson(record);

        // Happy is written as 2 and the key Angry as 1. A null reference becomes a pair of zeros
        // instead of null, and Chinese text is not escaped.
        Assert.Equal("""{"baseField":1,"secret":2,"name":"n","mood":2,"label":{"m_FileID":0,"m_PathID":0},"items":[{"a":1,"b":"电竞","point":{"x":0,"y":0}}],"map":{"keys":[1],"values":[2.5]}}""", json);
    }

    [Fact]
    public void References_are_written_byte_exact_and_read_in_both_forms()
    {
        using var host = Hosts.New();
        var label = new SceneObject("L").AddComponent<Label>();
        var id = label.InstanceId;

        // ReferenceText returns only the members of the reference, so the braces around it are
        // added here.
        var json = JsonRecords.ToJson(new DerivedRecord { label = label });
        Assert.Contains("\"label\":{" + JsonRecords.ReferenceText(id) + "}", json);
        Assert.Contains($"{{\"m_FileID\":{id},\"m_PathID\":0}}", json);

        Assert.Same(label, JsonRecords.FromJson<DerivedRecord>("{\"label\":{" + JsonRecords.ReferenceText(id) + "}}")!.label);
        // This form has a space after the comma, unlike the text that is written, and must resolve
        // to the same label.
        Assert.Same(label, JsonRecords.FromJson<DerivedRecord>("{\"label\":{\"m_FileID\":" + id + ", \"m_PathID\":0}}")!.label);
        Assert.Null(JsonRecords.FromJson<DerivedRecord>("""{"label":{"m_FileID":0, "m_PathID":0}}""")!.label);
        // An identifier that belongs to no object reads as null and raises no error.
        Assert.Null(JsonRecords.FromJson<DerivedRecord>("""{"label":{"m_FileID":777777, "m_PathID":0}}""")!.label);

        // The variable still holds the label after this, yet it must be written as zeros, and its
        // old identifier must no longer resolve.
        SceneObject.Destroy(label.SceneObject);
        Assert.Contains("\"label\":{\"m_FileID\":0,\"m_PathID\":0}", JsonRecords.ToJson(new DerivedRecord { label = label }));
        Assert.Null(JsonRecords.FromJson<DerivedRecord>("{\"label\":{" + JsonRecords.ReferenceText(id) + "}}")!.label);
    }

    [Fact]
    public void Reading_round_trips_and_leaves_unstored_fields_alone()
    {
        using var host = Hosts.New();
        var source = new DerivedRecord { name = "x", mood = Mood.Angry, baseField = 8, items = [new Nested { a = 3 }] };
        source.map[Mood.Calm] = 1f;
        var back = JsonRecords.FromJson<DerivedRecord>(JsonRecords.ToJson(source))!;
        Assert.Equal(("x", Mood.Angry, 8, 2, 3, 1f), (back.name, back.mood, back.baseField, back.Secret, back.items[0].a, back.map[Mood.Calm]));
        // None of these were in the text, so they show the values given by the field initializers.
        Assert.Equal((9, 4, 3, 6), (back.skipped, back.readOnly, back.NotMarked, back.Property));
    }

    [Fact]
    public void Overwrite_writes_the_named_fields_of_an_existing_object_and_keeps_the_rest()
    {
        using var host = Hosts.New();
        var target = new DerivedRecord { name = "old", baseField = 7 };
        // The owner is not part of the JSON. Finding it in the exception message later shows that
        // overwriting the map's entries did not lose it.
        target.map.Owner = "Holder 'A' field map";
        JsonRecords.Overwrite("""{"name":"new","mood":0,"unknown":1,"map":{"keys":[2],"values":[4]}}""", target);
        Assert.Equal(("new", Mood.Calm, 7), (target.name, target.mood, target.baseField));
        // Key 2 is Happy, the only entry in the text, so asking for Calm has to throw.
        Assert.Equal(4f, target.map[Mood.Happy]);
        Assert.Contains("Holder 'A' field map", Assert.Throws<MissingEntryException>(() => target.map[Mood.Calm]).Message);

        var holder = new SceneObject("H").AddComponent<Holder>();
        var before = holder.InstanceId;
        // A live component is filled in place: it keeps its InstanceId, its private marked field
        // is written too, and the deserialize callback runs exactly once.
        JsonRecords.Overwrite("""{"count":4,"title":"t","hidden":11}""", holder);
        Assert.Equal((4, "t", 11, before), (holder.count, holder.title, holder.Hidden, holder.InstanceId));
        Assert.Equal(1, holder.AfterDeserializeCalls);
        var json = JsonRecords.ToJson(holder);
        Assert.StartsWith("""{"count":4,"ratio":0,"title":"t",""", json);
    }

    /// <summary>
    /// The first map has two keys for one value, the second has key 0 twice; neither may be
    /// repaired silently.
    /// </summary>
    [Theory]
    [InlineData("""{"map":{"keys":[0,1],"values":[5]}}""", "2 keys but 1 values")]
    [InlineData("""{"map":{"keys":[0,0],"values":[5,6]}}""", "twice")]
    public void A_damaged_map_is_refused_with_a_reason(string json, string reason)
    {
        var e = Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecords.FromJson<DerivedRecord>(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Text_keys_read_from_map_to_map_share_strings_and_read_as_written()
    {
        // Short ASCII keys are shared; escaped, non-ASCII, long and colliding keys still read exactly.
        var longKey = new string('k', 40);
        // In a raw string the backslash survives, so the reader itself has to turn the escape into
        // "b" and deliver "abc".
        var json = """[{"keys":["reaction","composure"],"values":[1,2]},{"keys":["reaction","a\u0062c","电竞","""
            + "\"" + longKey + "\"" + ""","composure"],"values":[3,4,5,6,7]}]""";

        var maps = JsonRecords.FromJson<List<InspectorMap<string, int>>>(json)!;

        Assert.Equal(["reaction", "composure"], maps[0].Keys);
        Assert.Equal(["reaction", "abc", "电竞", longKey, "composure"], maps[1].Keys);
        // Same compares references: equal keys from two maps of one text must be one string, even
        // at different positions, as with "composure" at 1 and 4.
        Assert.Same(maps[0].Keys[0], maps[1].Keys[0]);
        Assert.Same(maps[0].Keys[1], maps[1].Keys[4]);
        // Many similar keys, each in a read of its own, would expose a shared string being handed
        // out for the wrong key.
        for (var i = 0; i < 300; i++)
        {
            var key = "key" + i;
            Assert.Equal(key, JsonRecords.FromJson<InspectorMap<string, int>>("{\"keys\":[\"" + key + "\"],\"values\":[0]}")!.Keys[0]);
        }
    }
}
