using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Racer.Platform.Physics;

// The wheels' rays. Static shapes are found through grids of our own, the shapes on bodies
// (few: cars, crates) by their boxes one by one; all use the shapes' own ray tests and keep the
// nearest hit the way Jitter2's tree does, so a wheel meets exactly what a tree query would give.
// Meshes and the other static colliders have a grid each: a gift or a gate switched on or off
// rebuilds only the small one, not the one over a road's tens of thousands of triangles.
public sealed partial class PhysicsWorld
{
    private readonly ShapeGrid meshGrid = new();
    private readonly ShapeGrid looseGrid = new();
    private readonly List<(RigidBodyShape Shape, Collider Owner)> gridShapes = [];
    private readonly List<(RigidBodyShape Shape, Collider Owner)> bodyShapes = [];
    private bool meshShapesChanged = true;
    private bool looseShapesChanged = true;
    private bool bodyShapesChanged = true;

    private void ShapesChanged(Collider c)
    {
        if (!c.IsStatic) bodyShapesChanged = true;
        else if (c is MeshCollider) meshShapesChanged = true;
        else looseShapesChanged = true;
    }

    /// <summary>Adds every solid static shape whose box meets the box from <paramref name="lo"/> to <paramref name="hi"/> to <paramref name="found"/>, but for triangles <paramref name="sweep"/> clearly stays off.</summary>
    private void StaticShapesMeeting(Vector3 lo, Vector3 hi, in ShapeGrid.Sweep sweep, List<RigidBodyShape> found)
    {
        meshGrid.SolidShapesMeeting(lo, hi, sweep, found);
        looseGrid.SolidShapesMeeting(lo, hi, sweep, found);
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
        if (!meshGrid.RayCast(origin, unitDirection, ref best, ref shape, ref collider, ref normal)
            || !looseGrid.RayCast(origin, unitDirection, ref best, ref shape, ref collider, ref normal))
            return CastRay(origin, unitDirection, maxDistance, ignore, hitTriggers: false, out collider, out normal, out distance);
        CastAgainstBodies(origin, unitDirection, ignore, hitTriggers: false, ref best, ref shape, ref collider, ref normal);
        distance = best;
        return shape != null;
    }

    private void BuildGrid(ShapeGrid grid, bool meshes)
    {
        gridShapes.Clear();
        foreach (var c in colliders)
            if (c.Registered && c.IsStatic && c is MeshCollider == meshes)
                foreach (var s in c.Shapes) gridShapes.Add((s, c));
        grid.Build(gridShapes);
        gridShapes.Clear();
    }

    private void RefreshRayShapes()
    {
        if (meshShapesChanged)
        {
            meshShapesChanged = false;
            BuildGrid(meshGrid, meshes: true);
        }
        if (looseShapesChanged)
        {
            looseShapesChanged = false;
            BuildGrid(looseGrid, meshes: false);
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
