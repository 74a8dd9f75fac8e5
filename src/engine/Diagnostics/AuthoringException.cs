namespace Engine;

/// <summary>
/// A mistake in authored content (a scene, an asset, a setting). Reported as one line that names
/// the file and what is wrong, never with a stack trace.
/// </summary>
public class AuthoringException : Exception
{
    public AuthoringException(string message) : base(message) { }

    public AuthoringException(string message, Exception inner) : base(message, inner) { }

    public AuthoringException() { }
}
