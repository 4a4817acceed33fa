using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Tests.Fixtures;

/// <summary>What the physics, vehicle and opponent fixtures share: a headless engine, frame running and a flat road.</summary>
internal static class TestWorld
{
    /// <summary>A headless engine whose log goes to <paramref name="sink"/>.</summary>
    public static Engine HeadlessEngine(int seed, out MemoryLogSink sink)
    {
        sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        return new Engine(log, seed: seed);
    }

    /// <summary>Runs <paramref name="frames"/> headless frames (1/60 s each), calling <paramref name="eachFrame"/> before each.</summary>
    public static void Frames(Engine engine, int frames, Action? eachFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            engine.RunFrame();
        }
    }

    /// <summary>
    /// Runs up to <paramref name="frames"/> frames, checking <paramref name="done"/> before each;
    /// answers how many frames ran before it held, or nothing when it never did (not checked after the last).
    /// </summary>
    public static int? FramesUntil(Engine engine, Func<bool> done, int frames, Action? eachFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return i;
            eachFrame?.Invoke();
            engine.RunFrame();
        }
        return null;
    }

    /// <summary>A flat square road mesh at height 0, facing up, tagged "Terrain" as the tracks' surfaces are, of cells of <paramref name="cell"/> metres.</summary>
    public static SceneObject FlatRoad(Engine engine, float size, float cell, string name = "Road") =>
        Racer.Game.Content.Tracks.FlatRoad.Build(engine, size, cell, name);
}

/// <summary>
/// The test cars' common build: a 1,200 kg car with a 1.8 × 0.6 × 4.2 m body and four 0.34 m wheels
/// in the order front left, front right, rear left, rear right.
/// </summary>
internal static class TestCarParts
{
    public const float Mass = 1200f;
    public const float WheelRadius = 0.34f;
    public static readonly Vector3 CenterOfMass = new(0, 0.35f, 0);
    public static readonly Vector3 BodyCenter = new(0, 0.55f, 0);
    public static readonly Vector3 BodySize = new(1.8f, 0.6f, 4.2f);
    public static readonly string[] Corners = ["FL", "FR", "RL", "RR"];

    /// <summary>Where each wheel object (the suspension top) sits in the car's axes.</summary>
    public static readonly Vector3[] WheelSpots =
        [new(-0.8f, 0.3f, 1.35f), new(0.8f, 0.3f, 1.35f), new(-0.8f, 0.3f, -1.35f), new(0.8f, 0.3f, -1.35f)];

    /// <summary>Where a visible wheel model sits: at the wheel's centre below its suspension top.</summary>
    public static Vector3 ModelSpot(int corner) => WheelSpots[corner] - new Vector3(0, 0.3f, 0);

    /// <summary>A wheel object named <paramref name="name"/> at corner <paramref name="corner"/> of <paramref name="root"/>.</summary>
    public static Wheel AddWheel(SceneObject root, string name, int corner, FrictionCurve sideways, Action<Wheel>? tune = null)
    {
        var w = root.Scene.CreateObject(name, root);
        w.LocalPosition = WheelSpots[corner];
        return w.AddComponent<Wheel>(wh =>
        {
            wh.Radius = WheelRadius;
            tune?.Invoke(wh);
            wh.SidewaysFriction = sideways;
        });
    }
}
