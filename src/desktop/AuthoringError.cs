using Engine;

namespace EsportsLife.Desktop;

/// <summary>Turns a failure to read authored content into the one line the user sees.</summary>
internal static class AuthoringError
{
    /// <summary>The line for an authoring mistake or an unreadable file; null for a fault of the code.</summary>
    public static string? Describe(Exception e, string scenePath)
    {
        if (e is Keepsake.KeyFileException)
        {
            // The key file's own fault, named as such: it is no mistake of the scene.
            return "EsportsLife: " + OneLine(e.Message);
        }
        var message = e switch
        {
            AuthoringException => e.Message,
            FileNotFoundException f => $"{f.FileName ?? scenePath}: file not found",
            DirectoryNotFoundException => $"{scenePath}: {e.Message}",
            IOException or UnauthorizedAccessException => $"{scenePath}: cannot be read: {e.Message}",
            _ => null,
        };
        if (message is null)
        {
            return null;
        }
        // A message without a file name would leave the designer guessing which file is wrong.
        if (!message.Contains(Path.GetFileName(scenePath), StringComparison.Ordinal)
            && !message.Contains(".scene", StringComparison.Ordinal)
            && !message.Contains(".asset", StringComparison.Ordinal)
            && !message.Contains(".png", StringComparison.Ordinal)
            && !message.Contains(".ttf", StringComparison.Ordinal))
        {
            message = $"{scenePath}: {message}";
        }
        return "EsportsLife: " + OneLine(message);
    }

    private static string OneLine(string message) =>
        string.Join("; ", message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
