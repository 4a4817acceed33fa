using System.Numerics;
using Racer.Platform.Behaviours;

namespace Racer.Platform.Physics;

// Drawing between steps. A window draws at the display's rate while the world steps at 50 Hz, so at
// 60 Hz every sixth frame has no step and a body written back only by steps stands still for a frame.
// With InterpolatePoses on, after the frame's steps each moving body's object is put (silently) where
// the body was part-way through its last step, by the share of a step left in the clock; before the
// next step the exact pose that step wrote back is put again, so the simulation never sees a drawn
// pose. An object that code moved in between keeps that move: it is a teleport the body takes.
public sealed partial class PhysicsWorld
{
    private bool drawing;
    private float drawnAlpha;

    /// <summary>
    /// Draws bodies between their last two step poses in the frame hooks and the render (window
    /// hosts switch it on); the physics-step hooks and the steps themselves always see the true pose.
    /// Off by default, and then nothing changes.
    /// </summary>
    public bool InterpolatePoses { get; set; }

    protected override void OnBeginFrame() => PutTruePoses();

    protected override void OnEndOfPhysics()
    {
        if (!InterpolatePoses) return;
        // What is left in the accumulator is how far the clock has run into the next step.
        double alpha = Engine.Clock.PhysicsAccumulator / Clock.PhysicsStepTicks;
        DrawBetweenSteps((float)Math.Clamp(alpha, 0d, 1d));
    }

    /// <summary>Notes where each body starts the step; only needed while interpolating.</summary>
    private void NoteStepStarts()
    {
        foreach (var b in bodies)
        {
            if (b.Body == null) continue;
            b.StepFromPosition = b.Owner.Position;
            b.StepFromRotation = b.Owner.Rotation;
        }
    }

    private void NoteWriteBack(RigidBody b, Vector3 position, Quaternion rotation)
    {
        b.StepToPosition = position;
        b.StepToRotation = rotation;
        b.StepWroteBack = true;
        b.TrueVersion = b.Owner.PoseVersion;
    }

    private void DrawBetweenSteps(float alpha)
    {
        foreach (var b in bodies)
        {
            // A pending teleport, or any move since the write-back, is code's pose: leave it shown.
            if (b.Body == null || !b.StepWroteBack || b.Teleport || b.Owner.PoseVersion != b.TrueVersion) continue;
            var position = Vector3.Lerp(b.StepFromPosition, b.StepToPosition, alpha);
            var rotation = Quaternion.Normalize(Quaternion.Slerp(b.StepFromRotation, b.StepToRotation, alpha));
            b.Owner.SetWorldPoseSilently(position, rotation);
            b.Drawn = true;
            b.DrawnVersion = b.Owner.PoseVersion;
            drawing = true;
        }
        drawnAlpha = alpha;
    }

    /// <summary>Puts back the pose the last step wrote, on every body still showing its drawn pose.</summary>
    private bool PutTruePoses()
    {
        if (!drawing) return false;
        drawing = false;
        foreach (var b in bodies) PutTruePose(b);
        return true;
    }

    private static void PutTruePose(RigidBody b)
    {
        if (!b.Drawn) return;
        b.Drawn = false;
        // The same arguments as the write-back, so the object's pose is bit for bit what it was.
        if (b.Owner.PoseVersion != b.DrawnVersion) return;
        b.Owner.SetWorldPoseSilently(b.StepToPosition, b.StepToRotation);
        b.TrueVersion = b.Owner.PoseVersion;
    }
}
