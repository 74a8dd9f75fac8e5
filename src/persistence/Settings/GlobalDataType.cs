namespace Keepsake;

/// <summary>Where the file of a global data object lives: inside the save slot, or shared by all slots.</summary>
public enum GlobalDataType
{
    PerSaveFile = 0,
    Globally = 1,
}
