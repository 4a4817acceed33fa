using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Game.Content.Tracks;

/// <summary>
/// All of a track's geometry, built once per run and kept: the plan (waypoints, checkpoints, grid...),
/// the meshes by piece and the collision data. Building Colombo Dash takes a moment, so scene loads
/// reuse this rather than rebuild it.
/// </summary>
public sealed class TrackModel
{
    private static readonly Dictionary<string, TrackModel> Cache = new(StringComparer.Ordinal);
    private static readonly Lock CacheLock = new();

    private TrackModel(TrackLayout layout)
    {
        Plan = TrackPlan.For(layout);
        Ground = new TrackGround(Plan);
        var road = new TrackRoad(Plan);
        // The meshes are made so that they can be made again: once the graphics card has them, a track
        // need not keep its arrays (about 10 MB), and whatever reads them later gets the same ones.
        var roadMeshes = MeshData.Remakeable(() => RoadMeshes.Of(new TrackRoad(Plan)), m => m.All());
        (RoadChunks, BarrierChunks, Gantry, LampPosts, LampHeads) = (roadMeshes.Surface, roadMeshes.Barriers, roadMeshes.Gantry, roadMeshes.LampPosts, roadMeshes.LampHeads);
        BarrierBoxes = road.BarrierBoxes();
        RoadCollision = road.CollisionMesh();
        var ground = Ground;
        var groundMeshes = MeshData.Remakeable(() => GroundMeshes.Of(ground), m => m.All());
        (TerrainChunks, FarTerrain, Sea) = (groundMeshes.Fine, groundMeshes.Far, groundMeshes.Sea);
        TerrainCollision = Ground.CollisionMesh();
        var plan = Plan;
        Scenery = MeshData.Remakeable(() => new TrackProps(plan, ground).Build(), SceneryMeshes);
    }

    private sealed record RoadMeshes(List<MeshData> Surface, List<MeshData> Barriers, MeshData Gantry, MeshData LampPosts, MeshData LampHeads)
    {
        public static RoadMeshes Of(TrackRoad road)
        {
            var surface = road.SurfaceChunks();
            var barriers = road.BarrierChunks();
            var gantry = road.Gantry();
            var (posts, heads) = road.Lamps();
            return new RoadMeshes(surface, barriers, gantry, posts, heads);
        }

        public IEnumerable<MeshData> All() => [.. Surface, .. Barriers, Gantry, LampPosts, LampHeads];
    }

    private sealed record GroundMeshes(List<MeshData> Fine, MeshData Far, MeshData? Sea)
    {
        public static GroundMeshes Of(TrackGround ground) => new(ground.FineChunks(), ground.CoarseRing(), ground.Sea());

        public IEnumerable<MeshData> All() => Sea is { } sea ? [.. Fine, Far, sea] : [.. Fine, Far];
    }

    private static IEnumerable<MeshData> SceneryMeshes(List<TrackProps.Chunk> scenery)
    {
        foreach (var c in scenery)
        {
            yield return c.Trees;
            yield return c.Props;
            if (c.FarTrees != null) yield return c.FarTrees;
            if (c.FarProps != null) yield return c.FarProps;
        }
    }

    /// <summary>The model of a layout, built on first use and kept for the run (safe to call from a loading thread).</summary>
    public static TrackModel For(TrackLayout layout)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(layout.SceneName, out var model))
            {
                model = new TrackModel(layout);
                Cache[layout.SceneName] = model;
            }
            return model;
        }
    }

    public TrackPlan Plan { get; }
    public TrackGround Ground { get; }

    public IReadOnlyList<MeshData> RoadChunks { get; }
    public IReadOnlyList<MeshData> BarrierChunks { get; }
    public IReadOnlyList<MeshData> TerrainChunks { get; }
    public MeshData FarTerrain { get; }
    public MeshData? Sea { get; }
    public MeshData Gantry { get; }
    public MeshData LampPosts { get; }
    public MeshData LampHeads { get; }
    public IReadOnlyList<TrackProps.Chunk> Scenery { get; }

    public IReadOnlyList<BarrierBox> BarrierBoxes { get; }
    public (Vector3[] Vertices, int[] Indices) RoadCollision { get; }
    public (Vector3[] Vertices, int[] Indices) TerrainCollision { get; }

    /// <summary>Every mesh of the track, for counting and checking.</summary>
    public IEnumerable<MeshData> AllMeshes()
    {
        foreach (var m in RoadChunks) yield return m;
        foreach (var m in BarrierChunks) yield return m;
        foreach (var m in TerrainChunks) yield return m;
        yield return FarTerrain;
        if (Sea != null) yield return Sea;
        yield return Gantry;
        yield return LampPosts;
        yield return LampHeads;
        foreach (var c in Scenery)
        {
            yield return c.Trees;
            yield return c.Props;
            if (c.FarTrees != null) yield return c.FarTrees;
            if (c.FarProps != null) yield return c.FarProps;
        }
    }
}
