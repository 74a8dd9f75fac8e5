/*
 * Round-trips dictionaries, queues and stacks through their saved wrappers and the JSON writer,
 * and checks how record types are named in the text of a save. The wrappers convert implicitly
 * both ways, so the tests assign standard collections and cast back to compare. One test writes
 * SaveStore's static jsonToSave, which is why a host and an open group come first there.
 */
using Engine;

namespace Keepsake.Tests;

public sealed class CollectionTests : IDisposable
{
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    [Serializable]
    public sealed class Holder
    {
        public SavedDictionary<string, int> map = new();
        public SavedQueue<string> queue = new();
        public SavedStack<string> stack = new();
    }

    [Fact]
    public void Saved_collections_round_trip_through_json_in_content_and_order()
    {
        var stack = new Stack<string>();
        stack.Push("a");
        stack.Push("b");
        stack.Push("c");
        var holder = new Holder
        {
            map = new Dictionary<string, int> { ["z"] = 1, ["a"] = 2 },
            queue = new Queue<string>(["first", "second"]),
            stack = stack,
        };

        var json = JsonRecords.ToJson(holder);
        // Stack entries are written bottom to top, a then b then c, although a Stack enumerates
        // from its top. Pushing them back in file order restores the same top.
        Assert.Equal("{\"map\":{\"keys\":[\"z\",\"a\"],\"values\":[1,2]},\"queue\":{\"backingField\":[\"first\",\"second\"]},\"stack\":{\"backingField\":[\"a\",\"b\",\"c\"]}}", json);
        // Converting must read the source stack without popping it.
        Assert.Equal(["c", "b", "a"], stack);

        var back = JsonRecords.FromJson<Holder>(json)!;
        Assert.Equal([new KeyValuePair<string, int>("z", 1), new("a", 2)], (Dictionary<string, int>)back.map);
        Assert.Equal(["first", "second"], (Queue<string>)back.queue);
        var restored = (Stack<string>)back.stack;
        Assert.Equal("c", restored.Pop());
        Assert.Equal(["b", "a"], restored);
    }

    [Fact]
    public void Empty_collections_stay_empty_and_broken_maps_cannot_be_restored()
    {
        Assert.Empty((Dictionary<int, int>)(SavedDictionary<int, int>)new Dictionary<int, int>());
        Assert.Empty((Queue<int>)(SavedQueue<int>)new Queue<int>());
        Assert.Empty((Stack<int>)(SavedStack<int>)new Stack<int>());
        // Assert.Throws wants the exact type, which keeps the two failures apart: key 2 has no
        // value at index 1, while the next map repeats key 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => (Dictionary<int, int>)new SavedDictionary<int, int> { keys = [1, 2], values = [1] });
        Assert.Throws<ArgumentException>(() => (Dictionary<int, int>)new SavedDictionary<int, int> { keys = [1, 1], values = [1, 2] });
    }

    [Fact]
    public void Standard_collections_map_to_their_saved_counterparts()
    {
        Assert.Equal(typeof(SavedDictionary<string, int>), CustomSerializables.ParseFieldType(typeof(Dictionary<string, int>)));
        Assert.Equal(typeof(SavedStack<float>), CustomSerializables.ParseFieldType(typeof(Stack<float>)));
        Assert.Equal(typeof(List<int>), CustomSerializables.ParseFieldType(typeof(List<int>)));
        Assert.Equal(typeof(int), CustomSerializables.ParseFieldType(typeof(int)));
    }

    [Fact]
    public void CompileJson_appends_one_line_per_record_type()
    {
        k.OpenGroup();
        // CompileJson appends to this text, so it starts from null to hold just the two lines
        // below.
        SaveStore.jsonToSave = null;

        // An empty array still yields a line, so the type name has to come from the element type.
        SaveStore.CompileJson(Array.Empty<LadderSystemKeepsake>());
        SaveStore.CompileJson(new[] { "Keepsake.Runtime" });

        var name = typeof(LadderSystemKeepsake).AssemblyQualifiedName;
        Assert.Equal($"{{{name}}}{{\"Items\":[]}}\n{{{typeof(string).AssemblyQualifiedName}}}{{\"Items\":[\"Keepsake.Runtime\"]}}\n", SaveStore.jsonToSave);
    }
}
