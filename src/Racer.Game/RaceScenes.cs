using System.Numerics;
using Racer.Game.content;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game;

/// <summary>The two track scenes, "map1" and "map2": the track, and everything that races on it.</summary>
public static class RaceScenes
{
    public static readonly string[] Names = ["map1", "map2"];

    public static void Register(SceneDirector director)
    {
        foreach (var name in Names) director.Register(name, scene => Build(scene, name));
    }

    public static TrackObjects? Build(Scene scene, string name)
    {
        var track = TrackContent.Build(scene, name);
        if (track == null) return null;
        var start = track.StartingPoints[0];
        var camera = scene.CreateObject("Main Camera");
        camera.Position = start.Position - start.Forward * 7f + Vector3.UnitY * 3f;
        camera.LookAt(start.Position + start.Forward * 10f);
        camera.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.nearClip = 0.1f; c.farClip = 600f; });
        RaceCamera.Attach(camera);
        scene.CreateObject("mapControlls").AddComponent<mapControlls>(m => { m.startingpoints = [.. track.StartingPoints]; m.botsCount = track.StartingPoints.Count; });
        return track;
    }
}
