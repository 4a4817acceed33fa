using System.Numerics;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Content.Tracks;

/// <summary>
/// The objects of a built track scene that the game's behaviours attach to. Everything named here is
/// also findable by name or tag in the scene.
/// </summary>
public sealed record TrackObjects(
    SceneObject Root,
    SceneObject Path,
    SceneObject Checkpoints,
    IReadOnlyList<SceneObject> CheckpointList,
    SceneObject FinishLine,
    SceneObject BotFinishLine,
    IReadOnlyList<SceneObject> StartingPoints,
    SceneObject RespawnPoint,
    IReadOnlyList<SceneObject> GiftSpots,
    IReadOnlyList<SceneObject> GiftSpots2,
    SceneObject Sun,
    IReadOnlyList<SceneObject> Lamps,
    TrackPlan Plan);

/// <summary>
/// Builds a track's scene objects. Geometry is made once per run (<see cref="TrackModel"/>) and its
/// meshes shared; a scene load only creates the objects.
/// </summary>
/// <remarks>
/// The scene it builds, by name (tag in brackets):
/// "Track" → "Road" [Terrain] (pieces "road_k" and the road's collider), "Barriers" (pieces, and a
/// box collider "barrier_k" [barries] per 8 m a side), "Terrain" [Terrain] (chunks, the far ring,
/// the sea, the collider), "Scenery" ("trees_x_z" [tree], "props_x_z"), "Gantry", "LampPosts",
/// "LampHeads", "Sky" (sky, ambient light and fog).
/// "Path" at waypoint 0, with children "waypoint_1".. in driving order, each turned to the driving
/// direction. "checkpoints" with children "checkpoint_0".. [checkpoint], each a trigger box across the
/// road with one particle effect (not playing), in driving order, the last just beyond the finish line.
/// "finishLine" (trigger across the road at distance 0), "botFinishline" [botFinishline] (trigger 3 m
/// beyond it), "StartingPoints" with "startingpoint_0".."startingpoint_3" ([0] the player's),
/// "respawnposition" [respawnposition], "giftSpots" with "giftSpot_0".."giftSpot_4" and, on map2,
/// "giftSpots2" with "giftSpot2_0".."giftSpot2_4" — every spot inactive, a trigger box with a gift
/// mesh; "Lights" with "Sun" (directional, shining at the origin) and "lamp_k" (point lights).
/// </remarks>
public static class TrackContent
{
    /// <summary>Builds the content of "map1" or "map2" into <paramref name="scene"/>; null for any other scene name.</summary>
    public static TrackObjects? Build(Scene scene, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var layout = TrackLayout.ForScene(sceneName);
        if (layout == null) return null;
        var model = TrackModel.For(layout);
        var plan = model.Plan;

        var root = scene.CreateObject("Track");
        BuildGeometry(scene, root, model);

        var path = scene.CreateObject("Path");
        path.SetPositionAndRotation(plan.Waypoints[0].Position, plan.Waypoints[0].Rotation);
        for (int i = 1; i < plan.Waypoints.Count; i++)
        {
            var w = scene.CreateObject($"waypoint_{i}", path);
            w.SetPositionAndRotation(plan.Waypoints[i].Position, plan.Waypoints[i].Rotation);
        }

        var checkpoints = scene.CreateObject("checkpoints");
        var cpList = new List<SceneObject>();
        foreach (var v in plan.Checkpoints)
        {
            var cp = Volume(scene, checkpoints, v, "checkpoint");
            // The effect sits on the road's centre and showers sparks up and forward across the gate.
            cp.AddComponent<ParticleEffect>(e =>
            {
                e.PlayOnStart = false;
                // Sparks are small and many: half-metre puffs read as soft orange blobs, not as a shower.
                e.Rate = 90f;
                e.Lifetime = 1.4f;
                e.Speed = 6f;
                e.Spread = 70f;
                e.Size = 0.2f;
                e.EndSize = 0.05f;
                e.Gravity = new Vector3(0, -2f, 0);
                e.Color = new Color(1f, 0.85f, 0.25f, 1f);
                e.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
                // The chase camera passes through the shower just behind the car: only the sparks
                // round the car and beyond it should show.
                e.NearFade = 4f;
            });
            cpList.Add(cp);
        }
        var finish = Volume(scene, null, plan.FinishLine, null);
        var botFinish = Volume(scene, null, plan.BotFinishLine, "botFinishline");

        var grid = scene.CreateObject("StartingPoints");
        var starts = new List<SceneObject>();
        for (int i = 0; i < plan.StartingPoints.Count; i++)
        {
            var sp = scene.CreateObject($"startingpoint_{i}", grid);
            sp.SetPositionAndRotation(plan.StartingPoints[i].Position, plan.StartingPoints[i].Rotation);
            starts.Add(sp);
        }
        var respawn = scene.CreateObject("respawnposition");
        respawn.Tag = "respawnposition";
        respawn.SetPositionAndRotation(plan.RespawnPoint.Position, plan.RespawnPoint.Rotation);

        var gifts = GiftSpots(scene, "giftSpots", "giftSpot_", plan.GiftSpots);
        var gifts2 = plan.GiftSpots2.Count > 0 ? GiftSpots(scene, "giftSpots2", "giftSpot2_", plan.GiftSpots2) : [];

        var lights = scene.CreateObject("Lights");
        var sun = scene.CreateObject("Sun", lights);
        sun.Position = plan.SunPosition;
        sun.LookAt(Vector3.Zero);
        sun.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Intensity = 1.05f;
            l.Color = layout.Theme == TrackTheme.Jungle ? new Color(1f, 0.95f, 0.85f) : new Color(1f, 0.98f, 0.92f);
        });
        var lamps = new List<SceneObject>();
        for (int i = 0; i < plan.Lamps.Count; i++)
        {
            var lamp = scene.CreateObject($"lamp_{i}", lights);
            lamp.Position = plan.Lamps[i].Light;
            lamp.AddComponent<Light>(l =>
            {
                l.Kind = LightKind.Point;
                l.Range = 22f;
                l.Intensity = layout.Theme == TrackTheme.Jungle ? 1.2f : 0.9f;
                l.Color = layout.Theme == TrackTheme.Jungle ? new Color(1f, 0.6f, 0.25f) : new Color(1f, 0.92f, 0.75f);
            });
            lamps.Add(lamp);
        }
        return new TrackObjects(root, path, checkpoints, cpList, finish, botFinish, starts, respawn, gifts, gifts2, sun, lamps, plan);
    }

    private static SceneObject Volume(Scene scene, SceneObject? parent, TrackVolume v, string? tag)
    {
        var o = scene.CreateObject(v.Name, parent);
        if (tag != null) o.Tag = tag;
        o.SetPositionAndRotation(v.Center, v.Rotation);
        o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = v.Size; });
        return o;
    }

    private static List<SceneObject> GiftSpots(Scene scene, string groupName, string prefix, IReadOnlyList<TrackSpot> spots)
    {
        var group = scene.CreateObject(groupName);
        var list = new List<SceneObject>();
        for (int i = 0; i < spots.Count; i++)
        {
            var o = scene.CreateObject($"{prefix}{i}", group);
            o.SetPositionAndRotation(spots[i].Position, spots[i].Rotation);
            o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2.6f, 2.6f, 2.6f); });
            o.AddComponent<MeshRenderer>(r => { r.Mesh = PropShapes.GiftBox; r.Material = ContentMaterials.Paint; });
            // Only the spot that holds a gift is shown, by the race scene's gift manager.
            o.SetActive(false);
            list.Add(o);
        }
        return list;
    }

    private static void Mesh(Scene scene, SceneObject parent, MeshData shape, Material material, string? tag = null, bool shadow = true, MeshData? far = null)
    {
        if (shape.TriangleCount == 0) return;
        var o = scene.CreateObject(shape.Name, parent);
        if (tag != null) o.Tag = tag;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = shape;
            r.Material = material;
            r.CastShadow = shadow;
            if (far != null)
            {
                r.FarMesh = far;
                r.FarFrom = TrackProps.FarFrom;
            }
        });
    }

    /// <summary>
    /// Contact friction of the barriers: a car scraping along one loses speed (riding the wall at
    /// full throttle held about 100 km/h on the default 0.2), while a glancing touch still slides
    /// the car along it; much more grips the nose and swings the car round.
    /// </summary>
    public const float BarrierFriction = 1f;

    /// <summary>The solid part of a roadside barrier: a box of <paramref name="size"/> centred on <paramref name="o"/>, with the barriers' surface.</summary>
    public static BoxCollider AddBarrierCollider(SceneObject o, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Friction = BarrierFriction;
            c.Bounciness = 0f;
        });
    }

    private static void BuildGeometry(Scene scene, SceneObject root, TrackModel model)
    {
        var road = scene.CreateObject("Road", root);
        road.Tag = "Terrain";
        foreach (var m in model.RoadChunks) Mesh(scene, road, m, ContentMaterials.Matt, "Terrain", shadow: false);
        var roadCollider = scene.CreateObject("roadCollider", road);
        roadCollider.Tag = "Terrain";
        roadCollider.AddComponent<MeshCollider>(c => { c.Vertices = model.RoadCollision.Vertices; c.Indices = model.RoadCollision.Indices; });

        var barriers = scene.CreateObject("Barriers", root);
        barriers.Tag = "barries";
        foreach (var m in model.BarrierChunks) Mesh(scene, barriers, m, ContentMaterials.Matt, "barries");
        for (int i = 0; i < model.BarrierBoxes.Count; i++)
        {
            var box = model.BarrierBoxes[i];
            var o = scene.CreateObject($"barrier_{i}", barriers);
            o.Tag = "barries";
            o.SetPositionAndRotation(box.Center, box.Rotation);
            AddBarrierCollider(o, box.Size);
        }

        var terrain = scene.CreateObject("Terrain", root);
        terrain.Tag = "Terrain";
        foreach (var m in model.TerrainChunks) Mesh(scene, terrain, m, ContentMaterials.Matt, "Terrain", shadow: false);
        Mesh(scene, terrain, model.FarTerrain, ContentMaterials.Matt, "Terrain", shadow: false);
        if (model.Sea != null) Mesh(scene, terrain, model.Sea, ContentMaterials.Glass, "Terrain", shadow: false);
        var terrainCollider = scene.CreateObject("terrainCollider", terrain);
        terrainCollider.Tag = "Terrain";
        terrainCollider.AddComponent<MeshCollider>(c => { c.Vertices = model.TerrainCollision.Vertices; c.Indices = model.TerrainCollision.Indices; });

        var scenery = scene.CreateObject("Scenery", root);
        foreach (var chunk in model.Scenery)
        {
            Mesh(scene, scenery, chunk.Trees, ContentMaterials.Matt, "tree", far: chunk.FarTrees);
            Mesh(scene, scenery, chunk.Props, ContentMaterials.Paint, far: chunk.FarProps);
        }
        Mesh(scene, root, model.Gantry, ContentMaterials.Paint);
        Mesh(scene, root, model.LampPosts, ContentMaterials.Matt);
        Mesh(scene, root, model.LampHeads, model.Plan.Layout.Theme == TrackTheme.Jungle ? ContentMaterials.Flame : ContentMaterials.Lamp, shadow: false);

        var sky = scene.CreateObject("Sky", root);
        sky.AddComponent<SkySettings>(s =>
        {
            if (model.Plan.Layout.Theme == TrackTheme.Jungle)
            {
                s.SkyTop = Color.FromHex(0x4A86C8); s.Horizon = Color.FromHex(0xC9DCE0); s.FogColor = Color.FromHex(0xC3D6D6);
                s.Ground = Color.FromHex(0x4E7A3E); s.AmbientGround = Color.FromHex(0x4A5A3A);
                s.FogStart = 140f; s.FogEnd = 520f;
            }
            else
            {
                s.SkyTop = Color.FromHex(0x2F7BD8); s.Horizon = Color.FromHex(0xBFE0F5); s.FogColor = Color.FromHex(0xBFDDF0);
                s.Ground = Color.FromHex(0x7A9A6A); s.AmbientSky = Color.FromHex(0x9BB8D8);
                s.FogStart = 160f; s.FogEnd = 600f;
            }
        });
    }
}
