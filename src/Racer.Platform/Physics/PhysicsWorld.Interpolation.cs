using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;

namespace Racer.Platform.Physics;

// Drawing between steps. A window draws at the display's rate while the world steps at 50 Hz, so at
// 60 Hz every sixth frame has no step and a body written back only by steps stands still for a frame.
// With InterpolatePoses on, just before the host draws, each moving body's object is put (silently)
// where the body was part-way through its last step, by the share of a step left in the clock; once
// the picture is drawn the exact pose that step wrote back is put again. Every behaviour hook (the
// autopilot, the reset, the wrong-way check, a replay's recorder) therefore reads the simulated poses,
// window or not; a view that wants the smooth pose outside the drawing (the race camera) asks
// ViewPose. An object that code moved in between keeps that move: it is a teleport the body takes.
public sealed partial class PhysicsWorld
{
    private bool drawing;
    private float drawnAlpha;

    /// <summary>
    /// Draws bodies between their last two step poses while the host renders (window hosts switch it
    /// on); every hook of the frame loop sees the true pose. Off by default, and then nothing changes.
    /// </summary>
    public bool InterpolatePoses { get; set; }

    protected override void OnBeginFrame() => PutTruePoses();

    protected override void OnBeforeRender()
    {
        if (!InterpolatePoses) return;
        DrawBetweenSteps(DrawAlpha());
    }

    protected override void OnAfterRender() => PutTruePoses();

    /// <summary>What is left in the accumulator is how far the clock has run into the next step.</summary>
    private float DrawAlpha() => (float)Math.Clamp(Engine.Clock.PhysicsAccumulator / Clock.PhysicsStepTicks, 0d, 1d);

    /// <summary>
    /// Where <paramref name="obj"/> will be drawn this frame: between its body's last two step poses
    /// while interpolating, else (or for an object without a moving body, or one code has moved since
    /// the step) its own pose. Nothing is written; views such as the race camera read it.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) ViewPose(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (InterpolatePoses && obj.GetComponent<RigidBody>() is { } b && b.Body != null && b.StepWroteBack && !b.Teleport)
        {
            if (b.Drawn) return (obj.Position, obj.Rotation);
            if (obj.PoseVersion == b.TrueVersion)
            {
                float alpha = DrawAlpha();
                return (Vector3.Lerp(b.StepFromPosition, b.StepToPosition, alpha),
                    Quaternion.Normalize(Quaternion.Slerp(b.StepFromRotation, b.StepToRotation, alpha)));
            }
        }
        return (obj.Position, obj.Rotation);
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
