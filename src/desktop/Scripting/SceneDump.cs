using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Engine;

namespace EsportsLife.Desktop.Scripting;

/// <summary>
/// What the player can read and tap, as indented JSON: every active label with its text, and every
/// button of the scene with its caption, whether it is shown and whether it can be tapped.
/// </summary>
internal static class SceneDump
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        // Keep Chinese readable in the file instead of \u escapes.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static void Write(EngineHost host, string file)
    {
        using var stream = File.Create(file);
        using var json = new Utf8JsonWriter(stream, Options);
        json.WriteStartObject();
        json.WriteString("scene", host.Scenes.ActiveScene?.Path ?? "");
        json.WriteNumber("frame", host.Clock.FrameCount);
        json.WriteNumber("time", Math.Round(host.Clock.Time, 3));
        json.WriteStartArray("labels");
        foreach (var label in host.Scenes.FindObjectsOfType<Label>())
        {
            if (!label.IsActiveAndEnabled)
            {
                continue;
            }
            json.WriteStartObject();
            json.WriteString("path", label.Path);
            json.WriteString("text", label.Text);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("buttons");
        foreach (var button in host.Scenes.FindObjectsOfType<Button>(includeInactive: true))
        {
            json.WriteStartObject();
            json.WriteString("path", button.Path);
            json.WriteString("caption", ButtonFinder.Caption(button));
            json.WriteBoolean("active", button.SceneObject.ActiveInHierarchy);
            json.WriteBoolean("interactable", button.IsInteractable);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        json.Flush();
        stream.WriteByte((byte)'\n');
    }
}
