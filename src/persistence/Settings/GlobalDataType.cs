namespace Keepsake;

/// <summary>Where the file of a global data object lives: inside the save slot, or shared by all slots.</summary>
public enum GlobalDataType
{
    /// <summary>In the save slot: SaveFile-N/GlobalData/.</summary>
    PerSaveFile = 0,
    /// <summary>Shared by every slot: GlobalData/ in the data directory.</summary>
    Globally = 1,
}
