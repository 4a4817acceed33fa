using System.Numerics;

namespace Racer.Game.Content.Tracks;

/// <summary>The look of a track: what grows, stands and lies beside its road.</summary>
public enum TrackTheme
{
    /// <summary>Jungle hills with stone ruins, broad-leaved trees and rocks.</summary>
    Jungle,

    /// <summary>A coastal city: buildings, palm trees, a beach and the sea.</summary>
    Coast,
}

/// <summary>
/// The authored part of a track: its ground plan as control points in driving order, heights, the
/// length the catalogue shows, the road's widths and the look. Everything else (meshes, waypoints,
/// checkpoints, grid) is derived from it by <see cref="TrackPlan"/>.
/// </summary>
public sealed record TrackLayout(
    string SceneName,
    string DisplayName,
    float Length,
    TrackTheme Theme,
    int Seed,
    Vector3[] ControlPoints)
{
    /// <summary>Asphalt from edge to edge, metres.</summary>
    public float RoadWidth { get; init; } = 13f;

    /// <summary>The red and white kerb strip on each side, metres.</summary>
    public float KerbWidth { get; init; } = 1.0f;

    /// <summary>Gravel or grass between the kerb and the barrier, metres.</summary>
    public float ShoulderWidth { get; init; } = 3.0f;

    public float HalfRoad => RoadWidth / 2;

    /// <summary>Distance from the centre line to the inner face of the barriers.</summary>
    public float BarrierOffset => HalfRoad + KerbWidth + ShoulderWidth;

    /// <summary>Wild Ruins: 1.5 km of sweeping curves and gentle hills through jungle ruins.</summary>
    public static TrackLayout WildRuins { get; } = new(GameScenes.Map1, "Wild Ruins", 1500f, TrackTheme.Jungle, 1501,
    [
        new(0, 1.0f, 0), new(0, 1.4f, 120), new(30, 2.4f, 200), new(100, 3.3f, 240), new(180, 3.2f, 225),
        new(230, 2.2f, 170), new(235, 1.2f, 100), new(200, 0.6f, 40), new(215, 1.2f, -30), new(270, 2.5f, -80),
        new(280, 3.3f, -160), new(220, 2.6f, -215), new(130, 1.4f, -210), new(60, 0.5f, -160), new(10, 0.6f, -90), new(0, 0.8f, -45),
    ]);

    /// <summary>Colombo Dash: 2.5 km of seafront straight and tighter city corners, nearly flat.</summary>
    public static TrackLayout ColomboDash { get; } = new(GameScenes.Map2, "Colombo Dash", 2500f, TrackTheme.Coast, 2502,
    [
        new(0, 0.6f, 0), new(0, 0.6f, 250), new(0, 0.7f, 420), new(30, 0.8f, 480), new(100, 0.9f, 490),
        new(150, 1.0f, 450), new(160, 1.1f, 380), new(210, 1.2f, 340), new(280, 1.3f, 350), new(330, 1.3f, 310),
        new(330, 1.2f, 230), new(280, 1.1f, 190), new(200, 1.0f, 200), new(160, 0.9f, 150), new(190, 0.9f, 80),
        new(250, 0.8f, 40), new(250, 0.8f, -40), new(200, 0.7f, -90), new(120, 0.7f, -90), new(60, 0.6f, -120),
        new(6, 0.6f, -88), new(0, 0.6f, -40),
    ]);

    public static IReadOnlyList<TrackLayout> All { get; } = [WildRuins, ColomboDash];

    /// <summary>The layout of scene "map1" or "map2"; null for any other scene.</summary>
    public static TrackLayout? ForScene(string sceneName) => All.FirstOrDefault(t => t.SceneName == sceneName);
}
