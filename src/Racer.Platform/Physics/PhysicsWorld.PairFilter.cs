using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Racer.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Keeps triggers out of the collision response (their overlaps are found after each step
    /// instead), and drops pairs that cannot touch within the step.
    /// </summary>
    /// <remarks>
    /// With continuous collision on, Jitter2 widens a fast body's tree box by a multiple of its
    /// velocity, so a car at speed is paired with every road triangle for metres around, and with a
    /// car in the next lane, and each pair gets a sweep test. The box a body can really reach in one
    /// step (its exact box at the start of the step and that box moved by one step of velocity, grown
    /// for rotation) is far smaller; a pair whose two reaches do not meet is skipped. A side whose
    /// reach is not known this step (a kinematic body, a body without continuous collision) keeps
    /// the pair.
    /// </remarks>
    private sealed class PairFilter(PhysicsWorld owner) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            var ca = owner.OwnerOf(a, ba, out int ia);
            var cb = owner.OwnerOf(b, bb, out int ib);
            if (ca is { IsTrigger: true } || cb is { IsTrigger: true }) return false;
            if (ba == null || bb == null) return true;
            // Jitter2 itself drops a pair with no dynamic body in it; saying so here spares the rest.
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            if (!Reach(a, ba, ca, ia, owner.StepCount, out var loA, out var hiA) || !Reach(b, bb, cb, ib, owner.StepCount, out var loB, out var hiB)) return true;
            if (!(loA.X <= hiB.X && hiA.X >= loB.X && loA.Y <= hiB.Y && hiA.Y >= loB.Y && loA.Z <= hiB.Z && hiA.Z >= loB.Z)) return false;
            // Boxes meet, but a triangle is flat: on a road the car's box rides a hand's breadth
            // above dozens of triangles whose boxes it touches every step. Measured along the
            // triangle's own normal, a shape that stays on one side for the whole step cannot touch it.
            if (a is TriangleShape ta && bb.MotionType == MotionType.Dynamic) return !StaysOffPlane(ta, b, bb, cb!, ib);
            if (b is TriangleShape tb && ba.MotionType == MotionType.Dynamic) return !StaysOffPlane(tb, a, ba, ca!, ia);
            return true;
        }

        /// <summary>
        /// How far a shape must stay from a triangle's plane, beyond its travel along the normal and
        /// its spin, to be clear of it for the step. The step's own motion is already counted, so this
        /// covers only what changes within the step (gravity adds 4 mm). At 0.1 m a low car, whose
        /// body rides a few centimetres above the road, kept its road pairs and its continuous pass
        /// in every step (a third of map1's steps).
        /// </summary>
        public const float PlaneClearance = 0.03f;

        /// <summary>
        /// Whether a body shape stays clear of a triangle's plane (on either side) for a whole step,
        /// with the same allowance for spin as the boxes' reach and <see cref="PlaneClearance"/>.
        /// </summary>
        public static bool StaysOffPlane(TriangleShape triangle, RigidBodyShape shape, JBody body, Collider c, int index)
        {
            triangle.GetWorldVertices(out JVector va, out JVector vb, out JVector vc);
            JVector n = (vb - va) % (vc - va);
            float len = n.Length();
            if (!(len > 1e-12f)) return false;
            n *= 1f / len;
            var rb = c.Attached!;
            JQuaternion q = rb.StepStartOrientation;
            JVector p = rb.StepStartPosition;
            JVector local = JVector.ConjugatedTransform(n, q);
            JVector minus = -local;
            shape.SupportMap(in local, out JVector far);
            shape.SupportMap(in minus, out JVector near);
            float hi = (p + JVector.Transform(far, q) - va) * n;
            float lo = (p + JVector.Transform(near, q) - va) * n;
            ref var data = ref body.Data;
            float travel = (data.Velocity * n) * StepLength;
            var tight = c.TightBoxes[index];
            float size = ((Vector3)(tight.Max - tight.Min)).Length();
            float grow = PlaneClearance + ((Vector3)data.AngularVelocity).Length() * StepLength * size;
            return lo + MathF.Min(0f, travel) - grow > 0f || hi + MathF.Max(0f, travel) + grow < 0f;
        }

        /// <summary>The exact boxes of a fast body's shapes at the start of the step, for <see cref="Reach"/>.</summary>
        public static void MeasureTightBoxes(RigidBody b, long step)
        {
            var jb = b.Body!;
            JQuaternion q = jb.Orientation;
            JVector p = jb.Position;
            b.StepStartPosition = p;
            b.StepStartOrientation = q;
            foreach (var c in b.Colliders)
            {
                c.TightBoxes.Clear();
                foreach (var shape in c.Shapes)
                {
                    shape.CalculateBoundingBox(q, p, out JBoundingBox box);
                    c.TightBoxes.Add(box);
                }
            }
            b.TightBoxStep = step;
        }

        /// <summary>Where a shape can be during this step, if that is known: a static shape's box, or a measured body shape's swept box.</summary>
        private static bool Reach(RigidBodyShape shape, JBody body, Collider? c, int index, long step, out Vector3 lo, out Vector3 hi)
        {
            if (body.MotionType == MotionType.Static)
            {
                var box = shape.WorldBoundingBox;
                lo = box.Min;
                hi = box.Max;
                return true;
            }
            lo = hi = default;
            if (c == null || index < 0 || index >= c.TightBoxes.Count || c.Attached is not { } rb || rb.TightBoxStep != step) return false;
            SweptBox(c.TightBoxes[index], body, out lo, out hi);
            return true;
        }

        /// <summary>A body shape's exact box at the start of the step, moved by one step of the body's velocity and grown for its spin.</summary>
        public static void SweptBox(in JBoundingBox tight, JBody body, out Vector3 lo, out Vector3 hi)
        {
            ref var data = ref body.Data;
            Vector3 travel = (Vector3)data.Velocity * StepLength;
            Vector3 min = tight.Min, max = tight.Max;
            Vector3 size = max - min;
            float grow = 0.1f + ((Vector3)data.AngularVelocity).Length() * StepLength * size.Length() + 0.25f * travel.Length();
            lo = Vector3.Min(min, min + travel) - new Vector3(grow);
            hi = Vector3.Max(max, max + travel) + new Vector3(grow);
        }

        /// <summary>The growth <see cref="SweptBox"/> gives a box beyond its travel (at least as much, never less).</summary>
        public static float Allowance(in JBoundingBox tight, Vector3 velocity, Vector3 angularVelocity)
        {
            Vector3 size = (Vector3)tight.Max - (Vector3)tight.Min;
            return 0.1f + angularVelocity.Length() * StepLength * size.Length() + 0.25f * (velocity * StepLength).Length();
        }
    }
}
