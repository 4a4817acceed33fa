/*
 * Tests two further ways to drive a car: the controller worked by four hold switches, and the
 * follower that steers itself along a list of nodes. V2Car assembles a bare car with body, box,
 * four wheels and controller, and runs one frame so that the controller has started before a test
 * gives input. The tests then set switches or keys, run frames and a physics step, and read the
 * wheels. The follower test builds its own car and path.
 */
using System.Numerics;
using Racer.Platform.Input;
using Racer.Platform.Physics;

namespace Racer.Tests.Vehicle;

using Racer.Game.Vehicle;

/// <summary>The W/A/S/D switch controller and the self-driving path follower.</summary>
[Collection("GameStatics")]
public class SecondControllerTests
{
    /// <summary>
    /// The fixture is returned with the car and stays open, so the caller has to dispose it. Wheels
    /// 0 and 1 are the front pair at z = 1.35, and 2 and 3 are the rear pair.
    /// </summary>
    private static (VehicleFixture F, carControllerV2 C, Wheel[] W) V2Car()
    {
        var f = new VehicleFixture(withHud: false);
        var root = f.Engine.CreateObject("v2car");
        root.Position = new Vector3(0, 0.3f, 0);
        var body = root.AddComponent<RigidBody>(b => b.Mass = 1200f);
        root.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 0.55f, 0); b.Size = new Vector3(1.8f, 0.6f, 4.2f); });
        var spots = new[] { new Vector3(-0.8f, 0.3f, 1.35f), new Vector3(0.8f, 0.3f, 1.35f), new Vector3(-0.8f, 0.3f, -1.35f), new Vector3(0.8f, 0.3f, -1.35f) };
        var wheels = new Wheel[4];
        for (int i = 0; i < 4; i++)
        {
            var o = f.Engine.CreateObject("w" + i, root);
            o.LocalPosition = spots[i];
            wheels[i] = o.AddComponent<Wheel>(w => w.SidewaysFriction = new FrictionCurve(5f, 1f, 20f, 0.75f, 1f));
        }
        // The wheels are handed over while the component is being added, so they are in place
        // before its first frame.
        var c = root.AddComponent<carControllerV2>(x => x.wheelColliders = wheels);
        f.Frames(1);
        return (f, c, wheels);
    }

    // Switches: W, S, A, D held; expected motor torque, steer angle, drag.
    [Theory]
    [InlineData(true, false, false, false, 50f, 0f, 0f)]
    [InlineData(true, true, false, false, -50f, 0f, 0f)]
    [InlineData(false, true, false, false, -50f, 0f, 2f)]
    [InlineData(false, false, true, true, 0f, 45f, 2f)]
    [InlineData(false, false, true, false, 0f, -45f, 2f)]
    [InlineData(false, false, false, false, 0f, 0f, 2f)]
    public void Switches_decide_torque_steer_and_drag_whatever_the_axes_say(bool w, bool s, bool a, bool d, float torque, float steer, float drag)
    {
        var (f, c, wheels) = V2Car();
        using var _ = f;
        f.Hold(Key.Right);  // the "Horizontal" axis has no lasting effect
        // When opposite switches are both on, S wins over W (torque -50) and D wins over A (steer
        // 45). Drag is 2 whenever W is up, even while S drives the car backwards, and 0 while W is
        // held.
        if (w) c.pointerDownW();
        if (s) c.pointerDownS();
        if (a) c.pointerDownA();
        if (d) c.pointerDownD();
        f.Frames(3);
        f.OneStep();
        Assert.All(wheels, x => Assert.Equal(torque, x.MotorTorque));
        Assert.All(wheels, x => Assert.Equal(0f, x.BrakeTorque));
        Assert.Equal(steer, wheels[0].SteerAngle);
        Assert.Equal(steer, wheels[1].SteerAngle);
        Assert.Equal(drag, c.m_rigidBody!.Drag);
        // The logged text ends in the bool as .NET prints it, for example "hold dTrue".
        Assert.Contains("hold d" + d, f.Sink.Messages);
        Assert.Equal(s, carControllerV2.isHoldS);
    }

    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, 0f)]
    public void Drift_key_loosens_the_rear_only_while_W_is_up(bool holdW, float slip)
    {
        var (f, c, wheels) = V2Car();
        using var _ = f;
        // With W held the rear slip stays at 0 although Space is down; without W it goes to 20.
        if (holdW) c.pointerDownW();
        f.Hold(Key.Space);
        f.Frames(2);
        f.OneStep();
        Assert.Equal(slip, wheels[2].SidewaysFriction.ExtremumSlip);
        Assert.Equal(slip, wheels[3].SidewaysFriction.ExtremumSlip);
    }

    [Fact]
    public void R_puts_the_car_on_the_respawn_point()
    {
        var (f, c, _) = V2Car();
        using var __ = f;
        // Created after the controller's first frame, so the controller has to find it by its tag
        // later than at its start.
        var spot = f.Engine.CreateObject("respawn");
        spot.Tag = "respawnposition";
        spot.Position = new Vector3(40, 2, 10);
        f.Hold(Key.R);
        f.Frames(1);
        f.OneStep();
        var p = c.Owner.Position;
        // Half a metre of play allows for movement in the step after the placing. Height is not
        // checked, as the car may be falling.
        Assert.InRange(p.X, 39.5f, 40.5f);
        Assert.InRange(p.Z, 9.5f, 10.5f);
    }

    [Fact]
    public void Path_follower_goes_round_its_nodes_and_starts_again_at_the_first()
    {
        using var f = new VehicleFixture(withHud: false);
        var path = f.Engine.CreateObject("followPath");
        var ahead = f.Engine.CreateObject("n0", path);
        ahead.Position = new Vector3(0, 0.3f, 0.2f);
        var atCar = f.Engine.CreateObject("n1", path);
        atCar.Position = new Vector3(0, 0.3f, 0f);
        var root = f.Engine.CreateObject("follower");
        root.Position = new Vector3(0, 0.3f, 0);
        // A kinematic body is not moved by the motor torque, so the distances to the nodes stay at
        // 0.2 and 0 and the result does not depend on driving.
        root.AddComponent<RigidBody>(b => b.IsKinematic = true);
        var wheels = new Wheel?[4];
        for (int i = 0; i < 4; i++) wheels[i] = f.Engine.CreateObject("w" + i, root).AddComponent<Wheel>();
        var follower = root.AddComponent<carcontroller>(c => { c.path = path; c.wheelcolliders = wheels; });
        f.Frames(1);
        f.OneStep();
        Assert.Equal(2, follower.nodes.Count);
        // The first node, 0.2 m ahead, already counts as reached, so the follower has moved on to
        // node 1.
        Assert.Equal(1, follower.curruntNode);
        Assert.All(wheels, w => Assert.Equal(1f, w!.MotorTorque));
        f.OneStep();
        // A node right at the car gives no steer direction: straight on, and it counts as reached.
        Assert.Equal(0f, wheels[0]!.SteerAngle);
        // Node 1 is the last one, so reaching it leads back to node 0.
        Assert.Equal(0, follower.curruntNode);
        Assert.Contains(f.Sink.Messages, m => m.StartsWith("currunt node", StringComparison.Ordinal));
    }
}
