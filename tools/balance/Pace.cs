using Engine;

namespace EsportsLife.Balance;

/// <summary>
/// Real time at the window's pace. A timed run waits the fixed step once per step and resumes on
/// the first frame after it, at 60 frames a second; the run makes as many steps as its float sum
/// of fixed steps stays within the run's length. A tap takes one frame.
/// </summary>
internal sealed class Pace
{
    public const float FrameTime = 1f / 60f;

    private readonly float step;
    private readonly int framesPerStep;
    private readonly Dictionary<int, long> runFrames = [];

    public Pace(float fixedStep)
    {
        step = fixedStep;
        framesPerStep = new WaitForSeconds(fixedStep).FramesAt(FrameTime);
    }

    public int FramesPerStep => framesPerStep;

    /// <summary>Frames from the tap that starts a run of this many game minutes to the frame that ends it.</summary>
    public long RunFrames(int minutes)
    {
        if (!runFrames.TryGetValue(minutes, out var frames))
        {
            var seconds = (float)(minutes / 20f);
            var t = 0f;
            var steps = 0L;
            while (t <= seconds)
            {
                t = (float)(t + step);
                steps++;
            }
            frames = steps * framesPerStep;
            runFrames[minutes] = frames;
        }
        return frames;
    }
}
