using Engine;
using Keepsake;

namespace EsportsLife;

/// <summary>
/// What the program does around loading the first scene. The desktop program calls
/// <see cref="Configure"/> on a fresh host, loads the scene, then calls <see cref="OnFirstSceneLoaded"/>.
/// </summary>
public static class GameStartup
{
    /// <summary>Makes the game's and the library's component and asset types known to the host.</summary>
    public static void Configure(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Types.Add(typeof(GameStartup).Assembly);
        host.Types.Add(typeof(PersistentComponent).Assembly);
    }

    /// <summary>Runs once, right after the first scene has been loaded and before the first frame.</summary>
    public static void OnFirstSceneLoaded(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
    }
}
