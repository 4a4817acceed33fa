/*
 * Checks how FrameTimer turns real frame lengths into whole game ticks, of which 600 make a
 * second, carrying the rounding over from frame to frame.
 */
using Racer.Desktop.Window;

namespace Racer.Tests.Rendering;

public class FrameTimerTests
{
    [Fact]
    public void Rounding_is_carried_so_game_time_keeps_pace_with_the_wall_clock()
    {
        var t = new FrameTimer();
        long ticks = 0;
        // Each frame is worth 4.17 ticks. Dropping the fraction every time would give only 576 in
        // the second.
        for (int i = 0; i < 144; i++) ticks += t.Next(1.0 / 144, sceneJustLoaded: false);
        Assert.InRange(ticks, 599, 601);
    }

    [Theory]
    [InlineData(1.0 / 60, false, 10)]
    [InlineData(0.5, false, 60)]         // a stall counts for at most 0.1 s
    [InlineData(2.0, true, 10)]          // the frame after a load is a nominal one
    [InlineData(double.NaN, false, 0)]
    [InlineData(-1.0, false, 0)]
    public void A_frame_becomes_whole_ticks(double seconds, bool loaded, int expected) =>
        Assert.Equal(expected, new FrameTimer().Next(seconds, loaded));

    [Fact]
    public void A_capped_stall_does_not_leave_a_debt_for_later_frames()
    {
        var t = new FrameTimer();
        Assert.Equal(60, t.Next(3.0, false));
        // The 2.9 s beyond the cap are dropped; carried over, they would stretch this frame past
        // its 10 ticks.
        Assert.Equal(10, t.Next(1.0 / 60, false));
    }
}
