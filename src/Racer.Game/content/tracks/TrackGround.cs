using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Game.Content.Tracks;

/// <summary>
/// The land round a track: a distance field to the centre line, the height of the ground anywhere
/// (flat under the road, rising into hills away from it, down to the sea on the coast), its colour,
/// and the terrain meshes: a fine grid near the track in chunks and a coarse ring out to the horizon,
/// so that far land costs few triangles.
/// </summary>
public sealed class TrackGround
{
    /// <summary>Spacing of the distance field, metres.</summary>
    public const float FieldStep = 4f;

    /// <summary>Cell size of the fine terrain near the track, metres.</summary>
    public const float FineCell = 8f;

    /// <summary>Cell size of the coarse ring, metres.</summary>
    public const float CoarseCell = 64f;

    /// <summary>Cells per side of one fine terrain chunk.</summary>
    public const int ChunkCells = 16;

    /// <summary>The ground's drop below the road surface beside it, so that the road always shows.</summary>
    public const float BelowRoad = 0.3f;

    /// <summary>Height of the sea's surface on the coast.</summary>
    public const float SeaLevel = -0.4f;

    /// <summary>Distances beyond this count as "far from the road".</summary>
    private const float FieldReach = 140f;

    private readonly TrackPlan plan;
    private readonly ValueNoise noise;
    private readonly ValueNoise detail;
    private readonly float[] fieldDistance;
    private readonly float[] fieldHeight;
    private readonly int fieldW, fieldH;

    public TrackGround(TrackPlan plan)
    {
        this.plan = plan;
        noise = new ValueNoise(plan.Layout.Seed);
        detail = new ValueNoise(plan.Layout.Seed * 7 + 3);
        const float margin = 192f;
        FineMin = Snap(plan.PlanMin - new Vector2(margin), down: true);
        FineMax = Snap(plan.PlanMax + new Vector2(margin), down: false);
        ShoreX = plan.PlanMin.X - 45f;

        fieldW = (int)((FineMax.X - FineMin.X) / FieldStep) + 1;
        fieldH = (int)((FineMax.Y - FineMin.Y) / FieldStep) + 1;
        fieldDistance = new float[fieldW * fieldH];
        fieldHeight = new float[fieldW * fieldH];
        Array.Fill(fieldDistance, FieldReach);
        BuildField();
    }

    /// <summary>Corners of the fine terrain (x, z), on the coarse grid.</summary>
    public Vector2 FineMin { get; }
    public Vector2 FineMax { get; }

    /// <summary>On the coast: west of this x the land falls into the sea.</summary>
    public float ShoreX { get; }

    public bool IsCoast => plan.Layout.Theme == TrackTheme.Coast;

    private static Vector2 Snap(Vector2 v, bool down) => down
        ? new Vector2(MathF.Floor(v.X / CoarseCell) * CoarseCell, MathF.Floor(v.Y / CoarseCell) * CoarseCell)
        : new Vector2(MathF.Ceiling(v.X / CoarseCell) * CoarseCell, MathF.Ceiling(v.Y / CoarseCell) * CoarseCell);

    // Splat every metre of centre line into the field: each node keeps its nearest road point's
    // distance and height. Cheaper than a nearest-point search per node, and exact within the reach.
    private void BuildField()
    {
        int reach = (int)MathF.Ceiling(FieldReach / FieldStep);
        var spline = plan.Spline;
        for (float s = 0; s < spline.Length; s += 1f)
        {
            var p = spline.PointAt(s);
            int cx = (int)MathF.Round((p.X - FineMin.X) / FieldStep), cz = (int)MathF.Round((p.Z - FineMin.Y) / FieldStep);
            for (int j = Math.Max(0, cz - reach); j <= Math.Min(fieldH - 1, cz + reach); j++)
                for (int i = Math.Max(0, cx - reach); i <= Math.Min(fieldW - 1, cx + reach); i++)
                {
                    float dx = FineMin.X + i * FieldStep - p.X, dz = FineMin.Y + j * FieldStep - p.Z;
                    float d = MathF.Sqrt(dx * dx + dz * dz);
                    int k = j * fieldW + i;
                    if (d < fieldDistance[k]) { fieldDistance[k] = d; fieldHeight[k] = p.Y; }
                }
        }
    }

    /// <summary>Ground-plan distance to the nearest point of the centre line (capped at 140 m), and that point's road height.</summary>
    public float DistanceToRoad(float x, float z, out float roadHeight)
    {
        float fx = (x - FineMin.X) / FieldStep, fz = (z - FineMin.Y) / FieldStep;
        int i = (int)MathF.Floor(fx), j = (int)MathF.Floor(fz);
        if (i < 0 || j < 0 || i >= fieldW - 1 || j >= fieldH - 1)
        {
            roadHeight = 1f;
            return FieldReach;
        }
        float tx = fx - i, tz = fz - j;
        int k = j * fieldW + i;
        float d = Bilerp(fieldDistance[k], fieldDistance[k + 1], fieldDistance[k + fieldW], fieldDistance[k + fieldW + 1], tx, tz);
        roadHeight = Bilerp(fieldHeight[k], fieldHeight[k + 1], fieldHeight[k + fieldW], fieldHeight[k + fieldW + 1], tx, tz);
        return d;
    }

    private static float Bilerp(float a, float b, float c, float d, float tx, float tz) =>
        (a * (1 - tx) + b * tx) * (1 - tz) + (c * (1 - tx) + d * tx) * tz;

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The land as it would be without the road.</summary>
    public float NaturalHeight(float x, float z)
    {
        var centre = (plan.PlanMin + plan.PlanMax) / 2;
        var half = (plan.PlanMax - plan.PlanMin) / 2;
        float outX = MathF.Max(0, MathF.Abs(x - centre.X) - half.X), outZ = MathF.Max(0, MathF.Abs(z - centre.Y) - half.Y);
        float outside = MathF.Sqrt(outX * outX + outZ * outZ);
        if (!IsCoast)
        {
            float hills = 2f + 11f * noise.Fractal(x / 210f, z / 210f, 4) + 3f * detail.At(x / 60f, z / 60f);
            float mountains = Smooth(120f, 700f, outside) * (45f + 40f * noise.At(x / 500f + 3.1f, z / 500f - 1.7f));
            return hills + mountains;
        }
        float land = 0.6f + 1.2f * noise.Fractal(x / 260f, z / 260f, 3) + Smooth(200f, 900f, outside) * 30f * (0.5f + 0.5f * noise.At(x / 400f, z / 400f));
        float sea = Smooth(ShoreX + 30f, ShoreX - 40f, x);
        return land * (1 - sea) + (-5f) * sea;
    }

    /// <summary>The ground's height at (x, z): just below the road beside it, blending into the land away from it.</summary>
    public float HeightAt(float x, float z)
    {
        float d = DistanceToRoad(x, z, out float roadY);
        float flatUntil = plan.Layout.BarrierOffset + 1.5f;
        float w = Smooth(flatUntil, flatUntil + 45f, d);
        float natural = NaturalHeight(x, z);
        return (roadY - BelowRoad) * (1 - w) + natural * w;
    }

    /// <summary>The colour of the ground at a point of the given height and distance from the road.</summary>
    public Vector4 ColorAt(float x, float z, float y, float slope)
    {
        float d = DistanceToRoad(x, z, out _);
        float n = detail.At(x / 23f, z / 23f) * 0.5f + noise.At(x / 90f, z / 90f) * 0.5f;
        Vector4 c;
        if (!IsCoast)
        {
            var grassA = ShapeBuilder.Rgb(0x4E8B37); var grassB = ShapeBuilder.Rgb(0x3B7030);
            c = Vector4.Lerp(grassA, grassB, 0.5f + 0.5f * n);
            if (slope > 0.45f) c = Vector4.Lerp(c, ShapeBuilder.Rgb(0x7D705E), Smooth(0.45f, 0.8f, slope));
            if (y > 40f) c = Vector4.Lerp(c, ShapeBuilder.Rgb(0x6F8A5E), Smooth(40f, 80f, y));
            c = Vector4.Lerp(ShapeBuilder.Rgb(0x8A7552), c, Smooth(plan.Layout.BarrierOffset + 1f, plan.Layout.BarrierOffset + 9f, d));
        }
        else
        {
            var park = Vector4.Lerp(ShapeBuilder.Rgb(0x79A455), ShapeBuilder.Rgb(0x5E8C46), 0.5f + 0.5f * n);
            c = Vector4.Lerp(ShapeBuilder.Rgb(0xA7A49A), park, Smooth(plan.Layout.BarrierOffset + 1f, plan.Layout.BarrierOffset + 14f, d));
            float sand = Smooth(ShoreX + 45f, ShoreX + 20f, x);
            c = Vector4.Lerp(c, ShapeBuilder.Rgb(0xE3D3A3), sand);
            if (y < SeaLevel) c = Vector4.Lerp(ShapeBuilder.Rgb(0xC9B98A), ShapeBuilder.Rgb(0x6E8C86), Smooth(SeaLevel, -4f, y));
        }
        return c;
    }

    private Vector3 NormalAt(float x, float z)
    {
        const float e = 2f;
        float hx = HeightAt(x + e, z) - HeightAt(x - e, z);
        float hz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return Vector3.Normalize(new Vector3(-hx, 2 * e, -hz));
    }

    /// <summary>The fine terrain in square chunks of <see cref="ChunkCells"/> cells, with smooth normals and a skirt round the outer edge.</summary>
    public List<MeshData> FineChunks()
    {
        int cellsX = (int)((FineMax.X - FineMin.X) / FineCell), cellsZ = (int)((FineMax.Y - FineMin.Y) / FineCell);
        var chunks = new List<MeshData>();
        for (int cz = 0; cz < cellsZ; cz += ChunkCells)
            for (int cx = 0; cx < cellsX; cx += ChunkCells)
            {
                int nx = Math.Min(ChunkCells, cellsX - cx), nz = Math.Min(ChunkCells, cellsZ - cz);
                var b = new ShapeBuilder($"terrain_{cx / ChunkCells}_{cz / ChunkCells}");
                var idx = new int[nx + 1, nz + 1];
                for (int j = 0; j <= nz; j++)
                    for (int i = 0; i <= nx; i++)
                    {
                        float x = FineMin.X + (cx + i) * FineCell, z = FineMin.Y + (cz + j) * FineCell;
                        float y = HeightAt(x, z);
                        var n = NormalAt(x, z);
                        idx[i, j] = b.Vertex(new Vector3(x, y, z), n, ColorAt(x, z, y, 1 - n.Y), new Vector2(x / 16f, z / 16f));
                    }
                for (int j = 0; j < nz; j++)
                    for (int i = 0; i < nx; i++)
                    {
                        // Front faces up: A, B, C with C to the right of A → B.
                        int a = idx[i, j], bb = idx[i, j + 1], c = idx[i + 1, j + 1], d = idx[i + 1, j];
                        b.Triangle(a, bb, c);
                        b.Triangle(a, c, d);
                    }
                AddSkirts(b, cx, cz, nx, nz, cellsX, cellsZ);
                chunks.Add(b.Build());
            }
        return chunks;
    }

    // Where the fine grid meets the coarse ring their edges differ slightly; a curtain hanging from
    // the fine grid's outer edge hides the slit.
    private void AddSkirts(ShapeBuilder b, int cx, int cz, int nx, int nz, int cellsX, int cellsZ)
    {
        var earth = IsCoast ? ShapeBuilder.Rgb(0x6E7F63) : ShapeBuilder.Rgb(0x3B6A2E);
        void Curtain(Vector2 p0, Vector2 p1, Vector3 outward)
        {
            var a = new Vector3(p0.X, HeightAt(p0.X, p0.Y), p0.Y);
            var c = new Vector3(p1.X, HeightAt(p1.X, p1.Y), p1.Y);
            b.Face(a, c, c - new Vector3(0, 12, 0), a - new Vector3(0, 12, 0), outward, earth);
        }
        float x0 = FineMin.X + cx * FineCell, z0 = FineMin.Y + cz * FineCell;
        for (int i = 0; i < nx; i++)
        {
            var pa = new Vector2(x0 + i * FineCell, 0); var pb = new Vector2(x0 + (i + 1) * FineCell, 0);
            if (cz == 0) Curtain(pa with { Y = FineMin.Y }, pb with { Y = FineMin.Y }, -Vector3.UnitZ);
            if (cz + nz == cellsZ) Curtain(pa with { Y = FineMax.Y }, pb with { Y = FineMax.Y }, Vector3.UnitZ);
        }
        for (int j = 0; j < nz; j++)
        {
            var pa = new Vector2(0, z0 + j * FineCell); var pb = new Vector2(0, z0 + (j + 1) * FineCell);
            if (cx == 0) Curtain(pa with { X = FineMin.X }, pb with { X = FineMin.X }, -Vector3.UnitX);
            if (cx + nx == cellsX) Curtain(pa with { X = FineMax.X }, pb with { X = FineMax.X }, Vector3.UnitX);
        }
    }

    /// <summary>The coarse ring from the fine terrain's edge out to <paramref name="reach"/> metres beyond it.</summary>
    public MeshData CoarseRing(float reach = 1152f)
    {
        var b = new ShapeBuilder("terrain_far");
        var min = FineMin - new Vector2(reach); var max = FineMax + new Vector2(reach);
        int nx = (int)((max.X - min.X) / CoarseCell), nz = (int)((max.Y - min.Y) / CoarseCell);
        var idx = new int[nx + 1, nz + 1];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = min.X + i * CoarseCell, z = min.Y + j * CoarseCell;
                bool onFine = x >= FineMin.X && x <= FineMax.X && z >= FineMin.Y && z <= FineMax.Y;
                float y = onFine ? HeightAt(x, z) - 0.2f : NaturalHeight(x, z);
                float e = 8f;
                var n = Vector3.Normalize(new Vector3(NaturalHeight(x - e, z) - NaturalHeight(x + e, z), 2 * e, NaturalHeight(x, z - e) - NaturalHeight(x, z + e)));
                idx[i, j] = b.Vertex(new Vector3(x, y, z), n, ColorAt(x, z, y, 1 - n.Y), new Vector2(x / 16f, z / 16f));
            }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float x = min.X + (i + 0.5f) * CoarseCell, z = min.Y + (j + 0.5f) * CoarseCell;
                if (x > FineMin.X && x < FineMax.X && z > FineMin.Y && z < FineMax.Y) continue;
                int a = idx[i, j], bb = idx[i, j + 1], c = idx[i + 1, j + 1], d = idx[i + 1, j];
                b.Triangle(a, bb, c);
                b.Triangle(a, c, d);
            }
        return b.Build();
    }

    /// <summary>The sea's surface west of the shore (coast only), cut into tiles so fog and light vary across it.</summary>
    public MeshData? Sea()
    {
        if (!IsCoast) return null;
        var b = new ShapeBuilder("sea");
        float x0 = FineMin.X - 1152f, x1 = ShoreX + 20f, z0 = FineMin.Y - 1152f, z1 = FineMax.Y + 1152f;
        const int tiles = 10;
        var deep = ShapeBuilder.Rgb(0x1F6FA8); var shallow = ShapeBuilder.Rgb(0x3A9BC4);
        for (int j = 0; j < tiles; j++)
            for (int i = 0; i < tiles; i++)
            {
                float ax = x0 + (x1 - x0) * i / tiles, bx = x0 + (x1 - x0) * (i + 1) / tiles;
                float az = z0 + (z1 - z0) * j / tiles, bz = z0 + (z1 - z0) * (j + 1) / tiles;
                var col = Vector4.Lerp(deep, shallow, (i + 1f) / tiles);
                b.Face(new Vector3(ax, SeaLevel, az), new Vector3(ax, SeaLevel, bz), new Vector3(bx, SeaLevel, bz), new Vector3(bx, SeaLevel, az), Vector3.UnitY, col);
            }
        return b.Build();
    }

    /// <summary>
    /// Terrain triangles for the physics, limited to the band within <paramref name="band"/> metres of
    /// the road (a car can only get there over a barrier); fronts face up.
    /// </summary>
    public (Vector3[] Vertices, int[] Indices) CollisionMesh(float band = 60f)
    {
        int cellsX = (int)((FineMax.X - FineMin.X) / FineCell), cellsZ = (int)((FineMax.Y - FineMin.Y) / FineCell);
        var verts = new List<Vector3>(); var indices = new List<int>();
        var map = new Dictionary<(int, int), int>();
        int V(int i, int j)
        {
            if (!map.TryGetValue((i, j), out int k))
            {
                float x = FineMin.X + i * FineCell, z = FineMin.Y + j * FineCell;
                k = verts.Count;
                verts.Add(new Vector3(x, HeightAt(x, z), z));
                map[(i, j)] = k;
            }
            return k;
        }
        float limit = plan.Layout.BarrierOffset + band;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                float x = FineMin.X + (i + 0.5f) * FineCell, z = FineMin.Y + (j + 0.5f) * FineCell;
                if (DistanceToRoad(x, z, out _) > limit) continue;
                int a = V(i, j), bb = V(i, j + 1), c = V(i + 1, j + 1), d = V(i + 1, j);
                indices.AddRange([a, bb, c, a, c, d]);
            }
        return ([.. verts], [.. indices]);
    }
}
