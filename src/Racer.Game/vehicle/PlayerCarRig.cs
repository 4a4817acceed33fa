using Racer.Platform.Audio;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle;

using Racer.Game.Content;
using Racer.Game.Content.Cars;

/// <summary>The driving figures a car model gives its controller (the controller's own defaults are 500, 560, 100 and 40).</summary>
public sealed record CarTuning(float MotorForce, float BreakeForce, float MaxSpeed, float MaxSteeringAngle, float TyreWidth = 0.28f);

/// <summary>
/// Puts the player-car behaviours on a driveable car model ("CarsModel/car_N"), finding its parts by
/// the names the car content gives them.
/// </summary>
/// <remarks>
/// What the model must carry, as children of its root (all direct children unless said otherwise):
/// <list type="bullet">
/// <item>on the root: a <see cref="RigidBody"/>, its collider(s), the tag "thePlayer";</item>
/// <item>"gravityPoint": an empty object whose local position is the centre of mass;</item>
/// <item>"wheelCollider_FL", "wheelCollider_FR", "wheelCollider_RL", "wheelCollider_RR": one
/// <see cref="Wheel"/> each, at the top of its suspension. Their order is the controller's: element 0
/// (front left) senses the speed, 0 and 1 steer, 2 and 3 (the rear) lose grip when drifting;</item>
/// <item>"wheel_FL", "wheel_FR", "wheel_RL", "wheel_RR": the visible wheels (not children of the wheel
/// objects: the controller moves them to the wheels' poses every step);</item>
/// <item>"brakeLights": a <see cref="MeshRenderer"/> whose material has "_EmissionColor";</item>
/// <item>"brakeLamp_L" and "brakeLamp_R": a <see cref="Light"/> each;</item>
/// <item>"exhausts": the exhaust flames, <see cref="ParticleEffect"/>s anywhere below it.</item>
/// </list>
/// The engine, crash and horn sound sources are added here, on children "engineSound", "crashSound"
/// and "hornSound", unless the model has them already. A part that is missing is logged; the car
/// drives without it.
/// </remarks>
public static class PlayerCarRig
{
    public static readonly string[] Corners = ["FL", "FR", "RL", "RR"];

    /// <summary>
    /// The hook the car content calls on every "CarsModel/..." copy
    /// (<c>CarContent.Register(resources, decoratePlayer: PlayerCarRig.Decorate)</c>): equips the car
    /// with the driving figures of its design.
    /// </summary>
    public static void Decorate(SceneObject root, CarParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var p = parts.Design.Physics;
        Equip(root, new CarTuning(p.MotorForce, p.BreakeForce, p.MaxSpeed, p.MaxSteeringAngle, parts.Design.Spec.WheelWidth));
    }

    /// <summary>
    /// Adds <see cref="carControllerv3"/>, <see cref="nitrosystem"/>, <see cref="carSoundControlls"/>,
    /// <see cref="carLightSystem"/>, <see cref="carResetControlls"/>, <see cref="RaceAutopilot"/> and
    /// (with four wheels) <see cref="TyreMarks"/> with smoke at the rear wheels to
    /// <paramref name="root"/>, in that order; answers the controller.
    /// </summary>
    public static carControllerv3 Equip(SceneObject root, CarTuning? tuning = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var log = root.Scene.Engine.Log;
        var missing = new List<string>();

        SceneObject? Child(string name)
        {
            foreach (var c in root.Children)
                if (c.Name == name) return c;
            missing.Add(name);
            return null;
        }

        if (root.GetComponent<RigidBody>() == null) missing.Add("a rigid body on the root");
        var gravity = Child("gravityPoint");
        var wheels = new List<Wheel>();
        var models = new List<SceneObject>();
        foreach (var corner in Corners)
        {
            var w = Child("wheelCollider_" + corner)?.GetComponent<Wheel>();
            if (w != null) wheels.Add(w);
            var m = Child("wheel_" + corner);
            if (m != null) models.Add(m);
        }
        // The wheel models must pair with the wheels index by index, or none turns at all.
        if (models.Count != wheels.Count) models.Clear();
        var brakeMesh = Child("brakeLights");
        var lamps = new[] { Child("brakeLamp_L")?.GetComponent<Light>(), Child("brakeLamp_R")?.GetComponent<Light>() };
        var flames = Child("exhausts")?.GetComponentsInChildren<ParticleEffect>(includeInactive: true) ?? [];

        var controller = root.AddComponent<carControllerv3>(c =>
        {
            c.gravityPoint = gravity;
            c.tottleWheelColliders = [.. wheels];
            c.steerWheelColliders = [.. wheels.Take(2)];
            c.transFormWheels = [.. models];
            if (tuning != null)
            {
                c.motorForce = tuning.MotorForce;
                c.breakeForce = tuning.BreakeForce;
                c.maxSpeed = tuning.MaxSpeed;
                c.maxSteeringAngle = tuning.MaxSteeringAngle;
            }
        });
        root.AddComponent<nitrosystem>(n => n.nitros = [.. flames]);

        var resources = root.Scene.Engine.Resources;
        var engineSound = Source(root, "engineSound", resources, Sounds.EnginePath, loop: true, volume: 0.55f);
        var crashSound = Source(root, "crashSound", resources, Sounds.CrashPath, loop: false, volume: 0.9f);
        var hornSound = Source(root, "hornSound", resources, Sounds.HornPath, loop: false, volume: 0.8f);
        root.AddComponent<carSoundControlls>(s =>
        {
            s.carAS = engineSound;
            s.carCrash = crashSound;
            s.horn = hornSound;
        });
        root.AddComponent<carLightSystem>(l =>
        {
            l.lights = [lamps[0], lamps[1], null, null];
            l.GOLights = [brakeMesh, null, null, null];
        });
        root.AddComponent<carResetControlls>();
        root.AddComponent<RaceAutopilot>();
        TyreMarks.Equip(root, wheels, tuning?.TyreWidth ?? 0.28f);

        if (missing.Count > 0) log.Warn($"player car {root.Name} lacks {string.Join(", ", missing)}");
        return controller;
    }

    private static AudioSource Source(SceneObject root, string name, Resources resources, string clipPath, bool loop, float volume)
    {
        SceneObject? holder = null;
        foreach (var c in root.Children)
            if (c.Name == name) holder = c;
        var existing = holder?.GetComponent<AudioSource>();
        if (existing != null) return existing;
        holder ??= root.Scene.CreateObject(name, root);
        var clip = resources.Contains(clipPath) ? resources.Load<AudioClip>(clipPath) : null;
        return holder.AddComponent<AudioSource>(a =>
        {
            a.Clip = clip;
            a.Loop = loop;
            a.Volume = volume;
        });
    }
}
