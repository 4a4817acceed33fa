using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Racer.Platform.Physics;

// Ray casts against every collider, for the game (sensors, resets) and for the wheels.
public sealed partial class PhysicsWorld
{
    private JBody? rayIgnore;
    private bool rayHitsTriggers;
    private DynamicTree.RayCastFilterPre? rayFilter;
    private DynamicTree.RayCastFilterPost? rayHitFilter;

    /// <summary>How far a ray that missed is moved aside for its second try.</summary>
    private const float EdgeNudge = 0.0005f;

    private static readonly Vector3 SlantAxis = Vector3.Normalize(new Vector3(0.267f, 0.535f, 0.802f));

    /// <summary>
    /// The first collider along the ray from <paramref name="origin"/> in <paramref name="direction"/>
    /// within <paramref name="maxDistance"/>. Triggers are hit unless <paramref name="hitTriggers"/> is false;
    /// the colliders of <paramref name="ignore"/> (the caster's own body, say) are passed through.
    /// A non-finite or zero ray hits nothing.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, RigidBody? ignore = null, bool hitTriggers = true)
    {
        hit = default;
        if (!FiniteGuard.IsFinite(origin) || !FiniteGuard.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        Sync();
        var dir = direction / len;
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        if (!CastRayThroughGrids(origin, dir, reach, ignore?.Body, hitTriggers, out var collider, out var normal, out float distance, out bool near))
        {
            // No shape's box, grown by a centimetre, came near the ray: none can meet it half a
            // millimetre aside either. Most of the bots' sensor rays miss, and this spares their retry.
            if (!near) return false;
            // Jitter2 misses both triangles when a ray runs exactly through their shared edge (a
            // ray straight down a grid line of a road, say). Half a millimetre aside it hits.
            // Aside along no axis and no diagonal, so a ray on a grid line or a vertex leaves it too.
            var across = Vector3.Cross(dir, SlantAxis);
            if (across.LengthSquared() < 1e-6f) across = Vector3.Cross(dir, Vector3.UnitX);
            var aside = Vector3.Normalize(across) * EdgeNudge;
            if (!CastRayThroughGrids(origin + aside, dir, reach, ignore?.Body, hitTriggers, out collider, out normal, out distance, out _)) return false;
            origin += aside;
        }
        hit = new RayHit(collider!, origin + dir * distance, normal, distance);
        return true;
    }

    /// <summary>
    /// <see cref="CastRay"/>'s answer found through the static shapes' grids and the bodies' shapes
    /// one by one, as the wheels' rays are, instead of walking the tree: the bots' short sensor rays
    /// were a tenth of a race frame, most of it in the tree's twenty-odd levels of road triangles.
    /// A ray too long for the grids is the tree's. <paramref name="near"/>: whether any shape's box
    /// grown by a centimetre met the ray (always, when the tree answered).
    /// </summary>
    internal bool CastRayThroughGrids(Vector3 origin, Vector3 unitDirection, float maxDistance, JBody? ignore, bool hitTriggers,
        out Collider? collider, out Vector3 normal, out float distance, out bool near)
    {
        RefreshRayShapes();
        float best = maxDistance;
        RigidBodyShape? shape = null;
        collider = null;
        normal = Vector3.Zero;
        meshGrid.BoxesMet = looseGrid.BoxesMet = 0;
        meshGrid.CountNear = looseGrid.CountNear = true;
        near = true;
        bool gridded = meshGrid.RayCast(origin, unitDirection, ref best, ref shape, ref collider, ref normal, hitTriggers)
            && looseGrid.RayCast(origin, unitDirection, ref best, ref shape, ref collider, ref normal, hitTriggers);
        meshGrid.CountNear = looseGrid.CountNear = false;
        if (!gridded) return CastRay(origin, unitDirection, maxDistance, ignore, hitTriggers, out collider, out normal, out distance);
        int met = meshGrid.BoxesMet + looseGrid.BoxesMet;
        met += CastAgainstBodies(origin, unitDirection, ignore, hitTriggers, ref best, ref shape, ref collider, ref normal);
        distance = best;
        near = met > 0;
        return shape != null;
    }

    /// <summary>
    /// Brings <paramref name="best"/> down to the nearest hit on the bodies' shapes (none of
    /// <paramref name="ignore"/>'s; triggers only when asked), one by one behind a test of each
    /// shape's box grown by a centimetre. Answers how many of those boxes the ray met.
    /// </summary>
    private int CastAgainstBodies(Vector3 origin, Vector3 unitDirection, JBody? ignore, bool hitTriggers,
        ref float best, ref RigidBodyShape? shape, ref Collider? collider, ref Vector3 normal)
    {
        int met = 0;
        JVector o = origin, d = unitDirection;
        foreach (var (s, owner) in bodyShapes)
        {
            if (s.RigidBody == ignore || (owner.IsTrigger && !hitTriggers)) continue;
            JBoundingBox box = s.WorldBoundingBox;
            if (!ShapeGrid.RayMeetsBox((Vector3)box.Min - new Vector3(0.01f), (Vector3)box.Max + new Vector3(0.01f), origin, unitDirection, best)) continue;
            met++;
            if (!s.RayCast(in o, in d, out JVector n, out float lambda) || !(lambda < best)) continue;
            best = lambda;
            shape = s;
            collider = owner;
            normal = n;
        }
        return met;
    }

    internal bool CastRay(Vector3 origin, Vector3 unitDirection, float maxDistance, JBody? ignore, bool hitTriggers,
        out Collider? collider, out Vector3 normal, out float distance)
    {
        rayIgnore = ignore;
        rayHitsTriggers = hitTriggers;
        rayFilter ??= RayFilter;
        rayHitFilter ??= RayHitFilter;
        JVector o = origin, d = unitDirection;
        bool found = world.DynamicTree.RayCast(o, d, maxDistance, rayFilter, hitTriggers ? null : rayHitFilter, out var proxy, out var n, out float lambda);
        rayIgnore = null;
        collider = null;
        normal = n;
        distance = lambda;
        if (!found || proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape, out collider)) return false;
        return lambda <= maxDistance;
    }

    // The cheap test runs for every candidate on the ray's way; the look-up of the collider only
    // for the shapes actually hit.
    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && (rayIgnore == null || shape.RigidBody != rayIgnore);

    private bool RayHitFilter(DynamicTree.RayCastResult hit) =>
        hit.Entity is RigidBodyShape shape && shapeOwners.TryGetValue(shape, out var c) && (rayHitsTriggers || !c.IsTrigger);
}
