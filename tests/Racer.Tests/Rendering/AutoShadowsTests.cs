using Racer.Desktop.Rendering;

namespace Racer.Tests.Rendering;

/// <summary>The automatic shadows follow the slow end of each second's frames and do not flicker on a machine at the edge.</summary>
public class AutoShadowsTests
{
    private const double Fast = 6, Slow = 16;

    // One judged second: `slowFrames` of its 60 frames over the budget, the rest with room.
    private static bool Second(AutoShadows auto, int slowFrames = 0)
    {
        bool changed = false;
        for (int i = 0; i < AutoShadows.FramesJudged; i++) changed |= auto.Add(i < slowFrames ? Slow : Fast);
        return changed;
    }

    [Fact]
    public void They_come_on_after_a_fast_second_and_a_few_slow_frames_in_a_second_turn_them_off()
    {
        var auto = new AutoShadows();
        for (int i = 0; i < AutoShadows.FramesJudged - 1; i++) Assert.False(auto.Add(Fast));
        Assert.True(auto.Add(Fast));
        Assert.True(auto.On);

        // Two hitches in a second are under the slowest twentieth; three are not.
        Assert.False(Second(auto, slowFrames: 2));
        Assert.True(auto.On);
        Assert.True(Second(auto, slowFrames: 3));
        Assert.False(auto.On);
    }

    [Fact]
    public void Each_time_they_go_off_they_wait_twice_as_many_fast_seconds_in_a_row()
    {
        var auto = new AutoShadows();
        Second(auto);
        int expected = 1;
        for (int round = 0; round < 7; round++)
        {
            Assert.True(Second(auto, slowFrames: 10));
            expected = Math.Min(expected * 2, AutoShadows.LongestWait);
            // A slow second on the way resets the count.
            for (int i = 0; i < expected - 1; i++) Second(auto);
            Second(auto, slowFrames: 10);
            for (int i = 0; i < expected - 1; i++) Assert.False(Second(auto));
            Assert.False(auto.On);
            Assert.True(Second(auto));
            Assert.True(auto.On);
        }
        Assert.Equal(AutoShadows.LongestWait, expected);
    }
}
