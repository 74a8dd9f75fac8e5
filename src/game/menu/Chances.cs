namespace Utility;

/// <summary>
/// The game's draws are a whole number from 1 to 99 against a threshold in per cent: the side
/// wins when the threshold is above the draw. This turns a threshold into the chance shown to
/// the player.
/// </summary>
public static class Chances
{
    /// <summary>The chance in per cent (0 to 100) that a draw of 1 to 99 falls below <paramref name="passInThreshold"/>.</summary>
    public static float OfDraw(float passInThreshold)
    {
        if (float.IsNaN(passInThreshold))
        {
            return 0f;
        }
        var wins = Math.Clamp(Math.Ceiling(passInThreshold) - 1, 0, 99);
        return (float)(wins / 99 * 100);
    }
}
