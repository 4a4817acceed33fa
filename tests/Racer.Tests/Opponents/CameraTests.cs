using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;
using Racer.Tests.State;

namespace Racer.Tests.Opponents;

using Racer.Game.Vehicle.Cameras;
using Racer.Tests.Fixtures;

/// <summary>
/// The race camera and the follow camera without physics: the car is moved by code and its body's
/// velocity set by hand; frames of 12 ticks hold exactly one physics step.
/// </summary>
[Collection("GameStatics")]
public class CameraTests
{
    private sealed class Rig : TestScene, IDisposable
    {
        public Rig(float distance = -5f)
        {
            Harness = new GameHarness(start: false);
            Engine = Harness.Engine;
            Sink = Harness.Sink;
            Car = Engine.CreateObject("car");
            Car.SetPositionAndRotation(new Vector3(10, 1, 20), Angles.FromEuler(0, 90, 0));
            Body = Car.AddComponent<RigidBody>();
            CameraObject = Engine.CreateObject("RaceCamera");
            CameraObject.Position = new Vector3(0, 30, 0);
            Camera = CameraObject.AddComponent<Camera>();
            Follow = CameraObject.AddComponent<cameraManagerV2>(c =>
            {
                c.camera = Camera;
                c.distance = distance;
                c.rotationDamping = 1000f;   // t clamps to 1: the camera takes each target at once
                c.heightDamping = 1000f;
                c.zoomRatio = 50f;
                c.defaultFOV = 60f;
            });
        }

        public GameHarness Harness { get; }
        public SceneObject Car { get; }
        public RigidBody Body { get; }
        public SceneObject CameraObject { get; }
        public Camera Camera { get; }
        public cameraManagerV2 Follow { get; }

        public void Steps(int n)
        {
            for (int i = 0; i < n; i++) Engine.RunFrame(ticks: 12);
        }

        public void Dispose() => Harness.Dispose();
    }

    [Fact]
    public void Before_the_car_is_handed_over_the_camera_stays_put_then_takes_it_with_target_yaw_0_for_one_step()
    {
        using var rig = new Rig();
        rig.Steps(5);
        Assert.Null(rig.Follow.car);
        Assert.Equal(new Vector3(0, 30, 0), rig.CameraObject.Position);

        cameraManagerV2.carGO = rig.Car;
        rig.Steps(1);
        Assert.Same(rig.Car, rig.Follow.car);
        // The step that took the car computed nothing: the camera heads for yaw 0, so with the
        // default distance of -5 it stands 5 units along +z of the car, at the car's height + 2.
        AssertNear(new Vector3(10, 3, 25), rig.CameraObject.Position);
        rig.Steps(1);
        // Now the car's yaw of 90: 5 units ahead of the car along its heading, looking back at it.
        AssertNear(new Vector3(15, 3, 20), rig.CameraObject.Position);
        Assert.True(Angles.Angle(rig.CameraObject.Forward, rig.Car.Position - rig.CameraObject.Position) < 0.1f);
    }

    [Theory]
    [InlineData(-0.5f, 90f)]    // reversing this slowly keeps the camera where it was
    [InlineData(-0.6f, 250f)]   // faster: swung 160 degrees round
    [InlineData(3f, 90f)]
    public void Reversing_faster_than_half_a_metre_per_second_swings_the_target_yaw_160_degrees(float forwardSpeed, float yaw)
    {
        using var rig = new Rig();
        cameraManagerV2.carGO = rig.Car;
        rig.Body.Velocity = rig.Car.Forward * forwardSpeed;
        rig.Steps(3);
        Assert.Equal(yaw, rig.Follow.TargetYaw, 2);
    }

    [Theory]
    [InlineData(0f, 61f)]      // default + zoom ratio × step: 60 + 50 × 0.02
    [InlineData(20f, 71f)]     // 20 m/s: 10 degrees wider
    public void The_field_of_view_widens_with_speed(float speed, float fov)
    {
        using var rig = new Rig();
        cameraManagerV2.carGO = rig.Car;
        rig.Body.Velocity = new Vector3(0, 0, speed);
        rig.Steps(3);
        Assert.Equal(fov, rig.Camera.FieldOfView, 3);
    }

    [Fact]
    public void A_nitro_boost_opens_the_view_a_little_more_for_as_long_as_it_pushes()
    {
        using var rig = new Rig();
        cameraManagerV2.carGO = rig.Car;
        rig.Body.Velocity = new Vector3(0, 0, 20f);
        rig.Steps(3);
        Assert.Equal(71f, rig.Camera.FieldOfView, 3);

        Racer.Game.Vehicle.CarTouchControlls.isNosActives = true;
        Racer.Game.Vehicle.NitroBar.remainingNitro = 0.9f;
        rig.Steps(50);                                       // a second of boost
        Assert.InRange(rig.Camera.FieldOfView, 71f + 0.9f * rig.Follow.nitroKick, 71f + rig.Follow.nitroKick + 0.01f);

        // A gauge below a fifth pushes nothing, and the view closes again.
        Racer.Game.Vehicle.NitroBar.remainingNitro = 0.1f;
        rig.Steps(200);
        Assert.InRange(rig.Camera.FieldOfView, 71f, 71.2f);
    }

    [Fact]
    public void A_positive_distance_stands_the_camera_behind_and_it_keeps_following()
    {
        using var rig = new Rig(distance: 6f);
        cameraManagerV2.carGO = rig.Car;
        rig.Steps(2);
        AssertNear(new Vector3(4, 3, 20), rig.CameraObject.Position);
        rig.Car.SetPositionAndRotation(new Vector3(40, 2, 20), Angles.FromEuler(0, 180, 0));
        rig.Steps(2);
        AssertNear(new Vector3(40, 4, 26), rig.CameraObject.Position);
        // A removed car leaves the camera where it is, without a complaint.
        rig.Car.Remove();
        rig.Steps(2);
        AssertNear(new Vector3(40, 4, 26), rig.CameraObject.Position);
        Assert.Empty(rig.Harness.Sink.Warnings);
    }

    [Fact]
    public void The_follow_camera_key_c_alternates_far_and_near_views_once_per_physics_step_that_sees_it()
    {
        var log = new Log();
        var engine = new Engine(log);
        var input = engine.AddSystem(new InputSystem());
        var focus = engine.CreateObject("focus");
        focus.SetPositionAndRotation(new Vector3(0, 0, 0), Angles.FromEuler(0, 90, 0));
        var camObject = engine.CreateObject("cam");
        var follow = camObject.AddComponent<cameraManager>(c => { c.focus = focus; c.dampening = 50f; });
        void Frame(int ticks, bool c)
        {
            input.HoldKey(Key.C, c);
            engine.RunFrame(ticks);
        }

        Frame(12, false);
        AssertNear(new Vector3(-10, 4, 0), camObject.Position);    // far view: (0, 4, -10) in the focus's axes
        Frame(12, true);
        Assert.Equal(2, follow.CarMode);
        AssertNear(new Vector3(-5, 2, 0), camObject.Position);
        Frame(12, false);
        Frame(6, true);                                            // no physics step in this frame: missed
        Frame(6, false);
        Assert.Equal(2, follow.CarMode);
        Frame(24, true);                                           // two steps: toggled twice
        Assert.Equal(2, follow.CarMode);
        Frame(12, false);
        Frame(12, true);
        Assert.Equal(1, follow.CarMode);
        Assert.True(Angles.Angle(camObject.Forward, focus.Position - camObject.Position) < 0.1f);
    }

    [Theory]
    [InlineData(1.3f, RaceCamera.Distance, RaceCamera.Height)]
    [InlineData(3.0f, RaceCamera.Distance + 1.5f * 1.6f, RaceCamera.Height + 1.5f * 0.9f)]   // 1.5 m taller than ordinary
    public void The_race_camera_rises_and_stands_back_for_a_tall_car(float bodyTop, float distance, float height)
    {
        using var harness = new GameHarness(start: false);
        var engine = harness.Engine;
        var car = engine.CreateObject("car");
        car.AddComponent<RigidBody>();
        car.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, bodyTop / 2 + 0.1f, 0); b.Size = new Vector3(2, bodyTop - 0.2f, 4.5f); });
        var follow = RaceCamera.Attach(engine.CreateObject("Main Camera"));
        cameraManagerV2.carGO = car;
        for (int i = 0; i < 90; i++) engine.RunFrame();
        Assert.Equal(distance, follow.distance, 3);
        Assert.Equal(height, follow.height, 3);
        Assert.Equal(car.Position.Y + height, follow.Owner.Position.Y, 1);
    }

    [Fact]
    public void The_race_camera_carries_CameraFault_which_leaves_its_camera_switched_on()
    {
        using var harness = new GameHarness(start: false);
        var engine = harness.Engine;
        var cameraObject = engine.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        RaceCamera.Attach(cameraObject);
        Assert.Same(camera, cameraObject.GetComponent<CameraFault>()!.c);

        // Off and on again at its start: a camera a scene left switched off comes on.
        var spare = engine.CreateObject("Spare Camera").AddComponent<Camera>(c => c.Enabled = false);
        spare.Owner.AddComponent<CameraFault>(f => f.c = spare);
        engine.RunFrame();
        Assert.True(spare.Enabled);
        Assert.True(camera.Enabled);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
