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
    private Corners[] corners = [];
    private int[] seen = [];
    private int query;
    private int[] cellStart = [];
    private int[] cellItems = [];
    private int[] everywhere = [];

    // A finer layer for short rays (the wheels'), listing each triangle only in the cells its own
    // outline (seen from above) touches rather than every cell of its box: a long diagonal road strip
    // covers about half its box, and the road, the verge and the barriers' feet overlap by box.
    private const int FineSplit = 2;
    private int[] fineStart = [];
    private int[] fineItems = [];
    private int fineX, fineZ;
    private float inverseFine = 1f;
    private float originX, originZ, cellSize = 1f, inverseCell = 1f;
    private int cellsX, cellsZ;

    private struct Box
    {
        public Vector3 Min, Max;
    }

    // A triangle's corner and two edges, for a quick look before its own ray test: a road's long
    // strips have boxes that overlap by the dozen, and under a wheel most of the triangles whose
    // boxes the ray crosses lie well to one side of it.
    private struct Corners
    {
        public Vector3 A, AB, AC;
        public Vector3 Normal;
        public float Offset;
        public bool Known;
    }

    /// <summary>
    /// Where a body shape can be along a plane's normal within a step, from its box at the start of
    /// the step (which holds the shape), the step's travel and the allowance for spin.
    /// </summary>
    public readonly struct Sweep(Vector3 boxMin, Vector3 boxMax, Vector3 travel, float grow)
    {
        /// <summary>Leeway for rounding: the exact test this stands in front of has its own.</summary>
        private const float Slack = 2e-3f;

        /// <summary>Whether the box stays on one side of the plane n·x = offset by more than the slack for the whole step.</summary>
        public bool ClearlyOff(Vector3 n, float offset)
        {
            var a = boxMin * n;
            var b = boxMax * n;
            var lo = Vector3.Min(a, b);
            var hi = Vector3.Max(a, b);
            float below = lo.X + lo.Y + lo.Z - offset, above = hi.X + hi.Y + hi.Z - offset;
            float along = Vector3.Dot(travel, n);
            return below + MathF.Min(0f, along) - grow > Slack || above + MathF.Max(0f, along) + grow < -Slack;
        }
    }

    /// <summary>How far outside a triangle (in its own barycentric measure) a ray may pass and still get the exact test.</summary>
    private const float EdgeSlack = 1e-3f;

    /// <summary>How far before its start or past its end (m) a ray may meet a triangle's plane and still get the exact test.</summary>
    private const float DistanceSlack = 0.01f;

    public int Count => shapes.Length;

    /// <summary>
    /// Shapes near enough a ray that a ray half a millimetre aside might meet them: their grown box
    /// met it (also the triangles the quick look passed by). Counted only when <see cref="CountNear"/>
    /// is set; the caller zeroes it.
    /// </summary>
    public int BoxesMet;

    public bool CountNear;

    public void Build(List<(RigidBodyShape Shape, Collider Owner)> items)
    {
        int n = items.Count;
        shapes = new RigidBodyShape[n];
        owners = new Collider[n];
        boxes = new Box[n];
        corners = new Corners[n];
        seen = new int[n];
        query = 0;
        cellsX = cellsZ = 0;
        cellStart = [0];
        cellItems = [];
        everywhere = [];
        fineStart = [0];
        fineItems = [];
        fineX = fineZ = 0;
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
            if (items[i].Shape is TriangleShape triangle)
            {
                triangle.GetWorldVertices(out JVector a, out JVector b, out JVector c);
                Vector3 ab = (Vector3)b - a, ac = (Vector3)c - a, normal = Vector3.Cross(ab, ac);
                float area = normal.Length();
                normal = area > 1e-12f ? normal / area : Vector3.Zero;
                corners[i] = new Corners { A = a, AB = ab, AC = ac, Normal = normal, Offset = Vector3.Dot(normal, a), Known = true };
            }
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
        BuildFine(big);
    }

    private void BuildFine(List<int> big)
    {
        int n = shapes.Length;
        fineX = cellsX * FineSplit;
        fineZ = cellsZ * FineSplit;
        float fine = cellSize / FineSplit;
        inverseFine = 1f / fine;
        var skip = new bool[n];
        foreach (int i in big) skip[i] = true;
        // Each shape's rows of cells, found once: (row, first cell, last cell), shape by shape.
        var spans = new List<(int Row, int From, int To)>(n * 8);
        var firstSpan = new int[n + 1];
        var counts = new int[fineX * fineZ + 1];
        for (int i = 0; i < n; i++)
        {
            firstSpan[i] = spans.Count;
            if (skip[i]) continue;
            ref readonly var box = ref boxes[i];
            FineRange(box.Min.X, box.Max.X, box.Min.Z, box.Max.Z, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                int from = x0, to = x1;
                if (corners[i].Known)
                {
                    // Only the cells of this row that the triangle's outline crosses, with the boxes' margin.
                    float rowLo = originZ + z * fine - BoxMargin, rowHi = rowLo + fine + 2f * BoxMargin;
                    if (!OutlineAcross(in corners[i], rowLo, rowHi, out float left, out float right)) continue;
                    from = Math.Max(x0, Clamp((int)MathF.Floor((left - BoxMargin - originX) * inverseFine), fineX));
                    to = Math.Min(x1, Clamp((int)MathF.Floor((right + BoxMargin - originX) * inverseFine), fineX));
                }
                spans.Add((z, from, to));
                int rowStart = z * fineX;
                for (int x = from; x <= to; x++) counts[rowStart + x + 1]++;
            }
        }
        firstSpan[n] = spans.Count;
        for (int c = 1; c < counts.Length; c++) counts[c] += counts[c - 1];
        fineStart = (int[])counts.Clone();
        fineItems = new int[counts[^1]];
        for (int i = 0; i < n; i++)
            for (int k = firstSpan[i]; k < firstSpan[i + 1]; k++)
            {
                var (z, from, to) = spans[k];
                int rowStart = z * fineX;
                for (int x = from; x <= to; x++) fineItems[counts[rowStart + x]++] = i;
            }
    }

    /// <summary>
    /// The span in x of a triangle's outline seen from above within the band of z from
    /// <paramref name="lo"/> to <paramref name="hi"/>: its corners in the band and its edges' crossings
    /// of the band's two sides. False when the outline misses the band.
    /// </summary>
    private static bool OutlineAcross(in Corners t, float lo, float hi, out float left, out float right)
    {
        float ax = t.A.X, az = t.A.Z, bx = ax + t.AB.X, bz = az + t.AB.Z, cx = ax + t.AC.X, cz = az + t.AC.Z;
        left = float.MaxValue;
        right = float.MinValue;
        Corner(ax, az, lo, hi, ref left, ref right);
        Corner(bx, bz, lo, hi, ref left, ref right);
        Corner(cx, cz, lo, hi, ref left, ref right);
        Edge(ax, az, bx, bz, lo, hi, ref left, ref right);
        Edge(bx, bz, cx, cz, lo, hi, ref left, ref right);
        Edge(cx, cz, ax, az, lo, hi, ref left, ref right);
        return left <= right;
    }

    private static void Corner(float x, float z, float lo, float hi, ref float left, ref float right)
    {
        if (z < lo || z > hi) return;
        left = MathF.Min(left, x);
        right = MathF.Max(right, x);
    }

    private static void Edge(float px, float pz, float qx, float qz, float lo, float hi, ref float left, ref float right)
    {
        if (pz == qz) return;
        Cross(px, pz, qx, qz, lo, ref left, ref right);
        Cross(px, pz, qx, qz, hi, ref left, ref right);
    }

    private static void Cross(float px, float pz, float qx, float qz, float at, ref float left, ref float right)
    {
        if ((at < pz && at < qz) || (at > pz && at > qz)) return;
        float x = px + (qx - px) * ((at - pz) / (qz - pz));
        left = MathF.Min(left, x);
        right = MathF.Max(right, x);
    }

    private void FineRange(float minX, float maxX, float minZ, float maxZ, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Clamp((int)MathF.Floor((minX - originX) * inverseFine), fineX);
        x1 = Clamp((int)MathF.Floor((maxX - originX) * inverseFine), fineX);
        z0 = Clamp((int)MathF.Floor((minZ - originZ) * inverseFine), fineZ);
        z1 = Clamp((int)MathF.Floor((maxZ - originZ) * inverseFine), fineZ);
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
        if (x1 - x0 <= 1 && z1 - z0 <= 1)
        {
            // A short ray: the finer layer has fewer candidates.
            FineRange(minX, maxX, minZ, maxZ, out int fx0, out int fx1, out int fz0, out int fz1);
            for (int z = fz0; z <= fz1; z++)
                for (int x = fx0; x <= fx1; x++)
                {
                    int cell = z * fineX + x;
                    for (int k = fineStart[cell], e = fineStart[cell + 1]; k < e; k++)
                    {
                        int i = fineItems[k];
                        if (seen[i] == query) continue;
                        seen[i] = query;
                        Test(i, origin, direction, ref best, ref hitShape, ref hitOwner, ref hitNormal, triggers);
                    }
                }
            return true;
        }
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

    /// <summary>
    /// Adds to <paramref name="found"/>, once each, every solid (non-trigger) shape whose box meets
    /// the box from <paramref name="lo"/> to <paramref name="hi"/>, but for triangles that the
    /// <paramref name="sweep"/> clearly stays off.
    /// </summary>
    public void SolidShapesMeeting(Vector3 lo, Vector3 hi, in Sweep sweep, List<RigidBodyShape> found)
    {
        if (shapes.Length == 0) return;
        foreach (int i in everywhere)
            if (BoxesMeet(i, lo, hi) && !StaysOff(i, sweep)) found.Add(shapes[i]);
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
                    if (BoxesMeet(i, lo, hi) && !StaysOff(i, sweep)) found.Add(shapes[i]);
                }
            }
    }

    private bool StaysOff(int i, in Sweep sweep)
    {
        ref readonly var t = ref corners[i];
        return t.Known && t.Normal != Vector3.Zero && sweep.ClearlyOff(t.Normal, t.Offset);
    }

    private bool BoxesMeet(int i, Vector3 lo, Vector3 hi)
    {
        ref readonly var box = ref boxes[i];
        return lo.X <= box.Max.X && hi.X >= box.Min.X && lo.Y <= box.Max.Y && hi.Y >= box.Min.Y && lo.Z <= box.Max.Z && hi.Z >= box.Min.Z
            && !owners[i].IsTrigger;
    }

    private void Test(int i, Vector3 origin, Vector3 direction, ref float best, ref RigidBodyShape? hitShape, ref Collider? hitOwner, ref Vector3 hitNormal, bool triggers)
    {
        // A triangle's own quick look rejects more than its box would, and for less.
        if (corners[i].Known)
        {
            if (ClearlyMisses(in corners[i], origin, direction, best))
            {
                // Its slack is in the triangle's own measure: a small one may lie closer than half a millimetre.
                if (CountNear && RayMeetsBox(boxes[i].Min, boxes[i].Max, origin, direction, best)) BoxesMet++;
                return;
            }
        }
        else if (!RayMeetsBox(boxes[i].Min, boxes[i].Max, origin, direction, best)) return;
        if (CountNear) BoxesMet++;
        var owner = owners[i];
        if (owner.IsTrigger && !triggers) return;
        JVector o = origin, d = direction;
        if (!shapes[i].RayCast(in o, in d, out JVector n, out float lambda) || !(lambda < best)) return;
        best = lambda;
        hitShape = shapes[i];
        hitOwner = owner;
        hitNormal = n;
    }

    /// <summary>
    /// Whether the ray passes a triangle by more than the slack (Möller and Trumbore's test with room
    /// for rounding): such a triangle cannot be what the exact test hits. Near-parallel rays are left
    /// to the exact test.
    /// </summary>
    private static bool ClearlyMisses(in Corners t, Vector3 origin, Vector3 direction, float best)
    {
        var p = Vector3.Cross(direction, t.AC);
        float det = Vector3.Dot(t.AB, p);
        if (!(MathF.Abs(det) > 1e-6f * t.AB.Length() * t.AC.Length())) return false;
        float inv = 1f / det;
        var s = origin - t.A;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeSlack || u > 1f + EdgeSlack) return true;
        var q = Vector3.Cross(s, t.AB);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < -EdgeSlack || u + v > 1f + EdgeSlack) return true;
        float distance = Vector3.Dot(t.AC, q) * inv;
        return distance < -DistanceSlack || distance > best + DistanceSlack;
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
