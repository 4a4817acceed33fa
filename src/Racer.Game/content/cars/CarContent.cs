using System.Numerics;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Content.Cars;

using Racer.Game.Content.Tracks;

/// <summary>What kind of copy a car model builds.</summary>
public enum CarModelKind
{
    /// <summary>"Cars/...": meshes only, stretched so that the menus' scale fix-up shows the true size.</summary>
    Display,

    /// <summary>"CarsModel/...": the player's race car (tag "thePlayer").</summary>
    Player,

    /// <summary>"Bots/...": a bot's race car (tag "Bot").</summary>
    Bot,
}

/// <summary>
/// The parts of a built race car, for the behaviours that drive it. The wheel arrays are in the order
/// front left, front right, rear left, rear right: element 0 senses the speed, 2 and 3 (the rear
/// wheels) are the ones the drift loosens, 0 and 1 steer.
/// </summary>
public sealed record CarParts(
    SceneObject Root,
    CarDesign Design,
    RigidBody? Body,
    IReadOnlyList<Wheel> Wheels,
    IReadOnlyList<SceneObject> WheelModels,
    SceneObject? GravityPoint,
    SceneObject BrakeLightMesh,
    IReadOnlyList<Light> BrakeLamps,
    IReadOnlyList<ParticleEffect> ExhaustFlames,
    SceneObject Marker);

/// <summary>
/// Registers the car models: "Cars/car_1".."car_7" (display), "CarsModel/car_1".."car_7" (the player's
/// race car) and "Bots/bot_car_1".."bot_car_3". Geometry is made once per run; each copy only creates
/// objects.
/// </summary>
/// <remarks>
/// Children of a race car's root, in this order (the spawner renames child 10 of a bot):
/// 0 "body", 1 "glass", 2 "headLights", 3 "brakeLights" (its renderer's material, a copy per car, has
/// "_EmissionColor" black), 4–7 "wheel_FL", "wheel_FR", "wheel_RL", "wheel_RR" (visible wheels, at
/// the wheels' rest poses), 8 "gravityPoint" (its local position is the centre of mass), 9 "exhausts"
/// (children "exhaust_k", each a flame particle effect, not playing, facing backwards), 10 "marker"
/// (an empty object above the roof), 11–14 "wheelCollider_FL".."wheelCollider_RR" (the wheel physics,
/// each at the top of its suspension), 15 "brakeLamp_L" and 16 "brakeLamp_R" (red point lights, off).
/// The root carries the rigid body and the one box collider, and the tag "thePlayer" or "Bot" (one
/// object per bot is tagged, so a count of tagged objects counts the bots).
/// A display copy has children 0–7 only.
/// </remarks>
public static class CarContent
{
    /// <summary>
    /// Registers every car model. <paramref name="decoratePlayer"/> and <paramref name="decorateBot"/>
    /// run on each race copy after its parts are built, so that the game can add its behaviours there.
    /// </summary>
    public static void Register(Resources resources, Action<SceneObject, CarParts>? decoratePlayer = null, Action<SceneObject, CarParts>? decorateBot = null)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var spec in CarCatalogue.Cars)
        {
            var s = spec;
            resources.Register("Cars/" + s.Key, () => new Model(s.Key, root => Build(root, s, CarModelKind.Display)));
            resources.Register("CarsModel/" + s.Key, () => new Model(s.Key, root =>
            {
                var parts = Build(root, s, CarModelKind.Player);
                decoratePlayer?.Invoke(root, parts);
            }));
        }
        foreach (var spec in CarCatalogue.Bots)
        {
            var s = spec;
            resources.Register("Bots/" + s.Key, () => new Model(s.Key, root =>
            {
                var parts = Build(root, s, CarModelKind.Bot);
                decorateBot?.Invoke(root, parts);
            }));
        }
    }

    /// <summary>Builds a car of <paramref name="spec"/> under <paramref name="root"/> (the model copy's root object).</summary>
    public static CarParts Build(SceneObject root, CarSpec spec, CarModelKind kind)
    {
        var design = CarDesign.For(spec);
        var scene = root.Scene;
        bool display = kind == CarModelKind.Display;
        MeshData M(MeshData m) => display ? design.ForDisplay(m) : m;
        var stretch = display ? design.DisplayStretch : Vector3.One;

        Part(scene, root, "body", M(design.Body), ContentMaterials.Paint);
        Part(scene, root, "glass", M(design.Glass), ContentMaterials.Glass);
        Part(scene, root, "headLights", M(design.HeadLights), ContentMaterials.Lamp);
        var brake = Part(scene, root, "brakeLights", M(design.BrakeLights), ContentMaterials.BrakeLight);
        // Its own material from the start, so switching one car's brake lights leaves the others dark.
        brake.GetComponent<MeshRenderer>()!.Material = ContentMaterials.BrakeLight.Clone();

        var wheelModels = new List<SceneObject>();
        foreach (var w in design.Wheels)
        {
            var o = scene.CreateObject("wheel_" + w.Corner, root);
            o.LocalPosition = w.Center * stretch;
            if (display) o.LocalScale = stretch;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = design.Wheel; r.Material = ContentMaterials.Rubber; });
            wheelModels.Add(o);
        }
        if (display)
            return new CarParts(root, design, null, [], wheelModels, null, brake, [], [], root);

        var phys = design.Physics;
        root.Tag = kind == CarModelKind.Bot ? "Bot" : "thePlayer";
        var gravity = scene.CreateObject("gravityPoint", root);
        gravity.LocalPosition = phys.CenterOfMass;

        var exhausts = scene.CreateObject("exhausts", root);
        var flames = new List<ParticleEffect>();
        for (int i = 0; i < design.ExhaustTips.Count; i++)
        {
            var tip = scene.CreateObject($"exhaust_{i}", exhausts);
            tip.LocalPosition = design.ExhaustTips[i];
            tip.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            flames.Add(tip.AddComponent<ParticleEffect>(e =>
            {
                e.PlayOnStart = false;
                // A dense tongue of flame, blue-white at the pipe to orange at its tip: a few
                // small dots did not read as a boost.
                e.Rate = 160f;
                e.Lifetime = 0.3f;
                e.Speed = 7f;
                e.Spread = 9f;
                e.Size = 0.5f;
                e.EndSize = 0.12f;
                e.Color = new Color(0.55f, 0.75f, 1f, 1f);
                e.EndColor = new Color(1f, 0.4f, 0.05f, 0f);
            }));
        }

        var marker = scene.CreateObject("marker", root);
        marker.LocalPosition = new Vector3(0, spec.Height + 0.6f, 0);

        var body = root.AddComponent<RigidBody>(b =>
        {
            b.Mass = phys.Mass;
            b.CenterOfMass = phys.CenterOfMass;
            b.AngularDrag = 0.05f;
        });
        root.AddComponent<BoxCollider>(c => { c.Center = phys.ColliderCenter; c.Size = phys.ColliderSize; });
        if (spec.Style == BodyStyle.MonsterTruck)
        {
            // The truck's body sits above a barrier's top: a frame between the big wheels meets the
            // barrier, or the truck climbs it on its wheels and rides along it.
            const float frameBottom = 0.5f;
            float frameTop = phys.ColliderCenter.Y - phys.ColliderSize.Y / 2 + 0.05f;
            root.AddComponent<BoxCollider>(c =>
            {
                c.Center = new Vector3(0, (frameBottom + frameTop) / 2, 0);
                c.Size = new Vector3(spec.Width * 0.96f, frameTop - frameBottom, spec.Wheelbase + 2 * spec.WheelRadius);
            });
        }

        var wheels = new List<Wheel>();
        foreach (var w in design.Wheels)
        {
            var o = scene.CreateObject("wheelCollider_" + w.Corner, root);
            o.LocalPosition = new Vector3(w.Center.X, phys.MountHeight, w.Center.Z);
            wheels.Add(o.AddComponent<Wheel>(x =>
            {
                x.Radius = w.Radius;
                x.Mass = phys.WheelMass;
                x.SuspensionDistance = phys.SuspensionDistance;
                x.SuspensionSpring = phys.Spring;
                x.SuspensionDamper = phys.Damper;
                x.ForwardFriction = Curve(phys.ForwardFriction);
                x.SidewaysFriction = Curve(phys.SidewaysFriction);
                x.AntiLock = true;
                x.TractionControl = true;
            }));
        }

        var lamps = new List<Light>();
        foreach (var (name, side) in new[] { ("brakeLamp_L", -1f), ("brakeLamp_R", 1f) })
        {
            var o = scene.CreateObject(name, root);
            o.LocalPosition = new Vector3(side * spec.Width * 0.35f, spec.Height * 0.55f, -spec.Length / 2 - 0.3f);
            lamps.Add(o.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.1f, 0.05f); l.Intensity = 1.5f; l.Range = 5f; l.Enabled = false; }));
        }
        return new CarParts(root, design, body, wheels, wheelModels, gravity, brake, lamps, flames, marker);
    }

    private static FrictionCurve Curve(float[] v) => new(v[0], v[1], v[2], v[3], v[4]);

    private static SceneObject Part(Scene scene, SceneObject root, string name, MeshData mesh, Material material)
    {
        var o = scene.CreateObject(name, root);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return o;
    }
}
