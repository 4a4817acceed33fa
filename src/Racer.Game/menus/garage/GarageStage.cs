using System.Numerics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Menus.Garage;

using Racer.Game.Content;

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

    private const float LampRange = 14f;

    /// <summary>The turntable (spinning, with its <see cref="RotateCar"/>) and the placement template on it.</summary>
    public readonly record struct Stage(SceneObject Turntable, SceneObject Template, RotateCar Spinner);

    public static Stage Build(Scene scene)
    {
        ShowroomKit.Sky(scene, "Environment", new ShowroomSky(
            SkyTop: 0x0B1018, Horizon: 0x222B3A, Ground: 0x15181D, AmbientSky: 0x7F93B8, AmbientGround: 0x3A3530, AmbientIntensity: 0.38f,
            Fog: 0x151B26, FogStart: 22f, FogEnd: 70f));
        ShowroomKit.Camera(scene, "Main Camera", new Vector3(1.0f, 3.4f, -10.5f), new Vector3(-1.9f, 0.6f, 0f), 45f, 200f);
        ShowroomKit.KeyLight(scene, "Key Light", new Vector3(0.35f, -0.8f, 0.45f), 0.75f, 0xFFF1DE);
        ShowroomKit.Lamp(scene, "Warm Lamp", new Vector3(-4.2f, 4.2f, -2.5f), Color.FromHex(0xFFC890), 2.4f, LampRange);
        ShowroomKit.Lamp(scene, "Cool Lamp", new Vector3(4.4f, 4.0f, -1.5f), Color.FromHex(0x9CC8FF), 2.2f, LampRange);
        ShowroomKit.Lamp(scene, "Rim Lamp", new Vector3(0f, 3.6f, 4.5f), Color.FromHex(0xFFFFFF), 2.0f, LampRange);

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
        // Four short marks on the disc's outer band, so that its turning shows even between cars. They lie
        // outside the inlay where no car reaches, and flush with the top (a bar across the whole disc stood
        // up through the car's underside as a bright line).
        var marks = scene.CreateObject("turntableMarks", turntable);
        for (int k = 0; k < 4; k++)
        {
            var mark = Part(scene, marks, $"turntableMark_{k}", MeshData.Box(new Vector3(0.1f, 0.01f, 0.34f), Color.FromHex(0x3C8DFF)), Vector3.Zero,
                new Material(Color.White, "marks") { Emission = new Color(0.06f, 0.18f, 0.42f), Unlit = false });
            float angle = k * MathF.PI / 2f;
            mark.LocalPosition = new Vector3(MathF.Sin(angle) * 2.8f, DiscTop + 0.004f, MathF.Cos(angle) * 2.8f);
            mark.LocalEulerAngles = new Vector3(0f, k * 90f, 0f);
        }
        ShowroomKit.Rim(scene, turntable, "turntableRing", 3.18f, 0.06f, 72, 0x3CC8FF, new Color(0.15f, 0.55f, 0.9f), 0.4f, 0.05f, "ring");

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
        ShowroomKit.TiledFloor(scene, tiles, 2, 0x1C1F25, 0x343A44, 60f, 12, 10f, 0.55f);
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
            r.Mesh = MeshData.Box(new Vector3(44f, 8f, 0.4f));
            r.Material = new Material(Color.White, "wall") { Texture = panel, Specular = 0.1f };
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
            r.Mesh = strips.Build();
            r.Material = new Material(Color.FromHex(0x5FA8D8), "strip") { Unlit = true };
            r.CastShadow = false;
        });
    }

    private static SceneObject Part(Scene scene, SceneObject parent, string name, MeshData mesh, Vector3 at, Material material)
    {
        var part = scene.CreateObject(name, parent);
        part.LocalPosition = at;
        part.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return part;
    }
}
