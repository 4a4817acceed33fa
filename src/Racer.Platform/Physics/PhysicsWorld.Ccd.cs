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
        float grow = 0.1f + ((Vector3)data.AngularVelocity).Length() * StepLength * size.Length();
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
    /// long that overlap, yet they close on each other only by what their velocities differ.
    /// </summary>
    private static bool MayApproach(RigidBody a, in JBoundingBox boxA, RigidBody b, in JBoundingBox boxB)
    {
        ref var da = ref a.Body!.Data;
        ref var db = ref b.Body!.Data;
        float grow = PairFilter.Allowance(boxA, (Vector3)da.Velocity, (Vector3)da.AngularVelocity)
                     + PairFilter.Allowance(boxB, (Vector3)db.Velocity, (Vector3)db.AngularVelocity);
        Vector3 closing = ((Vector3)db.Velocity - (Vector3)da.Velocity) * StepLength;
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
                    && MayApproach(body, collider.TightBoxes[index], other, oc.TightBoxes[oi])) return true;
            }
        }
        return false;
    }
}
