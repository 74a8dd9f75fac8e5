/*
 * Follows references between objects through a save and a load. Saving builds a table from
 * instance identifiers to KUIDs and replaces matching m_FileID entries; loading looks each KUID up
 * in the open group's map and writes the instance identifier the object has now. The byte-wise
 * rewriting in RecordFileWriter is held to the result of the text version.
 */
using Engine;

namespace Keepsake.Tests;

public sealed class ReferenceTests : IDisposable
{
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    [Fact]
    public void Saving_turns_registered_references_into_kuids_and_leaves_the_rest()
    {
        var map = k.OpenGroup();
        var system = k.Make("Systems", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        var label = k.Make("Label", typeof(Label)).GetComponent<Label>()!;
        // Only the system is registered; the label stays out of the map to serve as the unknown
        // reference.
        map["R3PO"] = system;
        var table = SaveStore.BuildReferenceTable(map);
        var id = system.InstanceId;
        // Four cases in one text: a is registered, b is not, c is the null reference, and d has a
        // registered identifier but a space after the comma. Only a has both a known identifier
        // and the exact form.
        var json = $"{{\"a\":{{\"m_FileID\":{id},\"m_PathID\":0}},\"b\":{{\"m_FileID\":{label.InstanceId},\"m_PathID\":0}},\"c\":{{\"m_FileID\":0,\"m_PathID\":0}},\"d\":{{\"m_FileID\":{id}, \"m_PathID\":0}}}}";

        var saved = SaveStore.ReplaceInstanceIDs(json, table);

        Assert.Equal($"{{\"a\":{{\"kuid\":R3PO}},\"b\":{{\"m_FileID\":{label.InstanceId},\"m_PathID\":0}},\"c\":{{\"m_FileID\":0,\"m_PathID\":0}},\"d\":{{\"m_FileID\":{id}, \"m_PathID\":0}}}}", saved);
    }

    /// <summary>
    /// The save rewrites references in the UTF-8 bytes of each record; it must replace exactly
    /// what the rewriting of the whole text replaces, also at the edges of the pattern.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"m_FileID\":42,\"m_PathID\":0}}")]
    [InlineData("{\"m_FileID\":42,\"m_PathID\":0}{\"m_FileID\":-42,\"m_PathID\":0}{\"m_FileID\":43,\"m_PathID\":0}")]
    [InlineData("\"m_FileID\":042,\"m_PathID\":0 \"m_FileID\":-042,\"m_PathID\":0 \"m_FileID\":4,\"m_PathID\":0")]
    [InlineData("\"m_FileID\":99999999999,\"m_PathID\":0 \"m_FileID\":-,\"m_PathID\":0 \"m_FileID\":42,\"m_PathID\":00")]
    [InlineData("\"m_FileID\":\"m_FileID\":42,\"m_PathID\":0 \"m_FileID\":42, \"m_PathID\":0 \"m_FileID\":42,\"m_PathID\":")]
    [InlineData("电竞 \"m_FileID\":42,\"m_PathID\":0 \\\"m_FileID\\\":42,\\\"m_PathID\\\":0 \"m_FileID\":4")]
    [InlineData("")]
    public void References_rewritten_in_utf8_are_those_of_the_text(string json)
    {
        var map = k.OpenGroup();
        // Made by hand so the cases can use fixed identifiers. 42 and -42 are both present to show
        // that the sign counts, while 43 and 4 are missing and must stay as they are.
        var table = new Dictionary<int, string> { [42] = "Ladder", [-42] = "R1PO" };
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var output = new System.Buffers.ArrayBufferWriter<byte>();

        RecordFileWriter.RewriteReferences(bytes, table, output);

        // The text version supplies the expectation, so a change to the pattern has to be made in
        // both or this fails.
        Assert.Equal(SaveStore.ReplaceInstanceIDs(json, table), System.Text.Encoding.UTF8.GetString(output.WrittenSpan));
        Assert.Empty(map);
    }

    [Fact]
    public void A_table_with_an_empty_entry_or_an_object_under_two_kuids_cannot_be_built()
    {
        var map = k.OpenGroup();
        var system = k.Make("Systems", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        map["A"] = system;
        // One object under two KUIDs leaves the reverse lookup without a single answer, so the
        // table is refused.
        map["B"] = system;
        Assert.Throws<ArgumentException>(() => SaveStore.BuildReferenceTable(map));
        // Takes the duplicate away first, so the second failure is due to the null entry alone.
        map.Remove("B");
        map["C"] = null;
        Assert.Throws<ArgumentException>(() => SaveStore.BuildReferenceTable(map));
    }

    [Fact]
    public void Loading_resolves_live_kuids_and_turns_unknown_or_dead_ones_into_nothing()
    {
        var map = k.OpenGroup();
        var live = k.Make("Live", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        var dead = k.Make("Dead", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        map["R3PO"] = live;
        map["R4PO"] = dead;
        // The destroyed object keeps its entry in the map, so finding the KUID is not enough:
        // loading must also see that the object is gone.
        SceneObject.Destroy(dead);

        var loaded = SaveStore.ReplaceKUIDs("{\"a\":{\"kuid\":R3PO},\"b\":{\"kuid\":R4PO},\"c\":{\"kuid\":Gone},\"kuid\":\"R3PO\"}");

        // Dead and unknown KUIDs both become identifier 0, the null reference. The quoted kuid at
        // the end is the object's own name and stays.
        Assert.Equal($"{{\"a\":{{\"m_FileID\":{live.InstanceId}, \"m_PathID\":0}},\"b\":{{\"m_FileID\":0, \"m_PathID\":0}},\"c\":{{\"m_FileID\":0, \"m_PathID\":0}},\"kuid\":\"R3PO\"}}", loaded);
        Assert.Throws<ArgumentNullException>(() => SaveStore.ReplaceKUIDs(null!));
    }

    [Fact]
    public void A_reference_round_trips_through_the_saved_text_and_null_stays_null()
    {
        var map = k.OpenGroup();
        var ladder = k.Make("Ladder", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        var crew = k.Make("Crew", typeof(CrewSystem)).GetComponent<CrewSystem>()!;
        (ladder.KUID, ladder.GOKUID) = ("Ladder", "LadderObject");
        (crew.KUID, crew.GOKUID) = ("Crew", "CrewObject");
        ladder.AddKUIDsToIDMap();
        crew.AddKUIDsToIDMap();
        crew.Ladder = ladder;
        var saved = SaveStore.ReplaceInstanceIDs(JsonHelper.ToJson([new CrewSystemKeepsake("Crew", "CrewObject")]), SaveStore.BuildReferenceTable(map));
        // The winner was never set, and null is written as identifier 0, which no table entry
        // replaces.
        Assert.Contains("\"winnerTeam\":{\"m_FileID\":0,\"m_PathID\":0}", saved);

        // A new run: the ladder now has another instance identifier under the same KUID.
        var again = k.Make("Ladder", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        // Puts the new object under the old KUID, so the saved text must resolve to it and not to
        // the ladder that was saved.
        map["Ladder"] = again;
        var record = JsonHelper.FromJson<CrewSystemKeepsake>(saved).Single();

        Assert.Same(again, record.ladder);
        Assert.Null(record.winnerTeam);
    }
}
