/*
 * Checks how references between objects survive a load. One test goes through a whole save and
 * load, with a second host on the same directory that lacks the crates. The others work on
 * LineReferences directly: Rewrite takes the bare KUIDs out of a line and notes them, the JSON is
 * parsed with those notes, and Apply sets the fields once the ID map is filled. A regular
 * expression over the text serves as the measure for the search in the bytes.
 */
using System.Text.RegularExpressions;
using Engine;

namespace Keepsake.Tests;

/// <summary>
/// A load parses each record line once, for its check; the references of those records are set
/// again once the objects they name exist. What it restores must be what a parse of the line at
/// that moment gives: references to objects the load recreates, in fields and in lists, and
/// references to objects outside the ID map.
/// </summary>
public sealed partial class SharedParseTests : IDisposable
{
    private readonly string dir = KeepsakeHost.NewDataDirectory();

    public void Dispose() => KeepsakeHost.DeleteDirectory(dir);

    /// <summary>
    /// Used for both runs: with crates for the run that saves, without them for the one that loads.
    /// The depot's fixed identifiers let its record find it again in the second run.
    /// </summary>
    private static (DepotSystem Depot, Label Sign) Build(KeepsakeHost k, bool withCrates)
    {
        var depot = k.Make("Depot", typeof(DepotSystem)).GetComponent<DepotSystem>()!;
        (depot.KUID, depot.GOKUID) = ("Depot", "DepotObject");
        // The sign is made before the crates, so its instance identifier is the same with and
        // without them. Made after them, it would get another identifier and the saved reference
        // would miss it.
        var sign = k.Make("Sign", typeof(Label)).GetComponent<Label>()!;
        if (withCrates)
        {
            var crates = Enumerable.Range(0, 3).Select(i => k.Make("Crate" + i, typeof(Label)).AddComponent<PersistentObject>()).ToList();
            // The references do not follow the order in which the crates were made, and the list
            // has a gap, so a mix-up of order or a dropped null shows.
            depot.Main = crates[1];
            depot.Spares = [crates[2], null, crates[0]];
            depot.Sign = sign;
        }
        return (depot, sign);
    }

    [Theory]
    [InlineData(SerializationType.Sync)]
    [InlineData(SerializationType.Async)]
    public void References_to_recreated_objects_resolve_to_the_new_ones_in_fields_and_lists(SerializationType mode)
    {
        // The block disposes the first host before the second opens the same directory; the saved
        // file is what links the two.
        using (var first = new KeepsakeHost(s => s.serializationType = mode, dir))
        {
            Build(first, withCrates: true);
            var save = SaveStore.SaveScene(-1);
            Assert.True(first.PumpUntil(() => save.IsCompleted));
            Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
        }
        using var k = new KeepsakeHost(s => s.serializationType = mode, dir);
        var (depot, sign) = Build(k, withCrates: false);

        var load = SaveStore.LoadScene(-1);
        Assert.True(k.PumpUntil(() => load.IsCompleted));

        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        // ToDictionary throws on a repeated name, so a crate restored twice fails here already.
        var crates = k.Host.Scenes.FindObjectsOfType<PersistentObject>().ToDictionary(c => c.SceneObject.Name);
        Assert.Equal(3, crates.Count);
        Assert.Same(crates["Crate1"], depot.Main);
        Assert.Equal([crates["Crate2"], null, crates["Crate0"]], depot.Spares);
        // Outside the ID map, saved by its identifier: made in the same order, this run's label has it.
        Assert.Same(sign, depot.Sign);
    }

    [Fact]
    public void References_in_fields_are_set_later_and_references_in_lists_ask_for_a_new_parse()
    {
        // Follows one parse through its stages: the map is empty during the parse, filled
        // afterwards, and the references are applied twice.
        using var k = new KeepsakeHost();
        var map = k.OpenGroup();
        var ladder = k.Make("Systems", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        var label = k.Make("Label", typeof(Label)).GetComponent<Label>()!;

        // The KUIDs stand bare, without quotes, which is not valid JSON until Rewrite has replaced
        // them. winnerTeam is named by its instance identifier instead, and the second KUID is not
        // ASCII.
        var crew = Parse<CrewSystemKeepsake>($"{{\"Items\":[{{\"KUID\":\"Crew\",\"ladder\":{{\"kuid\":Ladder}},\"winnerTeam\":{{\"m_FileID\":{label.InstanceId},\"m_PathID\":0}}}},{{\"KUID\":\"Crew2\",\"ladder\":{{\"kuid\":天梯}}}}]}}", out var crewReferences);
        var depot = Parse<DepotSystemKeepsake>("{\"Items\":[{\"KUID\":\"Depot\",\"spares\":[{\"kuid\":Ladder}]}]}", out var depotReferences);

        Assert.True(crewReferences.Placed);
        // Placed is false for a reference inside a list: it cannot be set later, and the line has
        // to be parsed again once the map is filled.
        Assert.False(depotReferences.Placed);
        // The map has no "Ladder" yet, so the parse leaves the field null and Apply has to fill
        // it.
        Assert.Null(crew[0].ladder);
        map["Ladder"] = ladder;
        map["天梯"] = ladder;
        Assert.True(crewReferences.Apply(map, null).IsCompletedSuccessfully);
        Assert.Same(ladder, crew[0].ladder);
        Assert.Same(ladder, crew[1].ladder);
        Assert.Same(label, crew[0].winnerTeam);
        SceneObject.Destroy(label.SceneObject);
        // Applying again looks the objects up anew: the destroyed label is no longer found, so the
        // field goes back to null and does not keep the dead object.
        Assert.True(crewReferences.Apply(map, null).IsCompletedSuccessfully);
        Assert.Null(crew[0].winnerTeam);
        Assert.Single(depot);
    }

    /// <summary>
    /// The order matters: Rewrite turns {"kuid":Ladder} into {"m_FileID":0, "m_PathID":0} and notes
    /// the name, and the parser must be given the same LineReferences to tie the note to its field.
    /// </summary>
    private static T[] Parse<T>(string json, out LineReferences references)
    {
        references = new LineReferences();
        var rewritten = new System.Buffers.ArrayBufferWriter<byte>();
        references.Rewrite(System.Text.Encoding.UTF8.GetBytes(json), rewritten);
        return ((JsonHelper.Wrapper<T>)JsonRecords.FromJson(rewritten.WrittenSpan, typeof(JsonHelper.Wrapper<T>), references)!).Items;
    }

    /// <summary>
    /// Matches a bare word directly after the colon, so neither "kuid": R1 with its space nor the
    /// quoted "kuid":"R2" counts. In .NET, \w also takes letters of other scripts, combining marks,
    /// digits and connectors such as the underscore.
    /// </summary>
    [GeneratedRegex("\"kuid\":\\w+")]
    private static partial Regex KuidReference();

    /// <summary>
    /// The cases probe where a match begins and ends. In a‿b-c it stops at the hyphen; 𝒜b gives
    /// none, because the regex sees 𝒜 as two surrogates, which are not word characters. In
    /// "kuid":"kuid":R5 the first key fails and the search must still find the second.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"kuid\":R3PO},\"b\":{\"kuid\":Ladder}}")]
    [InlineData("\"kuid\": R1 \"kuid\":\"R2\" \"kuid\": \"kuid\":_x9")]
    [InlineData("\"kuid\":电竞人生,\"kuid\":é́x,\"kuid\":٣4,\"kuid\":𝒜b,\"kuid\":a‿b-c")]
    [InlineData("\"kuid\":\"kuid\":R5\"kuid\":R6")]
    [InlineData("")]
    public void Kuid_references_found_in_bytes_are_those_the_text_rewriting_finds(string json)
    {
        var references = new LineReferences();
        var output = new System.Buffers.ArrayBufferWriter<byte>();

        references.Rewrite(System.Text.Encoding.UTF8.GetBytes(json), output);

        Assert.Equal(KuidReference().Replace(json, "\"m_FileID\":0, \"m_PathID\":0"), System.Text.Encoding.UTF8.GetString(output.WrittenSpan));
        var mirrored = new System.Buffers.ArrayBufferWriter<byte>();
        LineReferences.Mirror(System.Text.Encoding.UTF8.GetBytes(json), "kuidRef", mirrored);
        // Mirror keeps the name as a quoted string under a new key. The slice starts at 7, the
        // length of "kuid": with its quotes and colon, so "kuid":Ladder becomes
        // "kuidRef":"Ladder".
        Assert.Equal(KuidReference().Replace(json, m => "\"kuidRef\":\"" + m.Value[7..] + "\""), System.Text.Encoding.UTF8.GetString(mirrored.WrittenSpan));
    }
}
