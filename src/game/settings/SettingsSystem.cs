using Engine;
using Utility;

namespace EsportsLife.Settings;

/// <summary>
/// Holds the player's settings for the scene's systems. They are read from the data directory
/// the first time they are asked for, not when the scene is built, so a check of the content
/// never touches the data directory.
/// </summary>
public sealed class SettingsSystem : Singleton<SettingsSystem>
{
    private GameSettings? settings;

    /// <summary>The settings in use.</summary>
    public GameSettings Settings => settings ??= GameSettings.Load(Host.PersistentDataPath, Host.Log);

    /// <summary>Takes new settings into use and writes them; false when they could not be written (they are in use all the same).</summary>
    public bool Change(GameSettings passInSettings)
    {
        ArgumentNullException.ThrowIfNull(passInSettings);
        settings = passInSettings;
        return passInSettings.Save(Host.PersistentDataPath, Host.Log);
    }
}
