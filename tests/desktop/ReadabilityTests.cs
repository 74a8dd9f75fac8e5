using System.Reflection;
using Engine;
using EsportsLife.Desktop;
using EsportsLife.Desktop.Drawing;
using Keepsake;
using SomeSystem;

namespace EsportsLife.Tests;

/// <summary>
/// Every text of the game screen as it stands after start: large enough at the smallest window,
/// inside its rectangle, and readable against what lies behind it.
/// </summary>
public sealed class ReadabilityTests : IDisposable
{
    private static readonly string Assets = Path.Combine(
        typeof(ReadabilityTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!, "assets");

    private readonly EngineHost host = new(new EngineHostOptions
    {
        AssetRoot = Assets,
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "esportslife-tests", "read-" + Guid.NewGuid().ToString("N")),
        Log = new Logger { Capture = true, ToConsole = false },
    });

    private readonly Scene scene;

    public ReadabilityTests()
    {
        GameStartup.Configure(host);
        scene = host.Scenes.LoadScene("Assets/Scenes/Main.scene");
        GameStartup.OnFirstSceneLoaded(host);
        host.Step(host.Clock.FixedDeltaTime);
    }

    public void Dispose()
    {
        host.Dispose();
        typeof(KeepsakeSettings).GetField("instance", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, null);
        typeof(SaveStore).GetField("persistentDataPath", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, null);
    }

    private IEnumerable<Label> Labels => scene.FindAll<Label>(includeInactive: true);

    [Fact]
    public void Every_text_is_at_least_12_pixels_in_the_smallest_window()
    {
        var scale = Math.Min(WindowLimits.MinWidth / (float)CanvasView.Width, WindowLimits.MinHeight / (float)CanvasView.Height);
        Assert.All(Labels, label => Assert.True(label.FontSize * scale >= 12f, $"{label.Path}: size {label.FontSize} is {label.FontSize * scale} px at {WindowLimits.MinWidth}×{WindowLimits.MinHeight}"));
        Assert.Equal((960, 540), WindowLimits.Clamp(640, 360));
        Assert.Equal((1280, 600), WindowLimits.Clamp(1280, 600));
    }

    [Fact]
    public void Texts_stand_out_from_their_background_at_a_contrast_of_at_least_4_5()
    {
        var faults = new List<string>();
        foreach (var label in Labels)
        {
            var back = Background(label.SceneObject);
            var ratio = Contrast(label.Color, back);
            if (ratio < 4.5)
            {
                faults.Add($"{label.Path} '{label.Text}': {ratio:F2} ({label.Color} on {back})");
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void Authored_texts_fit_their_rectangles()
    {
        using var fonts = FontLibrary.Load(host.Assets);
        var faults = new List<string>();
        foreach (var label in Labels.Where(l => l.Text.Length > 0))
        {
            var rect = label.Transform.Rect;
            var layout = TextLayout.Build(fonts.Get(label.Bold, (int)MathF.Round(label.FontSize)), label.Text, rect.Width, label.Wrap);
            var width = layout.Lines.Max(l => l.Width);
            if (width > rect.Width + 0.5f || layout.Height > rect.Height + 2f)
            {
                faults.Add($"{label.Path} '{label.Text}': {width}×{layout.Height} in {rect.Width}×{rect.Height}");
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void Notes_about_the_saved_game_fit_and_leave_the_track_the_menu_and_the_banner_free()
    {
        using var fonts = FontLibrary.Load(host.Assets);
        var notice = scene.FindByPath("UI/ProgressNotice")!.GetComponent<Feedback.ProgressNotice>()!;
        var faults = new List<string>();
        foreach (var field in typeof(Feedback.ProgressNotice).GetFields().Where(f => f.FieldType == typeof(string)))
        {
            // The kept-aside folder is the longest thing a note names.
            var text = ((string)field.GetValue(notice)!).Replace("{0}", "SaveFile-0.refused-20261224-045512");
            var label = field.Name.EndsWith("Title") ? notice.title! : notice.detail!;
            var rect = label.Transform.Rect;
            var layout = TextLayout.Build(fonts.Get(label.Bold, (int)MathF.Round(label.FontSize)), text, rect.Width, label.Wrap);
            if (layout.Lines.Max(l => l.Width) > rect.Width + 0.5f || layout.Height > rect.Height + 2f)
            {
                faults.Add($"{field.Name} '{text}' does not fit {label.Path}");
            }
        }
        var note = notice.panel!.Transform.WorldRect;
        static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
        var kept = new[] { "UI/GoalTrack", "UI/Feedback/Banner" }.Select(p => scene.FindByPath(p)!.Transform)
            .Concat(scene.FindAll<Button>(includeInactive: true).Where(b => b.Path.StartsWith("UI/Menu/")).Select(b => b.Transform));
        faults.AddRange(kept.Where(t => Overlap(note, t.WorldRect)).Select(t => $"the note covers {t.SceneObject.Path}"));
        Assert.Empty(faults);
    }

    // The nearest thing drawn behind the label: a button's face, or a plain opaque colour.
    private static Rgba Background(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is { } button)
            {
                return button.NormalColor;
            }
            if (t.SceneObject.GetComponent<Image>() is { Picture.Length: 0 } image && image.Color.A >= 200)
            {
                return image.Color;
            }
        }
        return new Rgba(16, 19, 26);
    }

    private static double Contrast(Rgba a, Rgba b)
    {
        static double Channel(byte c)
        {
            var x = c / 255.0;
            return x <= 0.03928 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }
        static double Luminance(Rgba c) => (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
