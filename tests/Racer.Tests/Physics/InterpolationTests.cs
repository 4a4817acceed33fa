using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Tests.Physics;

/// <summary>Drawing bodies between their steps (PhysicsWorld.InterpolatePoses), as a window does.</summary>
public class InterpolationTests
{
    /// <summary>
    /// Notes the pose each physics-step hook sees (the simulation's), the pose each after-frame hook
    /// sees (also the simulation's) and where the world says the body is drawn this frame.
    /// </summary>
    private sealed class PoseProbe : Behaviour
    {
        public readonly List<(Vector3 Position, Quaternion Rotation)> StepPoses = [];
        public readonly List<(Vector3 Position, Quaternion Rotation)> FramePoses = [];
        public readonly List<(Vector3 Position, Quaternion Rotation)> DrawnPoses = [];
        public Action? AfterFrame;

        protected override void OnPhysicsStep() => StepPoses.Add((Owner.Position, Owner.Rotation));

        protected override void OnAfterFrame()
        {
            FramePoses.Add((Owner.Position, Owner.Rotation));
            DrawnPoses.Add(Engine.RequireSystem<PhysicsWorld>().ViewPose(Owner));
            AfterFrame?.Invoke();
        }
    }

    /// <summary>A free box gliding along +x at 6 m/s and turning about +y at 1 rad/s, no gravity, no drag.</summary>
    private static (PhysicsFixture F, SceneObject Box, PoseProbe Probe) Glider(bool interpolate)
    {
        var f = new PhysicsFixture();
        f.World.InterpolatePoses = interpolate;
        var box = f.Engine.CreateObject("Glider");
        box.Position = new Vector3(0f, 5f, 0f);
        var body = box.AddComponent<RigidBody>(b => { b.Mass = 10f; b.AffectedByGravity = false; b.AngularDrag = 0f; });
        box.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        body.Velocity = new Vector3(6f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 1f, 0f);
        return (f, box, box.AddComponent<PoseProbe>());
    }

    private static float Yaw(Quaternion q) => Angles.ToEuler(q).Y;

    [Fact]
    public void A_gliding_body_is_drawn_evenly_spaced_and_simulated_exactly_as_without_interpolation()
    {
        var (on, _, drawn) = Glider(interpolate: true);
        var (off, _, plain) = Glider(interpolate: false);
        on.Run(2f);
        off.Run(2f);

        // Without it every sixth frame repeats the last pose: the judder this is for.
        var plainSteps = plain.DrawnPoses.Zip(plain.DrawnPoses.Skip(1), (a, b) => b.Position.X - a.Position.X).ToList();
        Assert.Contains(plainSteps, d => d == 0f);

        // Each 1/60 s frame moves the drawn box 0.1 m and turns it 1/60 rad (once the first step is in).
        var poses = drawn.DrawnPoses.Skip(3).ToList();
        for (int i = 1; i < poses.Count; i++)
        {
            Assert.Equal(0.1f, poses[i].Position.X - poses[i - 1].Position.X, 1e-3f);
            float turn = Angles.Wrap180(Yaw(poses[i].Rotation) - Yaw(poses[i - 1].Rotation));
            Assert.Equal(1f / 60f * Angles.Rad2Deg, turn, 1e-2f);
        }

        // The simulation never sees a drawn pose: bit for bit the same step poses.
        Assert.Equal(plain.StepPoses.Count, drawn.StepPoses.Count);
        Assert.Equal(plain.StepPoses, drawn.StepPoses);
    }

    [Fact]
    public void Behaviours_see_the_simulated_pose_and_only_the_drawing_sees_the_pose_between_steps()
    {
        var (on, box, drawn) = Glider(interpolate: true);
        var (off, _, plain) = Glider(interpolate: false);
        var rendered = new List<Vector3>();
        for (int i = 0; i < 90; i++)
        {
            on.Engine.RunFrame(render: () => rendered.Add(box.Position));
            off.Engine.RunFrame();
        }
        // The frame hooks, windowed or not, read the very same poses.
        Assert.Equal(plain.FramePoses, drawn.FramePoses);
        // The picture shows the pose between steps, the one ViewPose promised; after it the true one is back.
        Assert.Equal(drawn.DrawnPoses.Select(p => p.Position), rendered);
        Assert.Contains(rendered.Zip(drawn.FramePoses), p => p.First != p.Second.Position);
        Assert.Equal(drawn.FramePoses[^1].Position, box.Position);
    }

    [Fact]
    public void Drawn_poses_trail_the_simulation_by_less_than_a_step()
    {
        var (f, _, probe) = Glider(interpolate: true);
        f.Run(1f);
        // The box is drawn where it was 12 ticks (a step) before the frame's end: x = 6 m/s × (t − 0.02 s).
        for (int frame = 3; frame < probe.DrawnPoses.Count; frame++)
        {
            float t = (frame + 1) / 60f;
            Assert.Equal(6f * (t - 0.02f), probe.DrawnPoses[frame].Position.X, 1e-3f);
        }
    }

    [Theory]
    [InlineData(5)]  // the next frame has no step: the drawn pose must not cover the move
    [InlineData(6)]  // the next frame has one
    public void A_move_by_code_between_steps_is_kept_and_the_body_goes_on_from_there(int frame)
    {
        var (f, box, probe) = Glider(interpolate: true);
        var target = new Vector3(100f, 5f, 50f);
        var turned = Angles.FromEuler(0f, 90f, 0f);
        int seen = 0;
        probe.AfterFrame = () =>
        {
            if (seen++ == frame) box.SetPositionAndRotation(target, turned);
        };
        f.Run((frame + 1) / 60f);
        int stepsBefore = probe.StepPoses.Count;
        Assert.Equal(target, box.Position);

        f.Run(1 / 60f);
        if (probe.StepPoses.Count > stepsBefore)
        {
            // The step starts where code put the box, and it is drawn from there.
            Assert.Equal(target, probe.StepPoses[stepsBefore].Position);
            Assert.InRange(box.Position.X - target.X, 0f, 0.13f);
        }
        else
        {
            Assert.Equal(target, box.Position);
            Assert.True(MathF.Abs(Quaternion.Dot(turned, box.Rotation)) > 0.999999f);
        }
        f.Run(0.2f);
        Assert.Equal(target.Z, box.Position.Z, 1e-3f);
        Assert.InRange(box.Position.X - target.X, 1f, 1.4f);
    }

    /// <summary>
    /// Two cars weaving on a road, one shoving a crate that is switched off and on again, and a
    /// static wall switched off and on while the bodies are drawn between steps (so the world takes
    /// in structural changes with drawn poses on screen). Answers every pose the step hooks saw.
    /// </summary>
    private static List<(Vector3, Quaternion)> CarsAndCrate(bool interpolate)
    {
        var f = new PhysicsFixture();
        f.World.InterpolatePoses = interpolate;
        f.FlatRoad();
        var a = f.Car(new Vector3(0.37f, 0.3f, -600f), name: "A");
        var b = f.Car(new Vector3(4.37f, 0.3f, -600f), name: "B");
        var crate = f.Engine.CreateObject("Crate");
        crate.Position = new Vector3(4.5f, 0.6f, -594f);
        crate.AddComponent<RigidBody>(r => r.Mass = 80f);
        crate.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        var wall = f.Wall(new Vector3(30f, 1f, -590f), new Vector3(1f, 2f, 10f));
        var probes = new[] { a.Root.AddComponent<PoseProbe>(), b.Root.AddComponent<PoseProbe>(), crate.AddComponent<PoseProbe>() };
        int frame = 0;
        probes[0].AfterFrame = () =>
        {
            frame++;
            if (frame == 150) crate.SetActive(false);
            if (frame == 170) crate.SetActive(true);
            if (frame % 40 == 7)
            {
                wall.SetActive(!wall.ActiveSelf);
                _ = a.Body.Velocity; // takes the change in now, mid-frame
            }
        };
        f.Run(4f, () =>
        {
            float t = frame / 60f;
            a.Drive(400f, steer: 25f * MathF.Sin(t * 2f));
            b.Drive(450f, steer: -20f * MathF.Sin(t * 1.5f));
        });
        Assert.True(crate.Position.Z > -594f + 0.5f, "the crate was never shoved; the scene does not test contacts");
        return probes.SelectMany(p => p.StepPoses).ToList();
    }

    [Fact]
    public void Cars_contacts_and_structural_changes_simulate_bit_for_bit_alike_with_interpolation()
    {
        var plain = CarsAndCrate(interpolate: false);
        var drawn = CarsAndCrate(interpolate: true);
        Assert.Equal(plain.Count, drawn.Count);
        Assert.Equal(plain, drawn);
    }

    [Fact]
    public void Switching_it_off_puts_the_true_pose_back_at_the_next_frame()
    {
        var (f, box, probe) = Glider(interpolate: true);
        f.Run(0.5f);
        var drawnX = f.World.ViewPose(box).Position.X;
        Assert.True(box.Position.X > drawnX);
        f.World.InterpolatePoses = false;
        f.Run(1 / 60f);
        Assert.Equal(box.Position.X, f.World.ViewPose(box).Position.X);
        // Off: what the frame shows is the last step's pose, the one the next step hook sees.
        var shown = box.Position;
        f.Run(1 / 60f);
        Assert.Equal(shown, probe.StepPoses[^1].Position);
    }

    [Fact]
    public void An_object_whose_body_is_removed_while_drawn_keeps_the_last_step_pose()
    {
        var (f, box, probe) = Glider(interpolate: true);
        var lastStep = Vector3.Zero;
        // Taken away while the picture is being drawn, with the drawn pose in the object.
        void RemoveWhileDrawing()
        {
            lastStep = probe.StepPoses[^1].Position + new Vector3(0.12f, 0f, 0f);
            // The frame ends a third of a step into the next: drawn 0.08 m short of the last step's pose.
            Assert.Equal(lastStep.X - 0.08f, box.Position.X, 1e-4f);
            box.RemoveComponent(box.GetComponent<RigidBody>()!);
        }
        f.Run(0.25f);
        f.Engine.RunFrame(render: RemoveWhileDrawing);
        Assert.Equal(lastStep.X, box.Position.X, 1e-4f);
        f.Run(0.1f);
        Assert.Equal(lastStep.X, box.Position.X, 1e-4f);
    }
}
