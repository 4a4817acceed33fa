/*
 * Checks how a RigidBody takes pushes, drag and poses, how colliders find their body, and how the
 * physics world treats falls, rays and non-finite numbers. Tests build a PhysicsFixture, set up
 * objects through AddComponent callbacks and advance whole engine frames with f.Run. Frames last
 * 1/60 s and physics steps 1/50 s, so a frame may hold no step, and a change asked of a body shows
 * once a step has run. BodyTests works mainly with single bodies, and RobustnessTests with the
 * fixture's car on a road.
 */
using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Tests.Physics;

/// <summary>Pushes its body from the frame hook, as game code does between physics steps.</summary>
internal sealed class FramePusher : Behaviour
{
    public Vector3 Push;
    public ForceMode Mode;

    /// <summary>
    /// Needs a RigidBody on the same object. It pushes once per frame, whether or not a physics
    /// step falls in that frame.
    /// </summary>
    protected override void OnFrame() => Owner.GetComponent<RigidBody>()!.AddForce(Push, Mode);
}

public class BodyTests
{
    /// <summary>
    /// Gravity and angular drag are off so that they don't disturb the speeds a test expects from
    /// its own pushes.
    /// </summary>
    private static (PhysicsFixture F, SceneObject Obj, RigidBody Body) FloatingBall(float mass = 2f)
    {
        var f = new PhysicsFixture();
        var obj = f.Engine.CreateObject("Ball");
        var body = obj.AddComponent<RigidBody>(b => { b.Mass = mass; b.AffectedByGravity = false; b.AngularDrag = 0f; });
        obj.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        return (f, obj, body);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f)]          // 20 N on 2 kg for 1 s
    [InlineData(ForceMode.Force, 4f, 5f)]
    [InlineData(ForceMode.Acceleration, 2f, 20f)]   // 20 m/s² whatever the mass
    [InlineData(ForceMode.Acceleration, 4f, 20f)]
    public void A_push_added_every_frame_builds_up_by_its_mode(ForceMode mode, float mass, float expected)
    {
        // Frames (60 a second) and steps (50 a second) do not line up: what is added between steps adds up.
        var (f, obj, body) = FloatingBall(mass);
        // The same 20 is used in both modes, so the rows differ just by whether the mass divides
        // it: 20 / 2 = 10 and 20 / 4 = 5 for Force, 20 for Acceleration.
        var pusher = obj.AddComponent<FramePusher>(p => { p.Push = new Vector3(0, 0, 20f); p.Mode = mode; });
        f.Run(1f / 60f);              // first frame: the pusher starts, pushes once
        f.Run(1f);
        // Stops the pushes, then lets another 0.1 s pass so that one still waiting for a step is
        // applied before the velocity is read. For a force of 20 N on 2 kg the result is 10 × 61 /
        // 50 = 12.2 m/s.
        pusher.Enabled = false;
        f.Run(0.1f);
        // 61 frames of pushing, each worth 1/50 s of force: 61/50 s in all.
        Assert.Equal(expected * 61f / 50f, body.Velocity.Z, 2);
    }

    [Fact]
    public void Impulse_and_velocity_change_apply_at_the_next_step_and_torque_spins()
    {
        var (f, _, body) = FloatingBall(2f);
        // The impulse is divided by the mass, 4 / 2 = 2 m/s, while the velocity change of 3 m/s
        // applies whatever the mass.
        body.AddForce(new Vector3(4f, 0, 0), ForceMode.Impulse);
        body.AddForce(new Vector3(0, 3f, 0), ForceMode.VelocityChange);
        // Pushes are held until a step runs, so the velocity hasn't changed yet.
        Assert.Equal(Vector3.Zero, body.Velocity);
        f.Run(2f / 60f);              // the second frame holds the first step
        Assert.Equal(2f, body.Velocity.X, 3);
        Assert.Equal(3f, body.Velocity.Y, 3);
        // In this mode the value is added to the angular velocity directly, so the ball's inertia
        // plays no part in the expected 5.
        body.AddTorque(new Vector3(0, 5f, 0), ForceMode.VelocityChange);
        f.Run(2f / 60f);
        Assert.Equal(5f, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Drag_scales_the_velocity_by_one_over_one_plus_drag_times_dt_each_step()
    {
        var (f, _, body) = FloatingBall();
        body.Velocity = new Vector3(10f, 0, 0);
        body.Drag = 2f;
        f.Run(1f);                    // 50 steps
        // Each step divides the speed by 1.04. After 50 steps about 0.141 of it is left, so 10 m/s
        // becomes about 1.41.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 2f * 0.02f), 50), body.Velocity.X, 3);
    }

    [Fact]
    public void The_body_writes_its_pose_back_and_follows_its_object_when_code_moves_it()
    {
        var f = new PhysicsFixture();
        f.FlatRoad(200f);
        var obj = f.Engine.CreateObject("Crate");
        obj.Position = new Vector3(3f, 5f, 2f);
        // The centre of mass is moved off the object's origin so that the test can tell the two
        // apart when the pose is written back.
        var body = obj.AddComponent<RigidBody>(b => { b.Mass = 50f; b.CenterOfMass = new Vector3(0, -0.2f, 0); });
        obj.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        // Long enough to fall 4.5 m, which takes about a second, and come to rest. A one metre box
        // then has its centre at 0.5.
        f.Run(3f);
        Assert.InRange(obj.Position.Y, 0.45f, 0.55f);   // resting on the road
        Assert.Equal(obj.Position.Y - 0.2f, body.WorldCenterOfMass.Y, 3);

        body.Velocity = new Vector3(1f, 0, 0);
        // The velocity is set before the move, so the last assertion can show that moving the
        // object didn't clear it.
        obj.Position = new Vector3(-20f, 4f, 0f);       // put back by code, like a reset
        f.Run(1f / 60f);
        Assert.InRange(obj.Position.X, -20f, -19.9f);
        Assert.InRange(obj.Position.Y, 3.5f, 4f);
        Assert.True(body.Velocity.X > 0.5f, "moving by code keeps the velocity");
    }

    [Fact]
    public void A_body_falling_below_the_floor_height_is_reported_once()
    {
        var (f, obj, body) = FloatingBall();
        var fell = new List<RigidBody>();
        // A ball falling from 0 passes -10 after about 1.4 s, so the 3 s run leaves it falling far
        // below the limit for many steps, with still one report.
        f.World.FloorHeight = -10f;
        f.World.FellBelowFloor += fell.Add;
        body.AffectedByGravity = true;
        f.Run(3f);
        Assert.Equal([body], fell);
        obj.Position = Vector3.Zero;                    // the game puts it back
        // Coming back above the floor height arms the report again, so a second fall gives a
        // second one.
        f.Run(3f);
        Assert.Equal(2, fell.Count);
    }

    [Fact]
    public void Colliders_below_a_body_move_with_it_and_a_collider_without_one_is_static()
    {
        var f = new PhysicsFixture();
        var post = f.Engine.CreateObject("Post");
        // No object at or above this collider has a body, so it must stay static.
        post.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 10, 1));
        var car = f.Engine.CreateObject("Car");
        car.Position = new Vector3(0, 20f, 0);
        var bumper = f.Engine.CreateObject("Bumper", car);
        var collider = bumper.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 0.5f, 0.5f));
        // A collider looks for a body on its own object and its parents, and there is none yet.
        Assert.Null(collider.Body);
        // The body arrives after its collider; the collider joins it.
        var body = car.AddComponent<RigidBody>(b => b.Mass = 100f);
        f.Run(0.5f);
        Assert.Same(body, collider.Body);
        Assert.Null(post.GetComponent<BoxCollider>()!.Body);
        Assert.True(car.Position.Y < 20f);
        // The ray comes straight down through both objects. The bumper is still near y = 19 after
        // half a second of falling, far above the post's top at 5, so it is hit first.
        Assert.True(f.World.RayCast(new Vector3(0, 100, 0), -Vector3.UnitY, 200f, out var hit));
        Assert.Same(bumper, hit.Collider.Owner);
        // The bumper is 0.5 high and centred on the car, so its top is 0.25 above the car's
        // position.
        Assert.Equal(car.Position.Y + 0.25f, hit.Point.Y, 2);
    }
}

public class RobustnessTests
{
    /// <summary>
    /// A single NaN that reached the simulation would spread through positions and velocities, so
    /// each entry point has to turn it away and leave the car standing as it was.
    /// </summary>
    [Fact]
    public void Non_finite_pushes_and_settings_are_refused_where_they_enter_and_logged_once_each()
    {
        var f = new PhysicsFixture();
        f.FlatRoad();
        var car = f.Car(new Vector3(0.37f, 0.3f, 0f));
        f.Run(1f);
        // Five rounds make 25 refused values, yet each kind of warning may appear once: force,
        // torque, velocity, motor torque and steer angle, with the refused step below as the
        // sixth.
        for (int i = 0; i < 5; i++)
        {
            car.Body.AddForce(new Vector3(float.NaN, 0, 0));
            car.Body.AddTorque(new Vector3(0, float.PositiveInfinity, 0));
            car.Body.Velocity = new Vector3(0, float.NaN, 0);
            car.Wheels[0].MotorTorque = float.NaN;
            car.Wheels[1].SteerAngle = float.NegativeInfinity;
            f.Run(0.1f);
        }
        // Calls the step directly, since a NaN duration can't be brought about by running frames
        // normally.
        f.World.RunPhysicsStep(float.NaN);
        f.Run(1f);
        Assert.True(FiniteGuard.IsFinite(car.Root.Position));
        Assert.True(FiniteGuard.IsFinite(car.Body.Velocity));
        Assert.InRange(car.Body.Velocity.Length(), 0f, 0.05f);
        // The refused torque left the earlier value of 0 in place.
        Assert.Equal(0f, car.Wheels[0].MotorTorque);
        var warnings = f.Sink.Warnings.ToList();
        Assert.Equal(6, warnings.Count);
        Assert.Single(warnings, w => w.Contains("force") && w.Contains("Car"));
        Assert.Single(warnings, w => w.Contains("motor torque") && w.Contains("WheelFL"));
        Assert.Single(warnings, w => w.Contains("step"));
    }

    [Fact]
    public void A_ray_from_inside_the_car_can_pass_through_its_own_body_and_can_skip_triggers()
    {
        var f = new PhysicsFixture();
        f.FlatRoad();
        var car = f.Car(new Vector3(0.37f, 0.3f, 0f));
        var gate = f.Engine.CreateObject("checkpoint");
        gate.Position = new Vector3(0.37f, 1f, 10f);
        // The gate is 1 deep and centred at z = 10, so its near face is at 9.5, the distance
        // expected below.
        gate.AddComponent<BoxCollider>(b => { b.Size = new Vector3(6, 2, 1); b.IsTrigger = true; });
        f.Run(1f);
        // This point lies inside the car's own chassis, so a ray from here meets the car first
        // unless told to ignore it.
        var origin = car.Root.TransformPoint(new Vector3(0, 0.55f, 0));

        Assert.True(f.World.RayCast(origin, Vector3.UnitZ, 50f, out var own));
        Assert.Same(car.Body, own.Body);

        Assert.True(f.World.RayCast(origin, Vector3.UnitZ, 50f, out var ahead, ignore: car.Body));
        Assert.Same(gate, ahead.Collider.Owner);
        Assert.Equal(9.5f, ahead.Distance, 1);
        // The normal points back towards the ray's origin.
        Assert.Equal(-1f, ahead.Normal.Z, 2);

        // With the car ignored and triggers skipped, nothing is left within 50 units ahead.
        Assert.False(f.World.RayCast(origin, Vector3.UnitZ, 50f, out _, ignore: car.Body, hitTriggers: false));
        Assert.True(f.World.RayCast(origin, -Vector3.UnitY, 5f, out var ground, ignore: car.Body));
        Assert.Equal("Road", ground.Collider.Owner.Name);
        Assert.Equal(0f, ground.Point.Y, 3);
        // A direction that isn't finite counts as a miss; it doesn't throw.
        Assert.False(f.World.RayCast(origin, new Vector3(float.NaN, 0, 0), 5f, out _));
    }
}
