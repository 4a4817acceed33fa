using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Racer.Platform.Physics;

/// <summary>
/// A flat grid (across x and z) over the static shapes, for the short rays the wheels cast every
/// step. Jitter2's tree answers such a ray by walking some twenty levels of road triangles; the
/// grid goes straight to the few shapes under the wheel. Each candidate is tested with the shape's
/// own ray test, the one the tree uses, so the answer is the tree's.
/// </summary>
internal sealed class ShapeGrid
{
    /// <summary>Shapes that would cover more cells than this are tested on every ray instead.</summary>
    private const int MaxCellsPerShape = 256;

    /// <summary>The grid never has more cells than this; wide, coarse meshes get larger cells.</summary>
    private const int MaxCells = 1 << 20;

    /// <summary>A ray that crosses more cells than this is left to the tree.</summary>
    private const int MaxCellsPerRay = 64;

    // Boxes are grown a little so that a hit the shape's own test finds on its very edge is
    // never culled by rounding in the box test.
    private const float BoxMargin = 0.01f;

    private RigidBodyShape[] shapes = [];
    private Collider[] owners = [];
    private Box[] boxes = [];
    private int[] seen = [];
    private int query;
    private int[] cellStart = [];
    private int[] cellItems = [];
    private int[] everywhere = [];
    private float originX, originZ, cellSize = 1f, inverseCell = 1f;
    private int cellsX, cellsZ;

    private struct Box
    {
        public Vector3 Min, Max;
    }

    public int Count => shapes.Length;

    /// <summary>Shapes whose (grown) box a ray has met, so that their own test ran; the caller zeroes it.</summary>
    public int BoxesMet;

    public void Build(List<(RigidBodyShape Shape, Collider Owner)> items)
    {
        int n = items.Count;
        shapes = new RigidBodyShape[n];
        owners = new Collider[n];
        boxes = new Box[n];
        seen = new int[n];
        query = 0;
        cellsX = cellsZ = 0;
        cellStart = [0];
        cellItems = [];
        everywhere = [];
        if (n == 0) return;

        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var extents = new float[n];
        for (int i = 0; i < n; i++)
        {
            shapes[i] = items[i].Shape;
            owners[i] = items[i].Owner;
            JBoundingBox wb = items[i].Shape.WorldBoundingBox;
            Vector3 min = (Vector3)wb.Min - new Vector3(BoxMargin), max = (Vector3)wb.Max + new Vector3(BoxMargin);
            boxes[i] = new Box { Min = min, Max = max };
            lo = Vector3.Min(lo, min);
            hi = Vector3.Max(hi, max);
            extents[i] = MathF.Max(max.X - min.X, max.Z - min.Z);
        }

        // Cells about half the typical shape across: a point then has a handful of candidates.
        Array.Sort(extents);
        float size = MathF.Max(0.25f, 0.5f * extents[n / 2]);
        float spanX = MathF.Max(hi.X - lo.X, size), spanZ = MathF.Max(hi.Z - lo.Z, size);
        while ((double)Math.Ceiling(spanX / size) * Math.Ceiling(spanZ / size) > MaxCells) size *= 1.5f;
        cellSize = size;
        inverseCell = 1f / size;
        originX = lo.X;
        originZ = lo.Z;
        cellsX = Math.Max(1, (int)MathF.Ceiling(spanX / size));
        cellsZ = Math.Max(1, (int)MathF.Ceiling(spanZ / size));

        var counts = new int[cellsX * cellsZ + 1];
        var big = new List<int>();
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int c = 1; c < counts.Length; c++) counts[c] += counts[c - 1];
                cellStart = (int[])counts.Clone();
                cellItems = new int[counts[^1]];
            }
            for (int i = 0; i < n; i++)
            {
                CellRange(boxes[i].Min, boxes[i].Max, out int x0, out int x1, out int z0, out int z1);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
                {
                    if (pass == 0) big.Add(i);
                    continue;
                }
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = z * cellsX + x;
                        if (pass == 0) counts[cell + 1]++;
                        else cellItems[counts[cell]++] = i;
                    }
            }
        }
        everywhere = [.. big];
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Clamp((int)MathF.Floor((min.X - originX) * inverseCell), cellsX);
        x1 = Clamp((int)MathF.Floor((max.X - originX) * inverseCell), cellsX);
        z0 = Clamp((int)MathF.Floor((min.Z - originZ) * inverseCell), cellsZ);
        z1 = Clamp((int)MathF.Floor((max.Z - originZ) * inverseCell), cellsZ);
    }

    private static int Clamp(int v, int count) => v < 0 ? 0 : v >= count ? count - 1 : v;

    /// <summary>
    /// The nearest hit on a solid (non-trigger) shape, or on any shape with <paramref name="triggers"/>,
    /// with a distance below <paramref name="best"/>, which it lowers. False when the ray crosses too
    /// many cells for the grid to be worth it: the caller then asks the tree.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, ref float best, ref RigidBodyShape? hitShape, ref Collider? hitOwner, ref Vector3 hitNormal, bool triggers = false)
    {
        if (shapes.Length == 0) return true;
        var end = origin + direction * best;
        float minX = MathF.Min(origin.X, end.X), maxX = MathF.Max(origin.X, end.X);
        float minZ = MathF.Min(origin.Z, end.Z), maxZ = MathF.Max(origin.Z, end.Z);
        float gx0 = originX, gz0 = originZ, gx1 = originX + cellsX * cellSize, gz1 = originZ + cellsZ * cellSize;
        if (++query == int.MaxValue)
        {
            Array.Clear(seen);
            query = 1;
        }
        foreach (int i in everywhere) Test(i, origin, direction, ref best, ref hitShape, ref hitOwner, ref hitNormal, triggers);
        // Outside the grid's bounds there are no gridded shapes.
        if (maxX < gx0 || minX > gx1 || maxZ < gz0 || minZ > gz1) return true;
        CellRange(new Vector3(minX, 0f, minZ), new Vector3(maxX, 0f, maxZ), out int x0, out int x1, out int z0, out int z1);
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerRay) return false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * cellsX + x;
                for (int k = cellStart[cell], e = cellStart[cell + 1]; k < e; k++)
                {
                    int i = cellItems[k];
                    if (seen[i] == query) continue;
                    seen[i] = query;
                    Test(i, origin, direction, ref best, ref hitShape, ref hitOwner, ref hitNormal, triggers);
                }
            }
        return true;
    }

    /// <summary>Adds each solid (non-trigger) shape whose box meets the box from <paramref name="lo"/> to <paramref name="hi"/> to <paramref name="found"/>, once.</summary>
    public void SolidShapesMeeting(Vector3 lo, Vector3 hi, List<RigidBodyShape> found)
    {
        if (shapes.Length == 0) return;
        foreach (int i in everywhere)
            if (BoxesMeet(i, lo, hi)) found.Add(shapes[i]);
        float gx1 = originX + cellsX * cellSize, gz1 = originZ + cellsZ * cellSize;
        if (hi.X < originX || lo.X > gx1 || hi.Z < originZ || lo.Z > gz1) return;
        if (++query == int.MaxValue)
        {
            Array.Clear(seen);
            query = 1;
        }
        CellRange(lo, hi, out int x0, out int x1, out int z0, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * cellsX + x;
                for (int k = cellStart[cell], e = cellStart[cell + 1]; k < e; k++)
                {
                    int i = cellItems[k];
                    if (seen[i] == query) continue;
                    seen[i] = query;
                    if (BoxesMeet(i, lo, hi)) found.Add(shapes[i]);
                }
            }
    }

    private bool BoxesMeet(int i, Vector3 lo, Vector3 hi)
    {
        ref readonly var box = ref boxes[i];
        return lo.X <= box.Max.X && hi.X >= box.Min.X && lo.Y <= box.Max.Y && hi.Y >= box.Min.Y && lo.Z <= box.Max.Z && hi.Z >= box.Min.Z
            && !owners[i].IsTrigger;
    }

    private void Test(int i, Vector3 origin, Vector3 direction, ref float best, ref RigidBodyShape? hitShape, ref Collider? hitOwner, ref Vector3 hitNormal, bool triggers)
    {
        ref readonly var box = ref boxes[i];
        if (!RayMeetsBox(box.Min, box.Max, origin, direction, best)) return;
        var owner = owners[i];
        if (owner.IsTrigger && !triggers) return;
        BoxesMet++;
        JVector o = origin, d = direction;
        if (!shapes[i].RayCast(in o, in d, out JVector n, out float lambda) || !(lambda < best)) return;
        best = lambda;
        hitShape = shapes[i];
        hitOwner = owner;
        hitNormal = n;
    }

    /// <summary>Whether the ray meets the box before <paramref name="maxT"/> (slab test, safe for axis-parallel rays).</summary>
    internal static bool RayMeetsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 direction, float maxT)
    {
        float enter = 0f, exit = maxT;
        if (!Slab(min.X, max.X, origin.X, direction.X, ref enter, ref exit)) return false;
        if (!Slab(min.Y, max.Y, origin.Y, direction.Y, ref enter, ref exit)) return false;
        return Slab(min.Z, max.Z, origin.Z, direction.Z, ref enter, ref exit);
    }

    private static bool Slab(float min, float max, float o, float d, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-20f) return o >= min && o <= max;
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }
}
