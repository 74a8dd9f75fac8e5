/*
 * Checks that a scene which cannot be loaded fails with one precise message and leaves the host as
 * it was. The constructor writes the shared files, and each test adds its own broken scene before
 * asking a fresh host to load it. The large table supplies broken texts with the message parts
 * they must produce, while two further tests cover a failure during building and a file that does
 * not exist. Each test instance has its own TestAssets, so a broken file written by one case is
 * not seen by another.
 */
namespace Engine.Tests.Scenes;

public sealed class SceneErrorTests : IDisposable
{
    private readonly TestAssets assets = new();

    public SceneErrorTests()
    {
        // The scene that is already open when a broken one is loaded; its single object is what
        // must survive the failure.
        assets.Write("Scenes/Good.scene", """{ "objects": [ { "name": "Kept", "components": [ { "type": "Engine.Tests.Recorder" } ] } ] }""");
        // The field name cost is not one Settings stores, so a scene pointing at Data/Bad must
        // fail through the asset. The table expects that message to name both the scene field and
        // the asset file.
        assets.Write("Data/Bad.asset", """{ "type": "Engine.Tests.Settings", "cost": 5 }""");
        assets.Write("Data/Cheap.asset", """{ "type": "Engine.Tests.Settings", "price": 1 }""");
    }

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Wraps component JSON in a scene with two roots, A and B. The extra text is spliced in after
    /// A's component array, so it has to begin with a comma, as in ', "colour": 1'. B carries a
    /// Label and no children, which gives reference rows a real target: "B/X" then fails on the
    /// missing child and "B:Image" on the wrong kind, not on a missing root.
    /// </summary>
    private static string One(string components, string extra = "") =>
        $$"""{ "objects": [ { "name": "A", "components": [ {{components}} ] {{extra}} }, { "name": "B", "components": [ { "type": "Label" } ] } ] }""";

    public static TheoryData<string, string[]> Broken => new()
    {
        { """{ "objects": [ { "name": "A" ] }""", ["Assets/Scenes/Bad.scene line 1", "not valid JSON"] },
        { "{ \"objects\": [\n  { \"name\": \"A\",,\n } ] }", ["Assets/Scenes/Bad.scene line 2"] },
        { "{ \"objects\": [\n  { \"name\": \"A\",\n    \"components\": [ { \"type\": \"Label\",\n      \"fontSize\": true } ] } ] }", ["Assets/Scenes/Bad.scene line 4: object 'A', component Label, field fontSize"] },
        { """{ "things": [] }""", ["'things' is not understood"] },
        { """{ "objects": [ { "components": [] } ] }""", ["root object 0", "\"name\" is missing"] },
        { """{ "objects": [ { "name": "A" }, { "name": "A" } ] }""", ["object 'A'", "same name"] },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "C" }, { "name": "C" } ] } ] }""", ["object 'A/C'", "under 'A'", "same name"] },
        { """{ "objects": [ { "name": "A/B" } ] }""", ["may not contain"] },
        { One("""{ "type": "Label" }""", """, "colour": 1"""), ["object 'A'", "'colour' is not understood on an object"] },
        { One("""{ "type": "Label" }""", """, "rect": [1, 2]"""), ["object 'A'", "field rect", "[x, y, width, height]"] },
        { One("""{ "type": "Nope" }"""), ["object 'A'", "component Nope", "no component class 'Nope'"] },
        { One("""{ "type": "Engine.Tests.Settings" }"""), ["component Engine.Tests.Settings", "is not a component"] },
        { One("""{ "type": "Transform" }"""), ["has its transform already"] },
        { One("""{ "text": "x" }"""), ["component 0", "\"type\" is missing"] },
        { One("""{ "type": "Label", "txt": "x" }"""), ["object 'A', component Label, field txt", "no stored field 'txt'", "text"] },
        { One("""{ "type": "Label", "Text": "x" }"""), ["field Text", "did you mean 'text'"] },
        { One("""{ "type": "Label", "text": "x", "text": "y" }"""), ["field text", "written twice"] },
        { One("""{ "type": "Label", "fontSize": "big" }"""), ["component Label, field fontSize", "not a number"] },
        { One("""{ "type": "Label", "wrap": 1 }"""), ["field wrap", "true or false"] },
        { One("""{ "type": "Image", "color": "red" }"""), ["component Image, field color", "#rrggbb"] },
        { One("""{ "type": "Label", "alignment": "Middle" }"""), ["field alignment", "'Middle' is not a TextAlign", "Center"] },
        { One("""{ "type": "Label", "alignment": 42 }"""), ["field alignment", "42 is not a TextAlign"] },
        { One("""{ "type": "Label", "enabled": "yes" }"""), ["field enabled", "true or false"] },
        { One("""{ "type": "Engine.Tests.Holder", "label": "Nope/X" }"""), ["component Holder, field label", "no root object 'Nope'"] },
        { One("""{ "type": "Engine.Tests.Holder", "label": "B/X" }"""), ["field label", "'B' has no child 'X'"] },
        { One("""{ "type": "Engine.Tests.Holder", "label": "." }"""), ["field label", "'A' has no Label component"] },
        { One("""{ "type": "Engine.Tests.Holder", "label": "B:Image" }"""), ["field label", "Image is not a kind of Label"] },
        { One("""{ "type": "Engine.Tests.Holder", "label": "../.." }"""), ["field label", "goes above the root"] },
        { One("""{ "type": "Engine.Tests.Holder", "label": 5 }"""), ["field label", "path of its object"] },
        { One("""{ "type": "Engine.Tests.Holder", "target": "B:Label" }"""), ["field target", "without \":Label\""] },
        { One("""{ "type": "Engine.Tests.Holder", "labels": ["B", "C"] }"""), ["field labels", "no root object 'C'"] },
        { One("""{ "type": "Engine.Tests.Holder", "moods": { "Calm": 1, "Calm": 2 } }"""), ["field moods", "key Calm is written twice"] },
        { One("""{ "type": "Engine.Tests.Holder", "moods": { "Calm": 1, "0": 2 } }"""), ["field moods", "written twice"] },
        { One("""{ "type": "Engine.Tests.Holder", "moods": { "Sad": 1 } }"""), ["field moods", "'Sad' is not a Mood"] },
        { One("""{ "type": "Engine.Tests.Holder", "moods": { "Calm": "x" } }"""), ["field moods", "entry Calm", "not a number"] },
        { One("""{ "type": "Engine.Tests.Holder", "moods": [1] }"""), ["field moods", "member names are its keys"] },
        { One("""{ "type": "Engine.Tests.Holder", "named": { "keys": ["a"], "values": [] } }"""), ["field named", "1 keys but 0 values"] },
        { One("""{ "type": "Engine.Tests.Holder", "onDone": [ { "target": ".", "method": "Nope" } ] }"""), ["field onDone", "listener 0", "no component on 'A' has a method Nope()"] },
        { One("""{ "type": "Engine.Tests.Holder", "onDone": [ { "target": "B:Label", "method": "Ping" } ] }"""), ["field onDone", "Label has no method Ping()"] },
        { One("""{ "type": "Engine.Tests.Holder", "onDone": [ { "target": "." } ] }"""), ["field onDone", "both \"target\" and \"method\""] },
        { One("""{ "type": "Engine.Tests.Holder", "nested": { "a": 1, "zzz": 2 } }"""), ["field nested", "Nested has no stored field 'zzz'"] },
        { One("""{ "type": "Engine.Tests.Holder", "numbers": [1, "two"] }"""), ["field numbers", "whole number"] },
        { One("""{ "type": "Engine.Tests.Holder", "numbers": null }"""), ["field numbers", "write [] for an empty list"] },
        { One("""{ "type": "Label", "text": null }"""), ["field text", "write \"\" for an empty text"] },
        { One("""{ "type": "Label", "fontSize": null }"""), ["field fontSize", "not a number"] },
        { One("""{ "type": "Engine.Tests.Holder", "asset": "Data/Missing" }"""), ["field asset", "Assets/Data/Missing.asset", "no such asset file"] },
        { One("""{ "type": "Engine.Tests.Holder", "asset": "Data/Bad" }"""), ["field asset", "Assets/Data/Bad.asset", "no stored field 'cost'"] },
        { One("""{ "type": "Engine.Tests.Holder", "asset": "../Secret" }"""), ["field asset", "leaves the asset folder"] },
        { One("""{ "type": "Engine.Tests.Identified", "_gokuid": "g" }"""), ["component Identified, field _kuid", "missing"] },
        { One("""{ "type": "Engine.Tests.Identified", "_kuid": "a-b", "_gokuid": "g" }"""), ["field _kuid", "letters, digits and underscores"] },
        { One("""{ "type": "Engine.Tests.Identified", "_kuid": "R1PO", "_gokuid": "g" }"""), ["field _kuid", "begins with \"R\""] },
        { One("""{ "type": "Engine.Tests.Identified", "_kuid": "k", "_gokuid": "g" }, { "type": "Engine.Tests.Identified", "_kuid": "k", "_gokuid": "g" }"""), ["field _kuid", "'k' is already used by Identified on 'A'"] },
        { One("""{ "type": "Engine.Tests.Identified", "_kuid": "k1", "_gokuid": "g" }, { "type": "Engine.Tests.Identified", "_kuid": "k2", "_gokuid": "h" }"""), ["field _gokuid", "components on one object share it"] },
        {
            """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Identified", "_kuid": "k1", "_gokuid": "g" } ] }, { "name": "B", "components": [ { "type": "Engine.Tests.Identified", "_kuid": "k2", "_gokuid": "g" } ] } ] }""",
            ["object 'B'", "field _gokuid", "'g' is already used by the object 'A'"]
        },
        {
            """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Identified", "_kuid": "k1", "_gokuid": "g" } ] }, { "name": "B", "components": [ { "type": "Engine.Tests.Identified", "_kuid": "g", "_gokuid": "h" } ] } ] }""",
            ["object 'B'", "field _kuid", "'g' is already used by the object 'A'"]
        },
    };

    /// <summary>
    /// Loads a good scene first so there is something to damage, then the broken one. Besides the
    /// message, it checks that the old object is alive, that the same scene is still active and the
    /// only one loaded, and that the object count has not grown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_scene_stops_with_one_message_and_leaves_the_open_scene_alone(string text, string[] fragments)
    {
        assets.Write("Scenes/Bad.scene", text);
        using var host = assets.NewHost();
        var good = host.Scenes.LoadScene("Scenes/Good");
        var kept = good.FindByPath("Kept")!;
        // The good scene refers to no data asset, so this baseline holds scene objects alone. That
        // is why only the later count has LoadedCount taken off: a row that leaves one asset
        // cached raises both numbers by one and the difference stays put.
        var objectsBefore = host.Objects.Count;

        // This path is written in full, while the good scene was named without the Assets folder
        // or the extension; the loader takes both forms.
        var e = Assert.Throws<AuthoringException>(() => host.Scenes.LoadScene("Assets/Scenes/Bad.scene"));

        Assert.StartsWith("Assets/Scenes/Bad.scene", e.Message);
        // Parser errors can span several lines, so the message is checked to be a single one even
        // for the rows with invalid JSON.
        Assert.DoesNotContain('\n', e.Message);
        foreach (var fragment in fragments)
        {
            // The fragments may occur in any order and anywhere in the message, so its wording can
            // change around them without breaking a row.
            Assert.Contains(fragment, e.Message);
        }
        Assert.True(kept.Alive);
        Assert.Same(good, host.Scenes.ActiveScene);
        Assert.Equal([good], host.Scenes.LoadedScenes);
        // Data assets read on the way may stay cached; no scene object may.
        Assert.Equal(objectsBefore, host.Objects.Count - host.Assets.LoadedCount);
    }

    [Fact]
    public void A_scene_that_fails_while_being_built_leaves_nothing_behind()
    {
        // The Recorder stands before the failing component on the same object, so the load has
        // already dealt with a sound component when it breaks. The failure must undo that one too,
        // along with whatever was made of A and B.
        assets.Write("Scenes/Fails.scene", One("""{ "type": "Engine.Tests.Recorder" }, { "type": "Engine.Tests.FailsAfterBinding" }"""));
        using var host = assets.NewHost();
        // Calls is static and may hold entries from other tests, so it is emptied before the load.
        Recorder.Calls.Clear();
        var e = Assert.Throws<AuthoringException>(() => host.Scenes.LoadScene("Scenes/Fails"));
        // The place and the cause must both come through: the message names the object and
        // component, and keeps the text of the inner failure.
        Assert.Contains("object 'A', component FailsAfterBinding", e.Message);
        Assert.Contains("broken on purpose", e.Message);
        // Nothing was loaded into this host before, so the count must be exactly zero rather than
        // equal to a baseline.
        Assert.Equal(0, host.Objects.Count);
        Assert.Empty(host.Scenes.LoadedScenes);
        // An empty log means the sound Recorder received none of the callbacks it records,
        // although it sat on an object that was being built.
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void A_missing_scene_file_is_named()
    {
        using var host = assets.NewHost();
        var e = Assert.Throws<AuthoringException>(() => host.Scenes.LoadScene("Scenes/Nowhere"));
        // The short name is reported as the full path the loader looked for, with folder and
        // extension added.
        Assert.StartsWith("Assets/Scenes/Nowhere.scene: there is no such scene file", e.Message);
    }
}
