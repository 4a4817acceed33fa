namespace Racer.Desktop.Rendering;

/// <summary>
/// The automatic shadows' choice from the time between frames. It looks at the slow end of each
/// second's frames (the 95th percentile), not the typical one: with the typical frame as the test,
/// shadows stayed on through stretches where one frame in a hundred missed the 60 Hz budget. They come
/// on when even the slow frames have room for them (they add about a third) and go off when those near
/// the budget. A machine at the edge would flick them on and off every few seconds, which a player sees
/// and which makes the driver compile the shadowed and unshadowed shaders over and over: after each
/// time they had to go off, they wait twice as long (in fast seconds in a row) before coming back.
/// </summary>
internal sealed class AutoShadows
{
    public const double OnBelowMs = 10.0;
    public const double OffAboveMs = 13.5;
    public const int FramesJudged = 60;
    public const int LongestWait = 32;

    private readonly double[] recentMs = new double[FramesJudged];
    private int recentCount;
    private int wait = 1;
    private int fastInARow;

    public bool On { get; private set; }

    /// <summary>Takes one frame's time; true when the choice changed with it.</summary>
    public bool Add(double frameMs)
    {
        recentMs[recentCount++] = frameMs;
        if (recentCount < recentMs.Length) return false;
        recentCount = 0;
        Array.Sort(recentMs);
        double slow = recentMs[recentMs.Length * 95 / 100];
        if (!On)
        {
            fastInARow = slow < OnBelowMs ? fastInARow + 1 : 0;
            if (fastInARow < wait) return false;
            On = true;
            fastInARow = 0;
            return true;
        }
        if (slow <= OffAboveMs) return false;
        On = false;
        wait = Math.Min(wait * 2, LongestWait);
        return true;
    }
}
