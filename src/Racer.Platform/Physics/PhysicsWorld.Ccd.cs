using System.Numerics;
using Jitter2.Dynamics;

namespace Racer.Platform.Physics;

// Continuous collision, only in the steps where it can find something. Jitter2 sends every
// continuous body's shapes through its tree each step and hands what they meet to the pair
// filter, which keeps a pair only if the two one-step reaches meet. When a body's reaches meet no
// solid static shape and no other body's reach, every pair it could bring is one the filter would
// drop: its continuous pass is switched off for the step and nothing about the step changes but
// the cost. A body whose reach is not known (kinematic, or without continuous collision) could
// meet anything, so while one is about every continuous body keeps its pass.
public sealed partial class PhysicsWorld
{
    private readonly List<(RigidBody Body, Vector3 Lo, Vector3 Hi)> reaches = [];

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
                    reaches.Add((b, lo, hi));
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

    private bool MayMeetAnything(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var (body, lo, hi) = reaches[i];
            if (AnyStaticBoxMeets(lo, hi)) return true;
            for (int k = 0; k < reaches.Count; k++)
            {
                var (other, olo, ohi) = reaches[k];
                if (other == body) continue;
                if (lo.X <= ohi.X && hi.X >= olo.X && lo.Y <= ohi.Y && hi.Y >= olo.Y && lo.Z <= ohi.Z && hi.Z >= olo.Z) return true;
            }
        }
        return false;
    }
}
