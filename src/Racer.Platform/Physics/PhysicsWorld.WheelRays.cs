using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Racer.Platform.Physics;

// The wheels' rays. Static shapes are found through a grid of our own, the shapes on bodies
// (few: cars, crates) by their boxes one by one; both use the shapes' own ray tests and keep the
// nearest hit the way Jitter2's tree does, so a wheel meets exactly what a tree query would give.
public sealed partial class PhysicsWorld
{
    private readonly ShapeGrid staticGrid = new();
    private readonly List<(RigidBodyShape Shape, Collider Owner)> staticShapes = [];
    private readonly List<(RigidBodyShape Shape, Collider Owner)> bodyShapes = [];
    private bool staticShapesChanged = true;
    private bool bodyShapesChanged = true;

    private void ShapesChanged(Collider c)
    {
        if (c.IsStatic) staticShapesChanged = true;
        else bodyShapesChanged = true;
    }

    /// <summary>
    /// <see cref="CastRay"/> without triggers, for a wheel on <paramref name="ignore"/>: the same
    /// answer, found without walking the tree.
    /// </summary>
    internal bool CastWheelRay(Vector3 origin, Vector3 unitDirection, float maxDistance, JBody ignore,
        out Collider? collider, out Vector3 normal, out float distance)
    {
        RefreshRayShapes();
        float best = maxDistance;
        RigidBodyShape? shape = null;
        collider = null;
        normal = Vector3.Zero;
        if (!staticGrid.RayCast(origin, unitDirection, ref best, ref shape, ref collider, ref normal))
            return CastRay(origin, unitDirection, maxDistance, ignore, hitTriggers: false, out collider, out normal, out distance);
        JVector o = origin, d = unitDirection;
        foreach (var (s, owner) in bodyShapes)
        {
            if (s.RigidBody == ignore || owner.isTrigger) continue;
            JBoundingBox box = s.WorldBoundingBox;
            if (!ShapeGrid.RayMeetsBox((Vector3)box.Min - new Vector3(0.01f), (Vector3)box.Max + new Vector3(0.01f), origin, unitDirection, best)) continue;
            if (!s.RayCast(in o, in d, out JVector n, out float lambda) || !(lambda < best)) continue;
            best = lambda;
            shape = s;
            collider = owner;
            normal = n;
        }
        distance = best;
        return shape != null;
    }

    private void RefreshRayShapes()
    {
        if (staticShapesChanged)
        {
            staticShapesChanged = false;
            staticShapes.Clear();
            foreach (var c in colliders)
                if (c.Registered && c.IsStatic)
                    foreach (var s in c.Shapes) staticShapes.Add((s, c));
            staticGrid.Build(staticShapes);
            staticShapes.Clear();
        }
        if (bodyShapesChanged)
        {
            bodyShapesChanged = false;
            bodyShapes.Clear();
            foreach (var b in bodies)
            {
                if (b.Body == null) continue;
                foreach (var c in b.Colliders)
                    foreach (var s in c.Shapes) bodyShapes.Add((s, c));
            }
        }
    }
}
