/*
 * Checks how AIVehicle reads its path, picks waypoints, steers and puts itself back when it makes
 * no progress. Tests lay a path by hand or with BotFixture.PathThrough, make a bot with StillBot,
 * advance time with Steps and then read the bot's index, counter, wheels or position. The path is
 * laid before the first frame, by the end of which the bot has found it. No PhysicsWorld is added
 * to the engine, so distances stay as the test set them and a change of position comes from the
 * bot's own code.
 */
using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Scenes;

namespace Racer.Tests.Opponents;

using Racer.Game.Opponents;
using Racer.Tests.Fixtures;

/// <summary>
/// The waypoint path and the bot's bookkeeping along it, without physics: nothing moves unless the
/// bot moves itself, and each frame of 12 ticks is exactly one physics step.
/// </summary>
public class WaypointTests
{
    /// <summary>
    /// The fixed seed keeps random draws the same from run to run.
    /// </summary>
    private static Engine NewEngine(out MemoryLogSink sink)
    {
        sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        return new Engine(log, seed: 5);
    }

    /// <summary>
    /// Advances n physics steps of 1/50 s, so 50 steps are one second of game time.
    /// </summary>
    private static void Steps(Engine engine, int n)
    {
        for (int i = 0; i < n; i++) engine.RunFrame(ticks: 12);
    }

    /// <summary>
    /// The tune callback goes to the model, so its settings are part of the bot before the first
    /// frame; the position is set on the finished copy.
    /// </summary>
    private static AIVehicle StillBot(Engine engine, Vector3 position, Action<AIVehicle>? tune = null)
    {
        var root = BotFixture.BotModel("bot", tune).BuildCopy(engine.CurrentScene);
        root.Position = position;
        return root.GetComponent<AIVehicle>()!;
    }

    [Fact]
    public void The_list_is_Path_itself_then_its_active_descendants_depth_first()
    {
        var engine = NewEngine(out _);
        var p = engine.CreateObject("Path");
        var a = engine.CreateObject("a", p);
        var a1 = engine.CreateObject("a1", a);
        engine.CreateObject("a1x", a1);
        var off = engine.CreateObject("off", p);
        engine.CreateObject("underOff", off);
        // "underOff" stays active itself but hangs below an inactive parent. Its absence from the
        // list shows that a whole branch is skipped, not just the inactive object.
        off.SetActive(false);
        engine.CreateObject("b", p);
        var bot = StillBot(engine, new Vector3(0, 0, -50));

        Assert.Equal(["Path", "a", "a1", "a1x", "b"], WaypointPath.Read(p).Select(o => o.Name));
        // A missing path gives an empty list, not an exception.
        Assert.Empty(WaypointPath.Read(null));
        engine.RunFrame();
        // The test never hands the path to the bot; the bot has found the object itself during the
        // frame.
        Assert.Same(p, bot.WP);
        Assert.Equal(["Path", "a", "a1", "a1x", "b"], bot.waypoints.Select(o => o.Name));
    }

    [Fact]
    public void The_drawn_loop_leaves_Path_out_and_a_lone_child_is_joined_to_the_origin()
    {
        var engine = NewEngine(out _);
        var p = engine.CreateObject("Path");
        // Placed away from the origin so that a line through Path itself would show up among the
        // expected ones.
        p.Position = new Vector3(50, 0, 0);
        var drawer = p.AddComponent<path>();
        var only = engine.CreateObject("wp1", p);
        only.Position = new Vector3(1, 2, 3);
        var lines = new List<(Vector3 From, Vector3 To)>();
        drawer.DrawPath((from, to, _) => lines.Add((from, to)));
        // A single node has no other node to be joined to, so its line starts at (0, 0, 0).
        Assert.Equal([(Vector3.Zero, new Vector3(1, 2, 3))], lines);

        engine.CreateObject("wp2", p).Position = new Vector3(4, 0, 0);
        engine.CreateObject("wp3", p).Position = new Vector3(4, 0, 4);
        lines.Clear();
        drawer.DrawPath((from, to, _) => lines.Add((from, to)));
        // Three nodes after two draws show that the list is rebuilt on each draw; appending would
        // have left four.
        Assert.Equal(3, drawer.nodes.Count);
        // The closing line comes first, from the last node to the first, and then the others
        // follow in child order.
        Assert.Equal([(new Vector3(4, 0, 4), new Vector3(1, 2, 3)), (new Vector3(1, 2, 3), new Vector3(4, 0, 0)), (new Vector3(4, 0, 0), new Vector3(4, 0, 4))], lines);
    }

    [Theory]
    [InlineData(20f, 0)]       // exactly the switching distance: no switch
    [InlineData(19.99f, 1)]
    public void A_waypoint_switches_only_when_strictly_nearer_than_the_switching_distance(float ahead, int expected)
    {
        var engine = NewEngine(out _);
        // The height does not count: the waypoint is taken at the car's own height.
        BotFixture.PathThrough(engine, new Vector3(0, 7, ahead), new Vector3(0, 0, 300));
        var bot = StillBot(engine, Vector3.Zero);
        Steps(engine, 1);
        // At 19.99 ahead and 7 up the full distance is about 21.2, so the second row would not
        // switch if height counted. The next waypoint, 300 ahead, is too far away to cause a
        // second switch.
        Assert.Equal(expected, bot.CurrentWaypoint);
    }

    [Fact]
    public void The_index_wraps_from_the_last_waypoint_to_0()
    {
        var engine = NewEngine(out _);
        // All three lie within 6 units of the bot, well inside the switching distance of 20, so it
        // switches at every step.
        BotFixture.PathThrough(engine, new Vector3(0, 0, 5), new Vector3(3, 0, 5), new Vector3(-3, 0, 5));
        var bot = StillBot(engine, Vector3.Zero);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // One step at a time shows that the index moves by one per step, even though the
            // following waypoint is already near enough too.
            Steps(engine, 1);
            seen.Add(bot.CurrentWaypoint);
        }
        Assert.Equal([1, 2, 0, 1], seen);
    }

    [Fact]
    public void No_motor_torque_for_the_first_4_seconds_but_the_front_wheels_already_steer()
    {
        var engine = NewEngine(out _);
        BotFixture.PathThrough(engine, new Vector3(100, 0, 100));
        var bot = StillBot(engine, Vector3.Zero);
        // 195 steps are 3.9 seconds, just before the start delay ends at step 200.
        Steps(engine, 195);
        Assert.All(Wheels(bot), w => Assert.Equal(0f, w.MotorTorque));
        // Half right: the target is (x / |p|) × 45 = 31.8 degrees and the wheels are well on their way.
        Assert.InRange(bot.TargetSteerAngle, 31.7f, 31.9f);
        Assert.InRange(bot.frontLeftWheel!.SteerAngle, 31f, 31.9f);
        Assert.Equal(bot.frontLeftWheel.SteerAngle, bot.frontRightWheel!.SteerAngle);
        // Ten more steps reach 4.1 seconds, just past the delay.
        Steps(engine, 10);
        Assert.All(Wheels(bot), w => Assert.Equal(bot.maxMotorTorq, w.MotorTorque));
        // Nothing turns the wheels without physics, so the speed stays 0 while full torque is set.
        Assert.Equal(0f, bot.currentSpeed);
    }

    [Fact]
    public void Aiming_at_one_waypoint_for_700_steps_puts_the_bot_on_the_nearest_waypoint_at_height_5()
    {
        var engine = NewEngine(out _);
        var far = new Vector3(0, 0.5f, 400);
        var nearest = new Vector3(30, 2f, 10);
        // The waypoints are about 400, 200, 32 and 46 units away. None is within 20, so the index
        // stays at 0 and the step counter runs on undisturbed.
        var pathObject = BotFixture.PathThrough(engine, far, new Vector3(-200, 0.5f, 0), nearest, new Vector3(45, 0.5f, 10));
        // Path itself is waypoint 0, so its child 1 is waypoint 2, the nearest one. Turned by 90
        // degrees it faces +x, which shows below that the bot takes over the waypoint's rotation.
        pathObject.Children[1].Rotation = Angles.FromEuler(0, 90, 0);
        var bot = StillBot(engine, new Vector3(0, 0.2f, 0));
        var body = bot.Owner.GetComponent<Racer.Platform.Physics.RigidBody>()!;
        // Without physics this velocity moves nothing; it is there to show that being put back
        // clears it.
        body.Velocity = new Vector3(3, 0, 4);

        // Stops one step short of 700 to pin the exact step on which the bot is moved.
        Steps(engine, 699);
        Assert.Equal(new Vector3(0, 0.2f, 0), bot.Owner.Position);
        Assert.Equal(699, bot.PointCount);
        Steps(engine, 1);
        // X and Z come from the waypoint, but its height of 2 is replaced by 5.
        Assert.Equal(new Vector3(30, 5f, 10), bot.Owner.Position);
        Assert.True(Angles.Angle(bot.Owner.Forward, Vector3.UnitX) < 0.01f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The bot aims at the waypoint it was put on, not at the one after it, and its counter
        // starts again from 0.
        Assert.Equal(2, bot.CurrentWaypoint);
        Assert.Equal(0, bot.PointCount);
    }

    [Fact]
    public void A_braking_bot_is_never_put_back_and_a_path_beyond_1000_units_keeps_the_waypoint()
    {
        var engine = NewEngine(out _);
        BotFixture.PathThrough(engine, new Vector3(0, 0, 400));
        var braking = StillBot(engine, Vector3.Zero, ai => ai.isBraking = true);
        // 1600 units from the waypoint, so a search limited to 1000 units finds nothing.
        var lost = StillBot(engine, new Vector3(0, 0, -1200));
        // Fifty steps beyond the 700 at which a bot that isn't braking is put back.
        Steps(engine, 750);
        Assert.Equal(Vector3.Zero, braking.Owner.Position);
        // Braking doesn't stop the counter; it goes past 700 without the bot being moved.
        Assert.Equal(750, braking.PointCount);
        Assert.All(new[] { braking.rearLeftWheel!, braking.rearRightWheel! }, w => Assert.Equal(braking.maxBreakeTorq, w.BrakeTorque));
        // Nothing within 1000 units: the bot goes to the waypoint it was aiming at.
        Assert.Equal(new Vector3(0, 5, 400), lost.Owner.Position);
        Assert.Equal(0, lost.CurrentWaypoint);
    }

    private static Racer.Platform.Physics.Wheel[] Wheels(AIVehicle bot) =>
        [bot.frontRightWheel!, bot.frontLeftWheel!, bot.rearRightWheel!, bot.rearLeftWheel!];
}
