using System.Numerics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game;

/// <summary>
/// The showroom the garage and the store share: a dim hall with a glossy tiled floor, a back wall with
/// light strips, a key light and three lamps, the camera, and the lit turntable that carries the car.
/// The car stands right of the screen's middle, clear of the information card on the left.
/// </summary>
public static class GarageStage
{
    /// <summary>Height of the turntable's top, where every car stands.</summary>
    public const float DiscTop = 0.2f;

    /// <summary>car_2's fix-up sets its local height to 0.72; the mount sits that far below the disc, so car_2 stands on it too.</summary>
    public const float Car2Height = 0.72f;

    /// <summary>The back wall is 44 m wide and its picture has eight panels.</summary>
    private const float WallPanelWidth = 44f / 8f;

    /// <summary>The turntable (spinning, with its <see cref="RotateCar"/>) and the placement template on it.</summary>
    public readonly record struct Stage(SceneObject Turntable, SceneObject Template, RotateCar Spinner);

    public static Stage Build(Scene scene)
    {
        var env = scene.CreateObject("Environment");
        env.AddComponent<SkySettings>(s =>
        {
            s.skyTop = Color.FromHex(0x0B1018);
            s.horizon = Color.FromHex(0x222B3A);
            s.ground = Color.FromHex(0x15181D);
            s.ambientSky = Color.FromHex(0x7F93B8);
            s.ambientGround = Color.FromHex(0x3A3530);
            s.ambientIntensity = 0.38f;
            s.fogColor = Color.FromHex(0x151B26);
            s.fogStart = 22f;
            s.fogEnd = 70f;
        });

        var camera = scene.CreateObject("Main Camera");
        camera.Position = new Vector3(1.0f, 3.4f, -10.5f);
        camera.LookAt(new Vector3(-1.9f, 0.6f, 0f));
        camera.AddComponent<Camera>(c => { c.fieldOfView = 45f; c.nearClip = 0.1f; c.farClip = 200f; });

        var key = scene.CreateObject("Key Light");
        key.Rotation = Angles.LookRotation(new Vector3(0.35f, -0.8f, 0.45f), Vector3.UnitY);
        key.AddComponent<Light>(l => { l.kind = LightKind.Directional; l.intensity = 0.75f; l.color = Color.FromHex(0xFFF1DE); });
        Lamp(scene, "Warm Lamp", new Vector3(-4.2f, 4.2f, -2.5f), Color.FromHex(0xFFC890), 2.4f);
        Lamp(scene, "Cool Lamp", new Vector3(4.4f, 4.0f, -1.5f), Color.FromHex(0x9CC8FF), 2.2f);
        Lamp(scene, "Rim Lamp", new Vector3(0f, 3.6f, 4.5f), Color.FromHex(0xFFFFFF), 2.0f);

        Floor(scene);
        Wall(scene);
        return Turntable(scene);
    }

    private static Stage Turntable(Scene scene)
    {
        var turntable = scene.CreateObject("carShowcase");
        var spinner = turntable.AddComponent<RotateCar>();
        Part(scene, turntable, "turntableDisc", MeshData.Cylinder(3.1f, DiscTop, 72, Color.FromHex(0x30353E)), new Vector3(0, DiscTop / 2f, 0),
            new Material(Color.White, "turntable") { Specular = 0.8f });
        Part(scene, turntable, "turntableInlay", MeshData.Cylinder(2.5f, 0.02f, 72, Color.FromHex(0x262A31)), new Vector3(0, DiscTop + 0.005f, 0),
            new Material(Color.White, "inlay") { Specular = 0.9f });
        // Two marks across the disc, so that its turning shows even between cars.
        Part(scene, turntable, "turntableMarks", MeshData.Box(new Vector3(0.12f, 0.025f, 5.6f), Color.FromHex(0x3C8DFF)), new Vector3(0, DiscTop + 0.01f, 0),
            new Material(Color.White, "marks") { Emission = new Color(0.1f, 0.3f, 0.7f), Unlit = false });
        var ring = Part(scene, turntable, "turntableRing", MeshData.Cylinder(3.18f, 0.06f, 72, Color.FromHex(0x3CC8FF)), new Vector3(0, 0.05f, 0),
            new Material(Color.White, "ring") { Emission = new Color(0.15f, 0.55f, 0.9f), Specular = 0.4f });
        ring.GetComponent<MeshRenderer>()!.castShadow = false;

        var mount = scene.CreateObject("carMount", turntable);
        mount.LocalPosition = new Vector3(0, DiscTop - Car2Height, 0);
        var template = scene.CreateObject("templateCar", mount);
        template.LocalPosition = new Vector3(0, Car2Height, 0);
        template.LocalEulerAngles = new Vector3(0, 150f, 0);
        // It only marks the place; the display model stands there instead.
        template.SetActive(false);
        return new Stage(turntable, template, spinner);
    }

    private static void Floor(Scene scene)
    {
        var tiles = new Picture(256, 256, Color.FromHex(0x23272E)) { Name = "garage floor" };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                if ((x + y) % 2 == 0) tiles.FillRect(x * 128, y * 128, 128, 128, Color.FromHex(0x1C1F25));
        for (int i = 0; i <= 2; i++)
        {
            tiles.DrawLine(i * 128, 0, i * 128, 256, 2, Color.FromHex(0x343A44));
            tiles.DrawLine(0, i * 128, 256, i * 128, 2, Color.FromHex(0x343A44));
        }
        var mesh = MeshData.Plane(60f, 60f, 12, 12);
        var uvs = mesh.Uvs;
        for (int i = 0; i < uvs.Length; i++) uvs[i] *= 10f;
        mesh.MarkChanged();
        var floor = scene.CreateObject("Floor");
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.sharedMaterial = new Material(Color.White, "floor") { Texture = tiles, Specular = 0.55f };
            r.castShadow = false;
        });
    }

    private static void Wall(Scene scene)
    {
        var panel = new Picture(1024, 128) { Name = "garage wall" };
        panel.Gradient(Color.FromHex(0x2A3140), Color.FromHex(0x161A22));
        for (int i = 0; i < 8; i++) panel.DrawLine(i * 128 + 0.5f, 0, i * 128 + 0.5f, 128, 2, Color.FromHex(0x11141A));
        var wall = scene.CreateObject("Back Wall");
        wall.Position = new Vector3(0, 4f, 10f);
        wall.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = MeshData.Box(new Vector3(44f, 8f, 0.4f));
            r.sharedMaterial = new Material(Color.White, "wall") { Texture = panel, Specular = 0.1f };
        });
        // Upright light panels on the seams between the wall's panels. A long bar across the wall read
        // as a bright line cutting through the whole screen, over the information card too.
        var strips = new MeshBuilder("light strips");
        var bar = MeshData.Box(new Vector3(0.14f, 3.6f, 0.05f));
        for (int seam = -2; seam <= 2; seam++)
            strips.Add(bar, new Vector3(seam * WallPanelWidth, 3.3f, 9.77f));
        var lights = scene.CreateObject("Light Strips");
        lights.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = strips.Build();
            r.sharedMaterial = new Material(Color.FromHex(0x5FA8D8), "strip") { Unlit = true };
            r.castShadow = false;
        });
    }

    private static void Lamp(Scene scene, string name, Vector3 at, Color color, float intensity)
    {
        var lamp = scene.CreateObject(name);
        lamp.Position = at;
        lamp.AddComponent<Light>(l => { l.kind = LightKind.Point; l.intensity = intensity; l.range = 14f; l.color = color; });
    }

    private static SceneObject Part(Scene scene, SceneObject parent, string name, MeshData mesh, Vector3 at, Material material)
    {
        var part = scene.CreateObject(name, parent);
        part.LocalPosition = at;
        part.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = material; });
        return part;
    }
}
