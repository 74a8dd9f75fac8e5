/*
 * Checks that a scene object built from a template equals the same object written out in full, and
 * that wrong templates are reported precisely. The constructor writes both variants, Describe
 * turns a loaded scene into comparable text, and the equality test loads each variant under the
 * same file name in a host of its own. The failure tests write a broken scene and look for
 * fragments in the message of the AuthoringException.
 */
namespace Engine.Tests.Scenes;

public sealed class SceneTemplateTests : IDisposable
{
    /// <summary>
    /// A fragment, not a document: it is spliced in as the first member of a scene and ends with a
    /// comma so that "objects" can follow it.
    /// </summary>
    private const string Templates = """
      "templates": {
        "Entry": {
          "rect": [0, 0, 132, 38],
          "components": [ { "type": "Label", "fontSize": 17 }, { "type": "Engine.Tests.Holder", "label": "./Caption", "count": 2, "title": "default" } ],
          "children": [ { "name": "Caption", "components": [ { "type": "Label", "text": "cap" } ] } ],
        },
      },
    """;

    private readonly TestAssets assets = new();

    public SceneTemplateTests()
    {
        // The doubled dollar sign makes only double braces an interpolation, so the single braces
        // of the JSON stay literal. A sets two Holder fields directly on its line; B replaces the
        // template's rect and adds a component and a child, which come after the template's own.
        assets.Write("Scenes/Used.scene", $$"""
        { {{Templates}}
          "objects": [ { "name": "Menu", "children": [
            { "name": "A", "template": "Entry", "title": "mine", "flag": true },
            { "name": "B", "template": "Entry", "rect": [5, 5, 10, 10],
              "components": [ { "type": "Image" } ], "children": [ { "name": "Extra" } ] },
          ] } ] }
        """);
        assets.Write("Scenes/Written.scene", """
        { "objects": [ { "name": "Menu", "children": [
            { "name": "A", "rect": [0, 0, 132, 38],
              "components": [ { "type": "Label", "fontSize": 17 }, { "type": "Engine.Tests.Holder", "label": "./Caption", "count": 2, "title": "mine", "flag": true } ],
              "children": [ { "name": "Caption", "components": [ { "type": "Label", "text": "cap" } ] } ] },
            { "name": "B", "rect": [5, 5, 10, 10],
              "components": [ { "type": "Label", "fontSize": 17 }, { "type": "Engine.Tests.Holder", "label": "./Caption", "count": 2, "title": "default" }, { "type": "Image" } ],
              "children": [ { "name": "Caption", "components": [ { "type": "Label", "text": "cap" } ] }, { "name": "Extra" } ] },
          ] } ] }
        """);
    }

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Gives one line per object and one per component, inactive objects included. References are
    /// printed as "#" and the InstanceId, because the two scenes hold different instances and can
    /// only match through their identifiers.
    /// </summary>
    private static List<string> Describe(Scene scene)
    {
        var lines = new List<string>();
        foreach (var t in scene.FindAll<Transform>(includeInactive: true))
        {
            lines.Add($"{t.SceneObject.Path} {t.SceneObject.InstanceId} {t.Rect}");
            foreach (var c in t.SceneObject.Components)
            {
                var fields = StoredFields.Of(c.GetType()).Select(f => f.GetValue(c) switch
                {
                    EngineObject o => "#" + o.InstanceId,
                    var v => v?.ToString(),
                });
                lines.Add($"  {c.GetType().Name} {c.InstanceId} {string.Join(",", fields)}");
            }
        }
        return lines;
    }

    [Fact]
    public void A_line_that_uses_a_template_builds_what_the_object_written_out_would_with_the_same_identifiers()
    {
        using var host = assets.NewHost();
        var used = host.Scenes.LoadScene("Scenes/Used");
        // The lines are collected before the file is overwritten, so they describe the scene that
        // used the template.
        var usedLines = Describe(used);
        // Same paths in another file would give other identifiers; compare against the same file name.
        assets.Write("Scenes/Used.scene", File.ReadAllText(Path.Combine(assets.Root, "Scenes/Written.scene")));
        using var other = assets.NewHost();
        Assert.Equal(Describe(other.Scenes.LoadScene("Scenes/Used")), usedLines);

        var a = used.FindByPath("Menu/A")!.GetComponent<Holder>()!;
        // The title and flag come from the object's line, while the count of 2 is the template's
        // value left untouched.
        Assert.Equal(("mine", 2, true), (a.title, a.count, a.flag));
        // "./Caption" is resolved from the object that uses the template, so A's Holder points at
        // A's own Caption and not at B's.
        Assert.Same(used.FindByPath("Menu/A/Caption")!.GetComponent<Label>(), a.label);
    }

    /// <summary>
    /// Each row pairs an object line with fragments that must all occur in the message. An unknown
    /// template also has to list the known one, a misspelt member has to mention the real name, and
    /// a bad value has to be traced to the component and field it was meant for.
    /// </summary>
    public static TheoryData<string, string[]> Broken => new()
    {
        { """{ "name": "A", "template": "Nope" }""", ["line 3", "object 'A'", "there is no template 'Nope'", "Entry"] },
        { """{ "name": "A", "template": "Entry", "titel": "x" }""", ["line 3", "object 'A'", "'titel' is neither an object member", "title"] },
        { """{ "name": "A", "template": "Entry", "count": "many" }""", ["line 3", "object 'A', component Holder, field count"] },
        { """{ "name": "A", "template": 5 }""", ["object 'A'", "name of one of the scene's templates"] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_wrong_use_of_a_template_names_the_line_and_the_object(string line, string[] fragments)
    {
        assets.Write("Scenes/Bad.scene", $"{{ {Templates.Replace("\n", " ")}\n \"objects\": [\n {line} ] }}");
        using var host = assets.NewHost();
        var e = Assert.Throws<AuthoringException>(() => host.Scenes.LoadScene("Scenes/Bad"));
        foreach (var fragment in fragments)
        {
            Assert.Contains(fragment, e.Message);
        }
    }

    /// <summary>
    /// The first case has no objects at all, so a template is checked even when nothing uses it. In
    /// the second, T contains a child built from T, which would expand without end if it were not
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "templates": { "T": { "name": "x" } }, "objects": [] }""", "'name' is not understood in a template")]
    [InlineData("""{ "templates": { "T": { "children": [ { "name": "C", "template": "T" } ] } }, "objects": [ { "name": "A", "template": "T" } ] }""", "template 'T' is used inside itself")]
    public void A_broken_template_is_named(string text, string fragment)
    {
        assets.Write("Scenes/Bad.scene", text);
        using var host = assets.NewHost();
        Assert.Contains(fragment, Assert.Throws<AuthoringException>(() => host.Scenes.LoadScene("Scenes/Bad")).Message);
    }
}
