using System.Numerics;

namespace Racer.Tests.Opponents;

using Racer.Game.Opponents;

/// <summary>Bots on a flat road with real physics: sensors, the speed cap, lapping a loop, the finish-line counter.</summary>
public class DrivingTests
{
    // Sensor geometry of the fixture bot: origins 2.2 m ahead at ±0.2 m, rays 4 m long, slanted 30°.
    [Theory]
    [InlineData("right straight", -45f)]
    [InlineData("right slanted", -22.5f)]
    [InlineData("left straight", 45f)]
    [InlineData("left slanted", 22.5f)]
    [InlineData("both slanted", 0f)]               // m = 0: the centre ray is clear, straight on
    [InlineData("wall face on", 45f)]              // both straight rays: the normal's x is 0, not below
    [InlineData("wall slanting left", -45f)]       // its normal points to -x
    public void Obstacles_ahead_set_the_avoidance_steer(string layout, float expected)
    {
        var f = new BotFixture();
        f.FlatRoad();
        BotFixture.PathThrough(f.Engine, new Vector3(0, 0.5f, 120));
        var bot = f.Bot(new Vector3(0, 0.1f, 0)).GetComponent<AIVehicle>()!;
        foreach (var (centre, size, yaw) in Layout(layout)) f.Box(centre, size, "barries", yaw: yaw);
        f.Run(0.5f);
        Assert.True(bot.Avoiding);
        Assert.Equal(expected, bot.TargetSteerAngle);
    }

    [Theory]
    [InlineData("Bot")]
    [InlineData("trackRank")]
    [InlineData("checkpoint")]
    [InlineData("Terrain")]
    [InlineData("botFinishline")]   // trigger volumes are never in the way, whatever their tag
    [InlineData("Untagged")]        // (the race's finish line, say)
    public void An_ignored_object_before_the_right_straight_ray_hides_the_right_slanted_ray(string tag)
    {
        var f = new BotFixture();
        f.FlatRoad();
        BotFixture.PathThrough(f.Engine, new Vector3(0, 0.5f, 120));
        var bot = f.Bot(new Vector3(0, 0.1f, 0)).GetComponent<AIVehicle>()!;
        f.Box(new Vector3(0.2f, 1, 4), new Vector3(0.2f, 2, 0.4f), tag, trigger: tag is "checkpoint" or "botFinishline" or "Untagged");
        foreach (var (centre, size, _) in Layout("right slanted")) f.Box(centre, size, "barries");
        f.Run(0.5f);
        Assert.False(bot.Avoiding);
        Assert.True(MathF.Abs(bot.TargetSteerAngle) < 0.5f, $"steering {bot.TargetSteerAngle}");
    }

    private static (Vector3 Centre, Vector3 Size, float Yaw)[] Layout(string name)
    {
        var post = new Vector3(0.2f, 2, 0.4f);
        var block = new Vector3(0.4f, 2, 0.4f);
        return name switch
        {
            "right straight" => [(new Vector3(0.2f, 1, 4), post, 0)],
            "right slanted" => [(new Vector3(1.7f, 1, 4.8f), block, 0)],
            "left straight" => [(new Vector3(-0.2f, 1, 4), post, 0)],
            "left slanted" => [(new Vector3(-1.7f, 1, 4.8f), block, 0)],
            "both slanted" => [(new Vector3(1.7f, 1, 4.8f), block, 0), (new Vector3(-1.7f, 1, 4.8f), block, 0)],
            "wall face on" => [(new Vector3(0, 1, 4.5f), new Vector3(2, 2, 0.4f), 0)],
            "wall slanting left" => [(new Vector3(0, 1, 4.5f), new Vector3(2, 2, 0.4f), 30)],
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(-40f)]   // the size of the cap counts
    public void A_bot_holds_its_speed_cap(float cap)
    {
        var f = new BotFixture();
        f.FlatRoad(size: 700f);
        // A straight path with a waypoint every 40 m, so that the bot is never long on one.
        BotFixture.PathThrough(f.Engine, Enumerable.Range(0, 16).Select(k => new Vector3(0, 0.5f, -300 + 40 * k)).ToArray());
        var bot = f.Bot(new Vector3(0, 0.1f, -330), tune: ai => ai.maxSpeed = cap).GetComponent<AIVehicle>()!;
        Assert.True(f.RunUntil(() => bot.currentSpeed >= 40f, 20f) < 20f, "never reached the cap");
        float top = 0;
        bool cutOff = false, drivenAgain = false;
        f.Run(10f, () =>
        {
            top = MathF.Max(top, bot.currentSpeed);
            if (bot.frontLeftWheel!.MotorTorque == 0f) cutOff = true;
            else if (cutOff) drivenAgain = true;
        });
        Assert.InRange(top, 40f, 42f);
        Assert.True(cutOff && drivenAgain, "the motor should switch off at the cap and on again below it");
    }

    [Fact]
    public void A_bot_laps_a_small_loop_without_getting_stuck_and_counts_each_bots_finish_line_entry()
    {
        var f = new BotFixture();
        f.FlatRoad();
        f.CircleLoop(new Vector3(45, 0, 0), radius: 45f, count: 12);
        // The bots' finish line across the loop just beyond the start, and a checkpoint that must not count.
        f.Box(new Vector3(0, 3, 10), new Vector3(14, 6, 1), BotCheckPointManager.FinishTag, trigger: true, name: "botFinishline");
        f.Box(new Vector3(0, 3, 20), new Vector3(14, 6, 1), "checkpoint", trigger: true, name: "checkpoint_0");
        var root = f.Bot(new Vector3(0, 0.1f, -8));
        var bot = root.GetComponent<AIVehicle>()!;
        var counter = root.GetComponent<BotCheckPointManager>()!;
        int maxSteps = 0;
        float t = f.RunUntil(() => counter.count == 3, 90f, () => maxSteps = Math.Max(maxSteps, bot.PointCount));
        Assert.True(t < 90f, $"after 90 s the bot had counted {counter.count}, aiming at waypoint {bot.CurrentWaypoint} from {root.Position}");
        Assert.True(maxSteps < AIVehicle.StuckSteps, $"spent {maxSteps} steps on one waypoint");
        Assert.Equal(["************************    1", "************************    2", "************************    3"],
            f.Sink.Messages.Where(m => m.StartsWith('*')));
        // Still on the loop, never far from the circle.
        Assert.InRange(Vector3.Distance(root.Position with { Y = 0 }, new Vector3(45, 0, 0)), 30f, 60f);
    }

    [Fact]
    public void A_bot_bumped_back_across_its_finish_line_counts_the_lap_once()
    {
        var f = new BotFixture();
        f.FlatRoad();
        f.CircleLoop(new Vector3(45, 0, 0), radius: 45f, count: 12);
        // A wide line, so that the bot is still over it when the bumps come.
        f.Box(new Vector3(15, 3, 10), new Vector3(40, 6, 1), BotCheckPointManager.FinishTag, trigger: true, name: "botFinishline");
        var root = f.Bot(new Vector3(0, 0.1f, -8));
        var counter = root.GetComponent<BotCheckPointManager>()!;
        // Out of the grid: the first entry counts.
        Assert.True(f.RunUntil(() => counter.count == 1, 20f) < 20f);
        // Knocked back behind the line twice, and on over it again each time.
        for (int bump = 0; bump < 2; bump++)
        {
            Assert.True(f.RunUntil(() => root.Position.Z > 13f, 5f) < 5f);
            root.Position = root.Position with { Z = 6f };
            f.Run(1f);
            Assert.True(root.Position.Z > 11f, $"the bot should have crossed the line again, at {root.Position}");
        }
        Assert.Equal(1, counter.count);
        // A real lap still counts, and the next one too.
        Assert.True(f.RunUntil(() => counter.count == 3, 90f) < 90f, $"after 90 s the bot had counted {counter.count}");
        Assert.Equal(["************************    1", "************************    2", "************************    3"],
            f.Sink.Messages.Where(m => m.StartsWith('*')));
    }

    [Theory]
    [InlineData(8f, -1f)]    // tail out to the left, travel to the right of the nose: wheels to the right
    [InlineData(-8f, 1f)]
    public void A_bot_knocked_into_a_slide_steers_into_it_off_the_power_and_stays_pointing_down_the_road(float sideways, float yawRate)
    {
        var f = new BotFixture();
        f.FlatRoad();
        BotFixture.PathThrough(f.Engine, new Vector3(0, 0.5f, 60), new Vector3(0, 0.5f, 120), new Vector3(0, 0.5f, 180));
        var root = f.Bot(new Vector3(0, 0.1f, 0), tune: a => { a.slideAngle = BotSetup.SlideAngle; a.maxSpeed = 60f; });
        var bot = root.GetComponent<AIVehicle>()!;
        var body = root.GetComponent<Racer.Platform.Physics.RigidBody>()!;
        // Past the start delay and up to speed on the straight.
        f.Run(8f);
        Assert.False(bot.Sliding);
        // A knock on the rear quarter: going sideways and turning. Left to the waypoint steering
        // alone, the car turns round and faces across the road.
        body.Velocity = body.Velocity + new Vector3(sideways, 0, 0);
        body.AngularVelocity = new Vector3(0, yawRate, 0);
        f.Run(0.05f);
        Assert.True(bot.Sliding);
        Assert.Equal(MathF.Sign(sideways), MathF.Sign(bot.TargetSteerAngle));
        Assert.All(body.Wheels, w => Assert.Equal(0f, w.MotorTorque));
        f.Run(3f);
        Assert.False(bot.Sliding);
        Assert.True(Vector3.Dot(root.Forward, Vector3.UnitZ) > MathF.Cos(20f * MathF.PI / 180f), $"the bot points {root.Forward} after the slide");
        Assert.InRange(root.Position.X, -4f, 4f);
    }

    // Two bots of one pace side by side, both wanting the middle of the road: left to the path alone
    // they close in and rub doors all the way down the straight.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(BotSetup.SideGap, true)]
    public void Two_bots_alongside_keep_a_gap_across_the_road(float sideGap, bool apart)
    {
        var f = new BotFixture();
        f.FlatRoad();
        // A straight, and far off to the side the corner that closes the loop.
        BotFixture.PathThrough(f.Engine, new Vector3(0, 0.5f, -135), new Vector3(0, 0.5f, -85), new Vector3(0, 0.5f, -35),
            new Vector3(0, 0.5f, 15), new Vector3(0, 0.5f, 65), new Vector3(0, 0.5f, 115), new Vector3(-300, 0.5f, 140));
        void Tune(AIVehicle a)
        {
            a.trafficRange = BotSetup.TrafficRange;
            a.sideGap = sideGap;
            a.wayPointDistance = BotSetup.SwitchDistance;
        }
        var left = f.Bot(new Vector3(-1.2f, 0.1f, -125), tune: Tune);
        var right = f.Bot(new Vector3(1.2f, 0.1f, -125), tune: Tune);
        var bots = new[] { left.GetComponent<AIVehicle>()!, right.GetComponent<AIVehicle>()! };
        float closest = float.PositiveInfinity;
        f.Run(16f, () =>
        {
            // Counted once they are going: the grid's first roll is no race.
            if (bots[0].WaitTime < 0f) closest = MathF.Min(closest, right.Position.X - left.Position.X);
        });
        Assert.True(left.Position.Z > -20f && right.Position.Z > -20f, $"the bots should be well down the road, at {left.Position} and {right.Position}");
        if (apart)
        {
            Assert.Equal(0, bots[0].BotContacts + bots[1].BotContacts);
            Assert.True(closest > 2.3f, $"closest {closest} m centre to centre");
            // Each gives half the room, and neither runs off to the verge.
            Assert.InRange(left.Position.X, -BotSetup.SideGap, -0.4f * BotSetup.SideGap);
            Assert.InRange(right.Position.X, 0.4f * BotSetup.SideGap, BotSetup.SideGap);
        }
        else Assert.True(bots[0].BotContacts > 0, $"closest {closest} m, yet no contact");
    }
}
