using Engine;
using FontStashSharp;

namespace EsportsLife.Desktop.Drawing;

/// <summary>
/// The bundled Noto Sans SC, regular and bold (Latin and Chinese in one font). Glyphs are
/// rasterised at the pixel size they are drawn at; when the window scale changes the old sizes
/// are dropped so the glyph atlas does not fill up while the window is resized.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "Fonts/NotoSansSC-Regular.ttf";
    public const string BoldFile = "Fonts/NotoSansSC-Bold.ttf";

    private readonly FontSystem regular;
    private readonly FontSystem bold;

    private FontLibrary(FontSystem regular, FontSystem bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    /// <summary>Reads both fonts; a missing or unreadable one is an <see cref="AuthoringException"/>.</summary>
    public static FontLibrary Load(AssetStore assets) =>
        new(Open(assets, RegularFile), Open(assets, BoldFile));

    public SpriteFontBase Get(bool isBold, int pixelSize) => (isBold ? bold : regular).GetFont(Math.Max(1, pixelSize));

    /// <summary>Forgets every rasterised glyph.</summary>
    public void Reset()
    {
        regular.Reset();
        bold.Reset();
    }

    private static FontSystem Open(AssetStore assets, string relativePath)
    {
        var file = assets.ResolveFile(relativePath);
        if (!File.Exists(file))
        {
            throw new AuthoringException($"Assets/{relativePath}: font file not found");
        }
        var system = new FontSystem(new FontSystemSettings
        {
            // Chinese text needs many glyphs per size; a large atlas keeps them on one texture.
            TextureWidth = 2048,
            TextureHeight = 2048,
        });
        try
        {
            system.AddFont(File.ReadAllBytes(file));
            if (system.GetFont(20).MeasureString("电竞").X <= 0)
            {
                throw new InvalidDataException("it has no Chinese glyphs");
            }
        }
        catch (Exception e) when (e is not AuthoringException)
        {
            system.Dispose();
            throw new AuthoringException($"Assets/{relativePath}: not a usable font: {e.Message}");
        }
        return system;
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }
}
