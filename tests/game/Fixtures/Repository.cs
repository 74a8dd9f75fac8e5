using System.Reflection;

namespace EsportsLife.Game.Tests.Fixtures;

internal static class Repository
{
    /// <summary>The authored content of the repository, read in place.</summary>
    public static string AssetRoot { get; } = Path.Combine(
        typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepoRoot").Value!,
        "assets");
}
