/*
 * Builds a complete scene in code and keeps its centrepiece turning. Build runs the helpers in
 * order: surroundings first, then the stand, the car as the stand's child, the lamps, props and
 * wall, and last the controls, which are handed the finished stand and car. Because the ring and
 * the car are children of the stand, turning it carries them along. ShowroomTurntable does that
 * turning: OnFrame and Drag both go through Spin, and the number of the last dragged frame tells
 * OnFrame when to hold back.
 */
using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Content;

/// <summary>
/// The "showroom" scene: a car made of boxes and cylinders on a turning stand, under a sun and two
/// signal lamps, on a tiled floor. It shows off the renderer and is the scene the window smoke tests
/// photograph: the green lamp stands at +x (it must show on the right), the blue one at −x.
/// </summary>
public static class Showroom
{
    /// <summary>Where the green and blue lamp globes stand; tests look for them in the picture.</summary>
    public static readonly Vector3 GreenLampPosition = new(5.5f, 2.6f, 1.5f);
    public static readonly Vector3 BlueLampPosition = new(-5.5f, 2.6f, 1.5f);
    public static readonly Color GreenLampColor = Color.FromBytes(40, 255, 80);
    public static readonly Color BlueLampColor = Color.FromBytes(40, 120, 255);


    public static void Build(Scene scene)
    {
        ShowroomKit.Sky(scene, "Environment", new ShowroomSky(
            SkyTop: 0x2F6FD0, Horizon: 0xC9DDF0, Ground: 0x8A9A80, AmbientSky: 0x9DB4D8, AmbientGround: 0x6B5E50, AmbientIntensity: 0.42f,
            Fog: 0xC9DDF0, FogStart: 40f, FogEnd: 140f));
        ShowroomKit.KeyLight(scene, "Sun", new Vector3(0.45f, -0.7f, 0.55f), 0.9f, 0xFFF1DC);
        ShowroomKit.Camera(scene, "Main Camera", new Vector3(-3.8f, 3.0f, -8.6f), new Vector3(0.4f, 0.9f, 0.6f), 50f, 300f);

        BuildFloor(scene);
        var stand = BuildStand(scene);
        var car = BuildCar(scene, stand, Color.FromHex(0xD8262E));
        // The stand is 0.3 high and centred on its own origin, so its top is 0.15 up in its space;
        // the car's wheels, at y = 0 in the car, rest there at 0.3 in the world.
        car.LocalPosition = new Vector3(0, 0.15f, 0);
        BuildLamp(scene, "Green Lamp", GreenLampPosition, GreenLampColor, Color.FromHex(0xCFFFD8));
        BuildLamp(scene, "Blue Lamp", BlueLampPosition, BlueLampColor, Color.FromHex(0xD4E2FF));
        BuildProps(scene);
        BuildWall(scene);

        ShowroomUi.Build(scene, stand.GetComponent<ShowroomTurntable>()!, car);
    }

    private static void BuildFloor(Scene scene)
    {
        // Sixteen tiles of 2.5 m.
        var tiles = new Picture(256, 256, Color.FromHex(0xBDB9B0));
        // The picture repeats 8 times over 80 m, so it covers 10 m and each of its four tiles
        // across is 2.5 m, or 64 pixels.
        ShowroomKit.TiledFloor(scene, tiles, 4, 0xA9A49B, 0x8C877E, 80f, 32, 8f, 0.1f).Tag = "Terrain";
    }

    private static SceneObject BuildStand(Scene scene)
    {
        var stand = scene.CreateObject("Turntable");
        stand.Position = new Vector3(0, 0.15f, 0);
        stand.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshData.Cylinder(3.2f, 0.3f, 64, Color.FromHex(0x3A3F47));
            r.Material = new Material(Color.White, "stand") { Specular = 0.5f };
        });
        ShowroomKit.Rim(scene, stand, "Turntable Ring", 3.26f, 0.07f, 64, 0xE8B23A, new Color(0.3f, 0.2f, 0.03f), 0.8f, 0.09f, "ring");
        // Turning through Spin, instead of setting the rotation, starts Angle at 205 too, so the
        // read-out and later turns agree with the stand. The car's nose, +z, then points along x =
        // −0.42, z = −0.91, almost straight at the camera.
        stand.AddComponent<ShowroomTurntable>(t => t.Spin(205f));
        return stand;
    }

    /// <summary>A car of boxes and cylinders (nine meshes and an exhaust), its wheels on y = 0, facing +z.</summary>
    public static SceneObject BuildCar(Scene scene, SceneObject? parent, Color paintColor)
    {
        var car = scene.CreateObject("Showroom Car", parent);

        // ShowroomControls finds this material by its name to recolour the car, so the name must
        // stay "paint", and parts that should keep their colour need another one.
        var paint = new Material(paintColor, "paint") { Specular = 0.75f };
        var dark = new Material(Color.FromHex(0x1E232B), "trim") { Specular = 0.35f };
        var glass = new Material(Color.FromHex(0x22344A), "glass") { Specular = 1f };

        // Hull, bonnet, front bumper and roof, in car coordinates. The roof belongs to this mesh
        // and not to the cabin so that it takes the paint.
        var body = new MeshBuilder("car body")
            .Add(MeshData.Box(new Vector3(1.9f, 0.55f, 4.3f)), new Vector3(0, 0.62f, 0))
            .Add(MeshData.Box(new Vector3(1.84f, 0.18f, 1.2f)), new Vector3(0, 0.95f, 1.35f))
            .Add(MeshData.Box(new Vector3(1.95f, 0.2f, 0.35f)), new Vector3(0, 0.45f, 2.12f))
            .Add(MeshData.Box(new Vector3(1.64f, 0.07f, 1.7f)), new Vector3(0, 1.42f, -0.45f))
            .Build();
        Part(scene, car, "Body", body, paint);

        // Reaches from y = 0.89 to 1.39, so it sinks 5 mm into the hull's top at 0.895 and into
        // the roof's underside at 1.385 and leaves no gap.
        var cabin = new MeshBuilder("cabin")
            .Add(MeshData.Box(new Vector3(1.6f, 0.5f, 2.0f)), new Vector3(0, 1.14f, -0.35f))
            .Build();
        Part(scene, car, "Cabin", cabin, glass);

        var trim = new MeshBuilder("trim")
            .Add(MeshData.Box(new Vector3(2.0f, 0.08f, 0.45f)), new Vector3(0, 1.32f, -2.0f))
            .Add(MeshData.Box(new Vector3(0.08f, 0.42f, 0.2f)), new Vector3(0.7f, 1.08f, -2.0f))
            .Add(MeshData.Box(new Vector3(0.08f, 0.42f, 0.2f)), new Vector3(-0.7f, 1.08f, -2.0f))
            .Add(MeshData.Box(new Vector3(1.96f, 0.22f, 0.3f)), new Vector3(0, 0.42f, -2.1f))
            .Build();
        Part(scene, car, "Trim", trim, dark);

        var tyre = MeshData.Cylinder(0.38f, 0.3f, 28, Color.FromHex(0x15171A));
        // Longer than the tyre is wide by 0.02, so the hub stands 1 cm proud on each side instead
        // of sharing the tyre's flat face.
        var hub = MeshData.Cylinder(0.22f, 0.32f, 20, Color.FromHex(0xB8BEC6));
        // Cylinders stand along y; a quarter turn about z lays them along x, the axle's direction.
        var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        foreach (var (x, z, name) in new[] { (0.88f, 1.35f, "Wheel FR"), (-0.88f, 1.35f, "Wheel FL"), (0.88f, -1.35f, "Wheel RR"), (-0.88f, -1.35f, "Wheel RL") })
        {
            var wheelMesh = new MeshBuilder(name).Add(tyre, Matrix4x4.CreateFromQuaternion(side)).Add(hub, Matrix4x4.CreateFromQuaternion(side)).Build();
            var wheel = Part(scene, car, name, wheelMesh, new Material(Color.White, "wheel") { Specular = 0.3f });
            // The wheel mesh is centred on its own origin, so the object is moved to the axle. Its
            // height equals the tyre's radius, 0.38, which puts the tread on y = 0.
            wheel.LocalPosition = new Vector3(x, 0.38f, z);
        }

        var headlights = new MeshBuilder("headlights")
            .Add(MeshData.Box(new Vector3(0.42f, 0.12f, 0.06f)), new Vector3(0.62f, 0.74f, 2.16f))
            .Add(MeshData.Box(new Vector3(0.42f, 0.12f, 0.06f)), new Vector3(-0.62f, 0.74f, 2.16f))
            .Build();
        Part(scene, car, "Headlights", headlights, new Material(Color.FromHex(0xFFF6D8), "headlight") { Emission = new Color(0.9f, 0.85f, 0.7f) });

        var brake = new MeshBuilder("brake lights")
            .Add(MeshData.Box(new Vector3(0.5f, 0.12f, 0.06f)), new Vector3(0.6f, 0.76f, -2.16f))
            .Add(MeshData.Box(new Vector3(0.5f, 0.12f, 0.06f)), new Vector3(-0.6f, 0.76f, -2.16f))
            .Build();
        var brakeMaterial = new Material(Color.FromHex(0x7A0E10), "brake light");
        brakeMaterial.SetColor(Material.EmissionColorName, new Color(0.8f, 0.05f, 0.05f));
        Part(scene, car, "Brake Lights", brake, brakeMaterial);

        var exhaust = scene.CreateObject("Exhaust", car);
        exhaust.LocalPosition = new Vector3(0.55f, 0.35f, -2.25f);
        exhaust.LocalRotation = Angles.FromEuler(-15f, 180f, 0f);
        exhaust.AddComponent<ParticleEffect>(p =>
        {
            p.Rate = 14f;
            p.Lifetime = 1.6f;
            p.Speed = 0.9f;
            p.Size = 0.12f;
            p.EndSize = 0.55f;
            p.Spread = 12f;
            p.Gravity = new Vector3(0, 0.35f, 0);
            p.Additive = false;
            p.Color = new Color(0.82f, 0.84f, 0.88f, 0.55f);
            // Alpha runs down to 0, so a puff has faded out by the time its life ends.
            p.EndColor = new Color(0.9f, 0.92f, 0.95f, 0f);
        });
        return car;
    }

    private static void BuildLamp(Scene scene, string name, Vector3 globe, Color globeColor, Color lightColor)
    {
        var post = scene.CreateObject(name + " Post");
        // The post is globe.Y − 0.4 high, and its centre is at half of that: for a globe at 2.6 it
        // is 2.2 high, centred on 1.1, with its foot on the floor. The globe must therefore be
        // higher than 0.4.
        post.Position = new Vector3(globe.X, globe.Y / 2f - 0.2f, globe.Z);
        post.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder("lamp post")
                .Add(MeshData.Cylinder(0.07f, globe.Y - 0.4f, 16, Color.FromHex(0x2B2F36)), Vector3.Zero)
                .Add(MeshData.Cylinder(0.35f, 0.08f, 24, Color.FromHex(0x2B2F36)), new Vector3(0, -(globe.Y - 0.4f) / 2f, 0))
                .Build();
            r.Material = new Material(Color.White, "lamp post") { Specular = 0.6f };
        });
        var lamp = scene.CreateObject(name);
        lamp.Position = globe;
        lamp.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshData.Sphere(0.32f, 14, 24);
            r.Material = new Material(globeColor, name) { Unlit = true };
            r.CastShadow = false;
        });
        lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Intensity = 2.2f; l.Range = 9f; l.Color = lightColor; });
    }

    private static void BuildProps(Scene scene)
    {
        // Tyre stacks and crates along the back, merged into one mesh: props cost one draw.
        var tyre = MeshData.Cylinder(0.42f, 0.26f, 20);
        var props = new MeshBuilder("props");
        // Two stacks on each side. Tyres 0.26 high are placed 0.27 apart, leaving a 1 cm gap, and
        // the lowest centre, 0.13, rests its tyre on the floor.
        float[] xs = [-9f, -7.8f, 7.8f, 9f];
        foreach (float x in xs)
            for (int k = 0; k < 4; k++)
                props.Add(tyre, new Vector3(x, 0.13f + k * 0.27f, 8f), k % 2 == 0 ? Color.FromHex(0x202328) : Color.FromHex(0xE4E4E4));
        var crate = MeshData.Box(new Vector3(1.1f, 1.1f, 1.1f), Color.FromHex(0xB98A4E));
        props.Add(crate, new Vector3(-10.5f, 0.55f, 4f));
        props.Add(crate, new Vector3(-10.3f, 1.65f, 4.1f), Color.FromHex(0xD9B27C));
        props.Add(crate, new Vector3(10.6f, 0.55f, 3.5f));
        var obj = scene.CreateObject("Props");
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = props.Build();
            r.Material = new Material(Color.White, "props") { Specular = 0.2f };
        });
    }

    private static void BuildWall(Scene scene)
    {
        // Twelve panels with a red band and a chequered frieze; the box's faces each show the whole picture.
        var picture = new Picture(1536, 128);
        picture.Gradient(Color.FromHex(0xF2F5F8), Color.FromHex(0xC9D1DA));
        for (int i = 0; i < 12; i++) picture.DrawLine(i * 128 + 0.5f, 0, i * 128 + 0.5f, 128, 2, Color.FromHex(0xAAB3BE));
        picture.FillRect(0, 78, 1536, 14, Color.FromHex(0xD8262E));
        // Squares of 16 by 8 pixels in two rows: row 0 fills the even columns (x = 0, 32, …) and
        // row 1 the odd ones (16, 48, …).
        for (int x = 0; x < 1536; x += 16)
            for (int row = 0; row < 2; row++)
                if ((x / 16 + row) % 2 == 0) picture.FillRect(x, 10 + row * 8, 16, 8, Color.FromHex(0x22262C));
        var wall = scene.CreateObject("Wall");
        wall.Position = new Vector3(0, 2.5f, 11f);
        wall.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshData.Box(new Vector3(48f, 5f, 0.4f));
            r.Material = new Material(Color.White, "wall") { Texture = picture, Specular = 0.15f };
        });
    }

    /// <summary>
    /// Leaves the part at the car's origin, so offsets inside the mesh are car coordinates; the
    /// wheels are moved afterwards through the returned object.
    /// </summary>
    private static SceneObject Part(Scene scene, SceneObject parent, string name, MeshData mesh, Material material)
    {
        var part = scene.CreateObject(name, parent);
        part.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return part;
    }
}

/// <summary>
/// Turns the showroom's stand: slowly by itself, and by the player's sideways drags. A drag gesture
/// is logged once, when it starts.
/// </summary>
public sealed class ShowroomTurntable : Behaviour
{
    /// <summary>Turn by itself, in degrees a second.</summary>
    public float speed = 12f;

    /// <summary>Degrees turned per pixel dragged.</summary>
    public float degreesPerPixel = 0.4f;

    /// <summary>
    /// Starts well below frame 0, so that the first frames don't count as following a drag.
    /// </summary>
    private long lastDragFrame = -10;

    public float Angle { get; private set; }

    /// <summary>Turns the stand about the vertical by <paramref name="degrees"/> (positive turns +z towards +x).</summary>
    public void Spin(float degrees)
    {
        // A NaN or infinity would stay in Angle for good, because each turn adds to the last.
        if (!float.IsFinite(degrees)) return;
        Angle = Angles.Wrap360(Angle + degrees);
        // Built afresh from Angle, so rounding errors don't pile up in the rotation; any other
        // local rotation on the owner is overwritten.
        Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle * Angles.Deg2Rad);
    }

    /// <summary>A sideways drag of <paramref name="pixels"/> this frame.</summary>
    public void Drag(float pixels)
    {
        long frame = Engine.Clock.FrameCount;
        // A gesture starts when neither this frame nor the one before had a drag: calls on frames
        // 50, 51 and 53 log at 50 and 53.
        if (frame > lastDragFrame + 1) Engine.Log.Info("turntable dragged");
        lastDragFrame = frame;
        Spin(pixels * degreesPerPixel);
    }

    /// <summary>
    /// The extra frame of grace makes the order of updates irrelevant: if this runs before Drag is
    /// called in a frame, the previous frame's drag still holds the stand.
    /// </summary>
    protected override void OnFrame()
    {
        // A drag holds the stand still; it turns by itself again once the drag ends.
        if (Engine.Clock.FrameCount <= lastDragFrame + 1) return;
        // Scaling by the frame time makes the speed independent of the frame rate; 12 degrees a
        // second is a full turn in 30 s.
        Spin(speed * Engine.Clock.DeltaTime);
    }
}
