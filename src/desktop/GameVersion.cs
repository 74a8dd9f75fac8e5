using System.Reflection;
using System.Runtime.InteropServices;

namespace EsportsLife.Desktop;

/// <summary>The game's version as the build stamped it (the one place is Directory.Build.props).</summary>
internal static class GameVersion
{
    public static string Number { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The program, its version and what it runs on: the first line of the log and of a crash report.</summary>
    public static string Describe() =>
        $"EsportsLife {Number} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}, {RuntimeInformation.OSDescription})";
}
