using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Racer.Platform.Physics;

// Continuous collision, only in the steps where it can find something. Jitter2 sends every
// continuous body's shapes through its tree each step and hands what they meet to the pair
// filter, which keeps a pair only if the two one-step reaches meet and, for a triangle, only if
// the shape does not stay clear of the triangle's plane. When a body's reaches meet no solid
// static shape the filter would keep and no other body's reach, every pair it could bring is one
// the filter would drop: its continuous pass is switched off for the step and nothing about the
// step changes but the cost. The road is the case that matters: a car's reach always meets the
// boxes of the triangles a hand's breadth under it, and their planes are what the car stays off. A body whose reach is not known (kinematic, or without continuous collision) could
// meet anything, so while one is about every continuous body keeps its pass.
public sealed partial class PhysicsWorld
{
    private readonly List<(RigidBody Body, Vector3 Lo, Vector3 Hi, Collider Collider, int Index)> reaches = [];
    private readonly List<RigidBodyShape> staticsInReach = [];

    private void DecideContinuousCollision()
    {
        bool allKnown = true;
        foreach (var b in bodies)
        {
            var jb = b.Body;
            if (jb == null || jb.MotionType == MotionType.Static) continue;
            if (!b.ContinuousCollision || jb.MotionType != MotionType.Dynamic) allKnown = false;
        }
        if (!allKnown)
        {
            foreach (var b in bodies)
                if (b.Body != null) b.Body.EnableCcd = b.ContinuousCollision;
            return;
        }

        RefreshRayShapes();
        reaches.Clear();
        foreach (var b in bodies)
        {
            if (b.Body == null || !b.ContinuousCollision) continue;
            foreach (var c in b.Colliders)
            {
                if (c.IsTrigger) continue;
                for (int i = 0; i < c.TightBoxes.Count; i++)
                {
                    PairFilter.SweptBox(c.TightBoxes[i], b.Body, out var lo, out var hi);
                    reaches.Add((b, lo, hi, c, i));
                }
            }
        }
        int start = 0;
        foreach (var b in bodies)
        {
            if (b.Body == null || !b.ContinuousCollision) continue;
            int end = start;
            while (end < reaches.Count && reaches[end].Body == b) end++;
            b.Body.EnableCcd = MayMeetAnything(start, end);
            start = end;
        }
    }

    /// <summary>Whether the filter would keep a pair of this body shape with a static shape: the same two tests, box then plane.</summary>
    private bool MayMeetStatic(RigidBody body, Vector3 lo, Vector3 hi, Collider collider, int index)
    {
        staticsInReach.Clear();
        // The triangles the box clearly stays off need no exact test; that is most of the road.
        var jb = body.Body!;
        ref var data = ref jb.Data;
        var tight = collider.TightBoxes[index];
        Vector3 size = (Vector3)(tight.Max - tight.Min);
        float grow = PairFilter.PlaneClearance + ((Vector3)data.AngularVelocity).Length() * StepLength * size.Length();
        var sweep = new ShapeGrid.Sweep(tight.Min, tight.Max, (Vector3)data.Velocity * StepLength, grow);
        StaticShapesMeeting(lo, hi, sweep, staticsInReach);
        if (staticsInReach.Count == 0) return false;
        var shape = collider.Shapes[index];
        foreach (var s in staticsInReach)
            if (s is not TriangleShape t || !PairFilter.StaysOffPlane(t, shape, jb, collider, index)) return true;
        return false;
    }

    /// <summary>
    /// Whether two body shapes can come within their allowances of each other in the step, judged by
    /// their motion relative to each other: two cars side by side at 50 m/s have reaches a metre
    /// long that overlap, yet they close on each other only by what their velocities differ. The
    /// boxes around them are wide for cars that run diagonally across the world's axes, so the
    /// shapes themselves are measured too, along each body's own axes.
    /// </summary>
    private static bool MayApproach(RigidBody a, Collider ca, int ia, RigidBody b, Collider cb, int ib)
    {
        var boxA = ca.TightBoxes[ia];
        var boxB = cb.TightBoxes[ib];
        ref var da = ref a.Body!.Data;
        ref var db = ref b.Body!.Data;
        float grow = PairFilter.Allowance(boxA, (Vector3)da.Velocity, (Vector3)da.AngularVelocity)
                     + PairFilter.Allowance(boxB, (Vector3)db.Velocity, (Vector3)db.AngularVelocity);
        Vector3 closing = ((Vector3)db.Velocity - (Vector3)da.Velocity) * StepLength;
        if (!BoxesMayApproach(boxA, boxB, closing, grow)) return false;
        var shapeA = ca.Shapes[ia];
        var shapeB = cb.Shapes[ib];
        JQuaternion qa = a.StepStartOrientation, qb = b.StepStartOrientation;
        for (int axis = 0; axis < 6; axis++)
        {
            var q = axis < 3 ? qa : qb;
            JVector unit = (axis % 3) switch { 0 => JVector.UnitX, 1 => JVector.UnitY, _ => JVector.UnitZ };
            Vector3 along = JVector.Transform(unit, q);
            Extent(shapeA, a, along, out float loA, out float hiA);
            Extent(shapeB, b, along, out float loB, out float hiB);
            float shift = Vector3.Dot(closing, along);
            loB += MathF.Min(0f, shift);
            hiB += MathF.Max(0f, shift);
            if (hiA + grow < loB || hiB + grow < loA) return false;
        }
        return true;
    }

    /// <summary>Where a body shape lies along a unit axis at the start of the step.</summary>
    private static void Extent(RigidBodyShape shape, RigidBody body, Vector3 along, out float lo, out float hi)
    {
        JQuaternion q = body.StepStartOrientation;
        JVector p = body.StepStartPosition;
        JVector local = JVector.ConjugatedTransform(along, q);
        JVector minus = -local;
        shape.SupportMap(in local, out JVector far);
        shape.SupportMap(in minus, out JVector near);
        hi = Vector3.Dot((Vector3)(p + JVector.Transform(far, q)), along);
        lo = Vector3.Dot((Vector3)(p + JVector.Transform(near, q)), along);
    }

    private static bool BoxesMayApproach(in JBoundingBox boxA, in JBoundingBox boxB, Vector3 closing, float grow)
    {
        Vector3 bMin = boxB.Min, bMax = boxB.Max;
        Vector3 lo = Vector3.Min(bMin, bMin + closing) - new Vector3(grow);
        Vector3 hi = Vector3.Max(bMax, bMax + closing) + new Vector3(grow);
        Vector3 aMin = boxA.Min, aMax = boxA.Max;
        return aMin.X <= hi.X && aMax.X >= lo.X && aMin.Y <= hi.Y && aMax.Y >= lo.Y && aMin.Z <= hi.Z && aMax.Z >= lo.Z;
    }

    private bool MayMeetAnything(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var (body, lo, hi, collider, index) = reaches[i];
            if (MayMeetStatic(body, lo, hi, collider, index)) return true;
            for (int k = 0; k < reaches.Count; k++)
            {
                var (other, olo, ohi, oc, oi) = reaches[k];
                if (other == body) continue;
                if (lo.X <= ohi.X && hi.X >= olo.X && lo.Y <= ohi.Y && hi.Y >= olo.Y && lo.Z <= ohi.Z && hi.Z >= olo.Z
                    && MayApproach(body, collider, index, other, oc, oi)) return true;
            }
        }
        return false;
    }
}
