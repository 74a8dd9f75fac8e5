using System.Reflection;

namespace EsportsLife.Game.Tests.Fixtures;

internal static class Repository
{
    /// <summary>The authored content of the repository, read in place.</summary>
    public static string AssetRoot { get; } = Path.Combine(Root, "assets");

    /// <summary>The repository's root folder.</summary>
    public static string Root => typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepoRoot").Value!;
}
