using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Game.Content.Tracks;

/// <summary>
/// Scatters a track's scenery (seeded, so every run builds the same land) and merges it per square of
/// <see cref="ChunkSize"/> metres into two meshes: the trees (tag "tree", they make the crash sound)
/// and everything else, each with a stand-in of coarser shapes for when the whole square is far from
/// the camera. Nothing stands closer to the road than the barriers plus a margin.
/// </summary>
public sealed class TrackProps(TrackPlan plan, TrackGround ground)
{
    public const float ChunkSize = 192f;

    /// <summary>The far stand-ins are drawn once all of a square lies beyond this distance, metres.</summary>
    public const float FarFrom = 90f;

    /// <summary>
    /// One square of scenery: its trees and its other props (either may be empty), and their far
    /// stand-ins (null where nothing in the square has a coarser shape).
    /// </summary>
    public sealed record Chunk(string Name, MeshData Trees, MeshData Props, MeshData? FarTrees, MeshData? FarProps);

    private sealed class SquareBuilders(string suffix)
    {
        public readonly ShapeBuilder Trees = new($"trees_{suffix}"), Props = new($"props_{suffix}");
        public readonly ShapeBuilder FarTrees = new($"trees_{suffix}_far"), FarProps = new($"props_{suffix}_far");
        public bool TreesDiffer, PropsDiffer;
    }

    private readonly Dictionary<(int, int), SquareBuilders> squares = [];

    private SquareBuilders Square(float x, float z)
    {
        var key = ((int)MathF.Floor(x / ChunkSize), (int)MathF.Floor(z / ChunkSize));
        if (!squares.TryGetValue(key, out var square))
        {
            square = new SquareBuilders($"{key.Item1}_{key.Item2}");
            squares[key] = square;
        }
        return square;
    }

    private void AddTree(Vector3 at, MeshData shape, Matrix4x4 placement, Vector4 tint)
    {
        var square = Square(at.X, at.Z);
        var far = PropShapes.FarVersion(shape);
        square.Trees.Add(shape, placement, tint);
        square.FarTrees.Add(far, placement, tint);
        square.TreesDiffer |= !ReferenceEquals(far, shape);
    }

    private void AddProp(Vector3 at, MeshData shape, Matrix4x4 placement, Vector4 tint)
    {
        var square = Square(at.X, at.Z);
        var far = PropShapes.FarVersion(shape);
        square.Props.Add(shape, placement, tint);
        square.FarProps.Add(far, placement, tint);
        square.PropsDiffer |= !ReferenceEquals(far, shape);
    }

    public List<Chunk> Build()
    {
        var rnd = new ContentRandom(plan.Layout.Seed * 31 + 5);
        if (plan.Layout.Theme == TrackTheme.Jungle) Jungle(rnd); else Coast(rnd);
        return squares.OrderBy(kv => kv.Key.Item2).ThenBy(kv => kv.Key.Item1)
            .Select(kv =>
            {
                var (trees, props) = (kv.Value.Trees.Build(), kv.Value.Props.Build());
                return new Chunk($"scenery_{kv.Key.Item1}_{kv.Key.Item2}", trees, props,
                    kv.Value.TreesDiffer ? WorthIt(trees, kv.Value.FarTrees.Build()) : null,
                    kv.Value.PropsDiffer ? WorthIt(props, kv.Value.FarProps.Build()) : null);
            })
            .ToList();
    }

    // A stand-in that saves little (a city square of buildings with a rock or two) is not worth its memory.
    private static MeshData? WorthIt(MeshData near, MeshData far) => far.TriangleCount <= near.TriangleCount * 3 / 4 ? far : null;

    /// <summary>A random spot between <paramref name="minRoad"/> and <paramref name="maxRoad"/> metres from the centre line, or null after a few misses.</summary>
    private Vector3? Spot(ContentRandom rnd, float minRoad, float maxRoad, Func<float, float, bool>? accept = null)
    {
        for (int attempt = 0; attempt < 12; attempt++)
        {
            float x = rnd.Range(ground.FineMin.X + 8, ground.FineMax.X - 8);
            float z = rnd.Range(ground.FineMin.Y + 8, ground.FineMax.Y - 8);
            float d = ground.DistanceToRoad(x, z, out _);
            if (d < minRoad || d > maxRoad) continue;
            if (accept != null && !accept(x, z)) continue;
            return new Vector3(x, ground.HeightAt(x, z), z);
        }
        return null;
    }

    private static Matrix4x4 Place(Vector3 at, float yaw, float scale, float sink = 0.1f) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at - new Vector3(0, sink, 0));

    private static Matrix4x4 Place(Vector3 at, float yaw, Vector3 scale, float sink = 0.1f) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at - new Vector3(0, sink, 0));

    private static Vector4 Tint(ContentRandom rnd, float spread) =>
        new(1 + rnd.Range(-spread, spread), 1 + rnd.Range(-spread, spread), 1 + rnd.Range(-spread, spread), 1);

    private float Clear => plan.Layout.BarrierOffset + 4f;

    private void Jungle(ContentRandom rnd)
    {
        // Dense near the road, where the driver sees it, thinner further out.
        for (int i = 0; i < 520; i++)
        {
            var at = i < 300 ? Spot(rnd, Clear + 1, 60f) : Spot(rnd, 60f, 200f);
            if (at is not { } p) continue;
            var shape = rnd.Chance(0.55f) ? PropShapes.BroadTree : PropShapes.ConeTree;
            AddTree(p, shape, Place(p, rnd.Range(0, MathF.Tau), rnd.Range(0.8f, 1.5f), 0.2f), Tint(rnd, 0.12f));
        }
        for (int i = 0; i < 140; i++)
        {
            if (Spot(rnd, Clear - 1, 120f) is not { } p) continue;
            var s = new Vector3(rnd.Range(0.8f, 3.2f), rnd.Range(0.7f, 2.4f), rnd.Range(0.8f, 3f));
            AddProp(p, PropShapes.Rock, Place(p, rnd.Range(0, MathF.Tau), s, 0.2f), Tint(rnd, 0.08f));
        }
        // Ruins: colonnades and broken walls beside the road, gateways, and temples on the hills.
        for (int i = 0; i < 26; i++)
        {
            if (Spot(rnd, Clear + 1, 45f) is not { } p) continue;
            float yaw = rnd.Range(0, MathF.Tau);
            var dir = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
            int n = rnd.Range(3, 7);
            for (int k = 0; k < n; k++)
            {
                var q = p + dir * (k * 5f);
                float d = ground.DistanceToRoad(q.X, q.Z, out _);
                if (d < Clear) continue;
                q.Y = ground.HeightAt(q.X, q.Z);
                var scale = new Vector3(1, rnd.Chance(0.4f) ? rnd.Range(0.35f, 0.8f) : 1f, 1);
                AddProp(q, PropShapes.Column, Place(q, rnd.Range(0, 6f), scale, 0.15f), Tint(rnd, 0.06f));
            }
        }
        for (int i = 0; i < 30; i++)
        {
            if (Spot(rnd, Clear + 3, 80f) is not { } p) continue;
            AddProp(p, PropShapes.RuinWall, Place(p, rnd.Range(0, MathF.Tau), rnd.Range(0.9f, 1.4f), 0.3f), Tint(rnd, 0.06f));
        }
        for (int i = 0; i < 10; i++)
        {
            if (Spot(rnd, Clear + 4, 70f) is not { } p) continue;
            AddProp(p, PropShapes.Arch, Place(p, rnd.Range(0, MathF.Tau), rnd.Range(1f, 1.4f), 0.3f), Tint(rnd, 0.05f));
        }
        for (int i = 0; i < 5; i++)
        {
            if (Spot(rnd, 75f, 190f) is not { } p) continue;
            float size = rnd.Range(26f, 40f);
            AddProp(p, PropShapes.Temple, Place(p, rnd.Range(0, MathF.Tau), new Vector3(size, size * 0.9f, size), 1.5f), Tint(rnd, 0.05f));
        }
    }

    private void Coast(ContentRandom rnd)
    {
        bool Inland(float x, float z) => x > ground.ShoreX + 60f;
        bool Beach(float x, float z) => x < ground.ShoreX + 40f && x > ground.ShoreX + 8f;
        Vector4[] walls = [ShapeBuilder.Rgb(0xF2EBDD), ShapeBuilder.Rgb(0xE8D3A9), ShapeBuilder.Rgb(0xC96F4A), ShapeBuilder.Rgb(0xA9C7D6), ShapeBuilder.Rgb(0xD9D9D9), ShapeBuilder.Rgb(0xE5B7A5)];
        Vector4[] glass = [ShapeBuilder.Rgb(0x5B86A3), ShapeBuilder.Rgb(0x6A93AE), ShapeBuilder.Rgb(0x4E7690)];
        var placed = new List<(Vector2 At, float Radius)>();
        for (int i = 0; i < 420 && placed.Count < 170; i++)
        {
            float w = rnd.Range(12f, 26f), dpt = rnd.Range(12f, 24f);
            float radius = MathF.Sqrt(w * w + dpt * dpt) / 2;
            bool nearRoad = placed.Count < 110;
            if (Spot(rnd, Clear + radius + 2f, nearRoad ? Clear + radius + 30f : 180f, Inland) is not { } p) continue;
            var flat = new Vector2(p.X, p.Z);
            if (placed.Any(o => Vector2.Distance(o.At, flat) < o.Radius + radius + 3f)) continue;
            // Face the nearest road: turn the block to the centre line's heading there.
            float along = plan.Spline.NearestDistanceAlong(p, out _);
            float yaw = plan.Spline.HeadingAt(along) * MathF.PI / 180f;
            int floors = nearRoad ? rnd.Range(3, 9) : rnd.Range(4, 17);
            if (rnd.Chance(0.08f)) floors += 10;
            var place = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p - new Vector3(0, 0.2f, 0));
            var square = Square(p.X, p.Z);
            var (wall, pane) = (walls[rnd.Range(0, walls.Length)], glass[rnd.Range(0, glass.Length)]);
            PropShapes.Building(square.Props, place, w, dpt, floors, wall, pane);
            PropShapes.Building(square.FarProps, place, w, dpt, floors, wall, pane);
            placed.Add((flat, radius));
        }
        // Palms line the promenade and dot the streets; umbrellas on the sand.
        for (int i = 0; i < 300; i++)
        {
            Vector3? at = i < 120 ? Spot(rnd, Clear + 1, Clear + 10f) : i < 200 ? Spot(rnd, Clear + 1, 140f, Beach) : Spot(rnd, Clear + 1, 90f);
            if (at is not { } p) continue;
            var flat = new Vector2(p.X, p.Z);
            if (placed.Any(o => Vector2.Distance(o.At, flat) < o.Radius + 2f)) continue;
            AddTree(p, PropShapes.Palm, Place(p, rnd.Range(0, MathF.Tau), rnd.Range(0.8f, 1.25f), 0.2f), Tint(rnd, 0.1f));
        }
        for (int i = 0; i < 30; i++)
        {
            if (Spot(rnd, Clear + 6, 200f, Beach) is not { } p) continue;
            AddProp(p, PropShapes.Umbrella, Place(p, rnd.Range(0, MathF.Tau), 1f, 0.1f), new Vector4(rnd.Range(0.5f, 1f), rnd.Range(0.5f, 1f), rnd.Range(0.6f, 1f), 1));
        }
        for (int i = 0; i < 40; i++)
        {
            if (Spot(rnd, Clear + 4, 200f, Beach) is not { } p) continue;
            AddProp(p, PropShapes.Rock, Place(p, rnd.Range(0, MathF.Tau), rnd.Range(1f, 2.5f), 0.3f), Tint(rnd, 0.05f));
        }
    }
}
