/*
 * Checks how passing checkpoints drives the lap count, the lap label and the choice of the armed
 * checkpoint. RaceFixture builds the track and sends the car through points with Pass, or round a
 * whole lap with Lap. The outcome is read from the static counters of checkpointManager, the HUD
 * label, the log and PlayingPoints, which gives the indexes of the points now armed. A pass must
 * raise the hit count and arm the next point, and the last point sets the count back to 0 and
 * opens a new lap.
 */
namespace Racer.Tests.Race;

using Racer.Game.Race;

[Collection("GameStatics")]
public class CheckpointTests
{
    public static TheoryData<bool, int?, int, string> LapSources() => new()
    {
        // player record, lap count of the default track (null: no default track), laps run, label
        { false, null, 2, "0 / 2" },
        { true, 3, 3, "0 / 3" },
        { true, 1, 1, "0 / 1" },
        // A race without a chosen track, or with 0 laps, runs 2 laps (0 laps could never finish).
        { true, null, 2, "0 / 2" },
        { true, 0, 2, "0 / 2" },
    };

    [Theory]
    [MemberData(nameof(LapSources))]
    public void Race_start_takes_the_laps_of_the_default_track_and_arms_the_first_checkpoint(bool player, int? lapCount, int laps, string label)
    {
        using var f = new RaceFixture(player: player, lapCount: lapCount);

        Assert.Equal(laps, checkpointManager.lap);
        Assert.Equal(laps, f.Manager.laps);
        // This counts the lap being driven and so starts at 1, while the label counts completed
        // laps and starts at 0.
        Assert.Equal(1, checkpointManager.realLapCount);
        Assert.Equal(0, checkpointManager.checkHittedPointsCount);
        Assert.Equal(label, f.Hud.LapLabel.Text);
        Assert.Equal([0], f.PlayingPoints());
        Assert.Contains("--------------------------------------   0", f.Log);
    }

    [Fact]
    public void Checkpoints_count_in_chain_order_and_the_last_one_folds_the_lap()
    {
        using var f = new RaceFixture(checkpoints: 3);

        f.Pass(0);
        Assert.Equal(1, checkpointManager.checkHittedPointsCount);
        Assert.Equal([1], f.PlayingPoints());
        Assert.Contains("checkpoint0 hit!", f.Log);

        // A passed checkpoint, and one not armed yet, count nothing.
        f.Pass(0);
        // Point 1 is armed here, so point 2 is too early and must not skip it.
        f.Pass(2);
        Assert.Equal(1, checkpointManager.checkHittedPointsCount);
        Assert.Equal(1, f.Manager.Hittedcheckpoints);

        f.Pass(1);
        Assert.Equal(2, checkpointManager.checkHittedPointsCount);
        Assert.Equal([2], f.PlayingPoints());

        f.Pass(2);
        // The count goes from 2 back to 0 and never shows 3; the lap number rises in the same
        // pass.
        Assert.Equal(0, checkpointManager.checkHittedPointsCount);
        Assert.Equal(2, checkpointManager.realLapCount);
        Assert.Equal("1 / 2", f.Hud.LapLabel.Text);
        Assert.Equal([0], f.PlayingPoints());
        Assert.DoesNotContain("checkpoint2 hit!", f.Log);
    }

    [Fact]
    public void With_the_marks_off_the_first_lap_counts_a_checkpoint_out_of_order()
    {
        using var f = new RaceFixture(checkpoints: 3, marksSet: false);

        f.Pass(2);

        // The pass adds one to the count and the next armed point follows from that count, so
        // point 1 is armed although point 2 was passed.
        Assert.Equal(1, checkpointManager.checkHittedPointsCount);
        Assert.Equal([1], f.PlayingPoints());
    }

    [Fact]
    public void From_the_second_lap_only_the_armed_checkpoint_counts()
    {
        using var f = new RaceFixture(checkpoints: 3, marksSet: false);
        // One full lap ends the first lap, where the order was free; points 2 and 1 are now
        // refused until point 0 is passed.
        f.Lap();

        f.Pass(2);
        f.Pass(1);
        Assert.Equal(0, checkpointManager.checkHittedPointsCount);
        f.Pass(0);
        Assert.Equal(1, checkpointManager.checkHittedPointsCount);
    }

    [Fact]
    public void The_label_stops_at_the_lap_total_while_the_lap_being_driven_keeps_rising()
    {
        using var f = new RaceFixture(checkpoints: 2, lapCount: 2);

        for (int lap = 0; lap < 4; lap++) f.Lap();

        Assert.Equal("2 / 2", f.Hud.LapLabel.Text);
        Assert.Equal(2, f.Manager.lapCount);
        // Four laps driven from a start of 1 give 5, although the race total is 2.
        Assert.Equal(5, checkpointManager.realLapCount);
    }

    [Fact]
    public void Objects_that_are_not_checkpoints_change_nothing()
    {
        using var f = new RaceFixture(checkpoints: 2);

        f.Pass(f.Car, f.Finish);
        f.Points[1].Tag = "Untagged";
        // The flag is cleared as well, so the changed tag is what has to keep this pass from
        // counting.
        f.Points[1].GetComponent<Racer.Game.Race.checpointCollideDetect>()!.playerHitted = false;
        f.Pass(1);

        Assert.Equal(0, checkpointManager.checkHittedPointsCount);
        Assert.Equal([0], f.PlayingPoints());
    }
}
