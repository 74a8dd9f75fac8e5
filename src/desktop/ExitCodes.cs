namespace EsportsLife.Desktop;

/// <summary>What the process returns.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>A script line failed, or the window could not be opened.</summary>
    public const int Failed = 1;

    /// <summary>Bad input: a wrong option, or a mistake in a scene, asset, font or picture.</summary>
    public const int BadInput = 2;

    /// <summary>The game stopped on a fault of its own; a crash report says more.</summary>
    public const int Crashed = 3;
}
