using Engine;
using Utility;

namespace EsportsLife.Settings;

/// <summary>
/// Holds the player's settings for the scene's systems. They are read from the data directory
/// the first time they are asked for, not when the scene is built, so a check of the content
/// never touches the data directory. Every change is written at once and told to the listeners;
/// the program picks changes up by <see cref="Version"/> once a frame, and tells the window's
/// size back through <see cref="RememberWindow"/>.
/// </summary>
public sealed class SettingsSystem : Singleton<SettingsSystem>
{
    private GameSettings? settings;

    /// <summary>The settings in use.</summary>
    public GameSettings Settings => settings ??= GameSettings.Load(Host.PersistentDataPath, Host.Log);

    /// <summary>Moves at every change of the settings.</summary>
    public int Version { get; private set; }

    /// <summary>A setting changed (already written to the data directory).</summary>
    public Signal<GameSettings> Changed { get; } = new("a change of the settings");

    /// <summary>Takes new settings into use and writes them; false when they could not be written (they are in use all the same).</summary>
    public bool Change(GameSettings passInSettings)
    {
        ArgumentNullException.ThrowIfNull(passInSettings);
        settings = passInSettings;
        Version++;
        var written = passInSettings.Save(Host.PersistentDataPath, Host.Log);
        Changed.Raise(passInSettings);
        return written;
    }

    /// <summary>Changes one or more settings of those in use and writes them.</summary>
    public bool Change(Action<GameSettings> passInChange)
    {
        ArgumentNullException.ThrowIfNull(passInChange);
        var changed = Settings;
        passInChange(changed);
        return Change(changed);
    }

    /// <summary>The save slot in play, remembered for 读取 and the next start.</summary>
    public void RememberSlot(int passInSlot)
    {
        if (Settings.lastSlot != passInSlot)
        {
            Change(s => s.lastSlot = passInSlot);
        }
    }

    /// <summary>
    /// The window's size as the player left it (not while it is full screen). Kept in memory;
    /// <see cref="SaveWindow"/> writes it when the program ends, so dragging an edge writes nothing.
    /// </summary>
    public void RememberWindow(int passInWidth, int passInHeight)
    {
        Settings.windowWidth = passInWidth;
        Settings.windowHeight = passInHeight;
    }

    /// <summary>Writes the remembered window size; the program calls it as it ends.</summary>
    public void SaveWindow() => Settings.Save(Host.PersistentDataPath, Host.Log);
}
