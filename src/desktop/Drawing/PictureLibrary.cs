using Engine;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace EsportsLife.Desktop.Drawing;

/// <summary>
/// Pictures named by images ("Icons/Rank/Iron" is Assets/Icons/Rank/Iron.png). The ones the scene
/// names are decoded before the window opens, so a missing or broken file stops the start with a
/// clear message; one named later at run time is reported in the log once and drawn as a plain colour.
/// </summary>
internal sealed class PictureLibrary(AssetStore assets, Logger log) : IDisposable
{
    private readonly Dictionary<string, DecodedPicture> decoded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    /// <summary>Decodes the picture of every image given; throws <see cref="AuthoringException"/> for the first bad one.</summary>
    public void Preload(IEnumerable<Image> images)
    {
        foreach (var image in images)
        {
            if (image.Picture.Length == 0)
            {
                continue;
            }
            try
            {
                Decode(image.Picture);
            }
            catch (AuthoringException e)
            {
                throw new AuthoringException($"{e.Message} (the picture of the Image on '{image.Path}')");
            }
        }
    }

    /// <summary>Decodes one picture by name; throws <see cref="AuthoringException"/> when it is missing or broken.</summary>
    public void Require(string name) => Decode(name);

    /// <summary>The texture of a picture, or null when it cannot be had.</summary>
    public Texture2D? Texture(GraphicsDevice device, string name)
    {
        if (textures.TryGetValue(name, out var texture))
        {
            return texture;
        }
        try
        {
            var picture = Decode(name);
            texture = new Texture2D(device, picture.Width, picture.Height);
            texture.SetData(picture.Pixels);
        }
        catch (AuthoringException e)
        {
            log.Error(e.Message);
            texture = null;
        }
        textures[name] = texture;
        return texture;
    }

    private DecodedPicture Decode(string name)
    {
        if (decoded.TryGetValue(name, out var picture))
        {
            return picture;
        }
        var relative = name + ".png";
        var file = assets.ResolveFile(relative);
        if (!File.Exists(file))
        {
            throw new AuthoringException($"Assets/{relative}: picture file not found");
        }
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AuthoringException($"Assets/{relative}: not a readable PNG picture: {e.Message}");
        }
        var pixels = result.Data;
        // The sprite batch blends premultiplied colours.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a != 255)
            {
                pixels[i] = (byte)(pixels[i] * a / 255);
                pixels[i + 1] = (byte)(pixels[i + 1] * a / 255);
                pixels[i + 2] = (byte)(pixels[i + 2] * a / 255);
            }
        }
        picture = new DecodedPicture(result.Width, result.Height, pixels);
        decoded[name] = picture;
        return picture;
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            texture?.Dispose();
        }
        textures.Clear();
    }

    private sealed record DecodedPicture(int Width, int Height, byte[] Pixels);
}
