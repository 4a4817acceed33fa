using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Two cars weaving side by side, one bumping a crate, for five seconds; a hash of every pose after each second.</summary>
    private static ulong RunScene()
    {
        var f = new PhysicsFixture(deterministic: true);
        f.FlatRoad();
        var a = f.Car(new Vector3(0.37f, 0.3f, -600f), name: "A");
        var b = f.Car(new Vector3(4.37f, 0.3f, -600f), name: "B");
        var crate = f.Engine.CreateObject("Crate");
        crate.Position = new Vector3(4.5f, 0.6f, -570f);
        crate.AddComponent<Racer.Platform.Physics.RigidBody>(r => r.Mass = 80f);
        crate.AddComponent<Racer.Platform.Physics.BoxCollider>(c => c.Size = new Vector3(1f, 1f, 1f));
        ulong hash = 14695981039346656037UL;
        void Mix(float v) { hash ^= BitConverter.SingleToUInt32Bits(v); hash *= 1099511628211UL; }
        void MixPose(SceneObject o) { var p = o.Position; var q = o.Rotation; Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W); }
        int frame = 0;
        f.Run(5f, () =>
        {
            float t = frame++ / 60f;
            a.Drive(400f, steer: 25f * MathF.Sin(t * 2f));
            b.Drive(450f, steer: -20f * MathF.Sin(t * 1.5f));
            if (frame % 60 == 0) { MixPose(a.Root); MixPose(b.Root); MixPose(crate); }
        });
        return hash;
    }

    [Fact]
    public void The_same_scene_from_the_same_start_gives_the_same_poses_bit_for_bit()
    {
        ulong first = RunScene();
        Assert.Equal(first, RunScene());
        // Pinned: a change here means the simulation changed (or Jitter2 did); check it was meant.
        Assert.Equal(7206702980551777790UL, first);
    }
}
