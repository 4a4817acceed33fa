using System.Numerics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Content;

/// <summary>How a showroom's sky, ambient light and fog look (colours as 0xRRGGBB).</summary>
public readonly record struct ShowroomSky(
    uint SkyTop, uint Horizon, uint Ground, uint AmbientSky, uint AmbientGround, float AmbientIntensity,
    uint Fog, float FogStart, float FogEnd);

/// <summary>
/// The pieces every showroom is set up from: the render showroom, the main menu's stage and the
/// garage's hall each pick their own colours and sizes, and build them the same way.
/// </summary>
public static class ShowroomKit
{
    public static SceneObject Sky(Scene scene, string name, ShowroomSky look)
    {
        var env = scene.CreateObject(name);
        env.AddComponent<SkySettings>(s =>
        {
            s.SkyTop = Color.FromHex(look.SkyTop);
            s.Horizon = Color.FromHex(look.Horizon);
            s.Ground = Color.FromHex(look.Ground);
            s.FogColor = Color.FromHex(look.Fog);
            s.FogStart = look.FogStart;
            s.FogEnd = look.FogEnd;
            s.AmbientSky = Color.FromHex(look.AmbientSky);
            s.AmbientGround = Color.FromHex(look.AmbientGround);
            s.AmbientIntensity = look.AmbientIntensity;
        });
        return env;
    }

    /// <summary>A directional light shining along <paramref name="direction"/>.</summary>
    public static SceneObject KeyLight(Scene scene, string name, Vector3 direction, float intensity, uint color)
    {
        var light = scene.CreateObject(name);
        light.Rotation = Angles.LookRotation(direction, Vector3.UnitY);
        light.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = intensity; l.Color = Color.FromHex(color); });
        return light;
    }

    public static SceneObject Lamp(Scene scene, string name, Vector3 at, Color color, float intensity, float range)
    {
        var lamp = scene.CreateObject(name);
        lamp.Position = at;
        lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Intensity = intensity; l.Range = range; l.Color = color; });
        return lamp;
    }

    public static SceneObject Camera(Scene scene, string name, Vector3 at, Vector3 lookAt, float fieldOfView, float farClip)
    {
        var camera = scene.CreateObject(name);
        camera.Position = at;
        camera.LookAt(lookAt);
        camera.AddComponent<Camera>(c => { c.FieldOfView = fieldOfView; c.NearClip = 0.1f; c.FarClip = farClip; });
        return camera;
    }

    /// <summary>
    /// A square chequered floor: a 256-pixel picture of <paramref name="tilesAcross"/>² tiles with seams,
    /// repeated <paramref name="repeat"/> times across a plane of <paramref name="size"/> metres.
    /// </summary>
    public static SceneObject TiledFloor(Scene scene, Picture tiles, int tilesAcross, uint dark, uint seam, float size, int segments, float repeat, float specular)
    {
        int tile = tiles.Width / tilesAcross;
        for (int y = 0; y < tilesAcross; y++)
            for (int x = 0; x < tilesAcross; x++)
                if ((x + y) % 2 == 0) tiles.FillRect(x * tile, y * tile, tile, tile, Color.FromHex(dark));
        for (int i = 0; i <= tilesAcross; i++)
        {
            tiles.DrawLine(i * tile, 0, i * tile, tiles.Height, 2, Color.FromHex(seam));
            tiles.DrawLine(0, i * tile, tiles.Width, i * tile, 2, Color.FromHex(seam));
        }
        // The plane's texture coordinates repeat the picture by hand.
        var mesh = MeshData.Plane(size, size, segments, segments);
        var uvs = mesh.Uvs;
        for (int i = 0; i < uvs.Length; i++) uvs[i] *= repeat;
        mesh.MarkChanged();
        var floor = scene.CreateObject("Floor");
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(Color.White, "floor") { Texture = tiles, Specular = specular };
            r.CastShadow = false;
        });
        return floor;
    }

    /// <summary>A glowing ring round a turntable, <paramref name="height"/> high at <paramref name="y"/> in its parent.</summary>
    public static SceneObject Rim(Scene scene, SceneObject turntable, string name, float radius, float height, int segments, uint color, Color glow, float specular, float y, string material)
    {
        var rim = scene.CreateObject(name, turntable);
        rim.LocalPosition = new Vector3(0f, y, 0f);
        rim.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshData.Cylinder(radius, height, segments, Color.FromHex(color));
            r.Material = new Material(Color.White, material) { Emission = glow, Specular = specular };
            r.CastShadow = false;
        });
        return rim;
    }
}
