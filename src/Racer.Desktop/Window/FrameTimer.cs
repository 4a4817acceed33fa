using Racer.Platform.Behaviours;

namespace Racer.Desktop.Window;

/// <summary>
/// Turns measured frame times into whole clock ticks (1/600 s). The rounding error is carried into the
/// next frame, so game time keeps pace with the wall clock; a long frame (a stall, a drag of the window)
/// counts for at most <see cref="Clock.MaxFrameTicks"/>, and the first frame after a scene load counts
/// as a nominal 1/60 s, since its measured time is mostly the load.
/// </summary>
public sealed class FrameTimer
{
    private double carry;

    public int Next(double seconds, bool sceneJustLoaded)
    {
        if (sceneJustLoaded)
        {
            carry = 0;
            return Clock.HeadlessFrameTicks;
        }
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        double exact = seconds * Clock.TicksPerSecond + carry;
        int ticks = (int)Math.Round(exact, MidpointRounding.AwayFromZero);
        if (ticks < 0) ticks = 0;
        if (ticks >= Clock.MaxFrameTicks)
        {
            carry = 0;
            return Clock.MaxFrameTicks;
        }
        carry = exact - ticks;
        return ticks;
    }
}
