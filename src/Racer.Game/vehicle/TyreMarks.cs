using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle;

/// <summary>
/// On a car: each wheel that slides across the road past <see cref="slipDegrees"/> (a drift, a hard
/// turn) or along it past <see cref="skidSpeed"/> (a locked or spinning wheel) leaves a dark strip
/// in the scene's one <see cref="SkidMarks"/>; the rear wheels smoke lightly while they slide hard.
/// </summary>
public class TyreMarks : Behaviour
{
    /// <summary>The scene object that carries the shared marks, made by the first car that needs it.</summary>
    public const string MarksObjectName = "skidMarks";

    public Wheel[] wheels = [];
    public float width = 0.28f;

    /// <summary>Sideways slip angle beyond which a wheel marks the road, degrees.</summary>
    public float slipDegrees = 12f;

    /// <summary>Sliding along the road faster than this (m/s) marks it too: a locked or spinning wheel.</summary>
    public float skidSpeed = 2.5f;

    /// <summary>Below this speed over the ground (m/s) nothing marks.</summary>
    public float minSpeed = 4f;

    /// <summary>Sideways slip of a rear wheel beyond which it smokes, degrees.</summary>
    public float smokeDegrees = 20f;

    /// <summary>Smoke at the rear wheels, indices 2 and 3 of <see cref="wheels"/>.</summary>
    public ParticleEffect?[] smoke = [];

    private SkidMarks? marks;
    private int firstTrack;

    public SkidMarks? Marks => marks;

    protected override void OnFirstFrame()
    {
        var holder = Engine.Find(MarksObjectName) ?? Owner.Scene.CreateObject(MarksObjectName);
        marks = holder.GetComponent<SkidMarks>() ?? holder.AddComponent<SkidMarks>();
        firstTrack = marks.ReserveTracks(Math.Max(1, wheels.Length));
    }

    protected override void OnPhysicsStep()
    {
        if (marks == null || marks.IsRemoved) return;
        var side = Owner.Right;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            bool sliding = false, smoking = false;
            if (w.IsGrounded && w.Body is { } body)
            {
                var v = body.Velocity;
                float speed = (v - w.ContactNormal * Vector3.Dot(v, w.ContactNormal)).Length();
                float across = MathF.Abs(w.SidewaysSlip);
                if (speed >= minSpeed)
                {
                    sliding = across > slipDegrees || MathF.Abs(w.ForwardSlip) > skidSpeed;
                    smoking = i >= 2 && across > smokeDegrees;
                }
                if (sliding)
                {
                    // Darker the harder it slides, never quite black.
                    float strength = Math.Clamp(0.45f + (across - slipDegrees) / 40f + MathF.Abs(w.ForwardSlip) / 20f, 0.45f, 1f);
                    var across2 = side - w.ContactNormal * Vector3.Dot(side, w.ContactNormal);
                    if (across2.LengthSquared() > 1e-6f) marks.Extend(firstTrack + i, w.ContactPoint, w.ContactNormal, Vector3.Normalize(across2), width, strength);
                }
            }
            if (!sliding) marks.Lift(firstTrack + i);
            int s = i - 2;
            if (s >= 0 && s < smoke.Length && smoke[s] is { } puff)
            {
                if (smoking && !puff.IsPlaying) puff.Play();
                else if (!smoking && puff.IsPlaying) puff.Stop();
            }
        }
    }

    /// <summary>
    /// Puts tyre marks on a car whose four wheels are <paramref name="wheels"/> (front left, front
    /// right, rear left, rear right), with smoke at the two rear ones; nothing for another count.
    /// </summary>
    public static TyreMarks? Equip(SceneObject root, IReadOnlyList<Wheel> wheels, float tyreWidth)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(wheels);
        if (wheels.Count != 4) return null;
        var smoke = new[]
        {
            AddSmoke(root, "tyreSmoke_RL", wheels[2].Owner.LocalPosition with { Y = 0.15f }),
            AddSmoke(root, "tyreSmoke_RR", wheels[3].Owner.LocalPosition with { Y = 0.15f }),
        };
        return root.AddComponent<TyreMarks>(t =>
        {
            t.wheels = [.. wheels];
            t.width = tyreWidth;
            t.smoke = smoke;
        });
    }

    /// <summary>Light grey smoke that rises and spreads, behind a rear wheel of <paramref name="root"/> at <paramref name="localSpot"/>.</summary>
    public static ParticleEffect AddSmoke(SceneObject root, string name, Vector3 localSpot)
    {
        ArgumentNullException.ThrowIfNull(root);
        var o = root.Scene.CreateObject(name, root);
        o.LocalPosition = localSpot;
        o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return o.AddComponent<ParticleEffect>(e =>
        {
            e.PlayOnStart = false;
            e.Additive = false;
            e.Rate = 22f;
            e.Lifetime = 1.4f;
            e.Speed = 1.2f;
            e.Spread = 50f;
            e.Size = 0.5f;
            e.EndSize = 2.2f;
            e.Gravity = new Vector3(0f, 0.6f, 0f);
            e.Color = new Color(0.86f, 0.86f, 0.84f, 0.32f);
            e.EndColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        });
    }
}
