using System.Numerics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game;

using Racer.Game.Content.Cars;
using Racer.Game.Content.Tracks;
using Racer.Game.Menus;
using Racer.Game.Menus.Gifts;
using Racer.Game.Opponents;
using Racer.Game.Race;
using Racer.Game.Vehicle;
using Racer.Game.Vehicle.Cameras;

/// <summary>
/// The two track scenes, "map1" and "map2": the track, the race rules and HUD on it, the touch
/// controls, the gift spots, the race camera, and the spawner that puts the player and the bots on
/// the grid at the scene's first frame.
/// </summary>
public static class RaceScenes
{
    /// <summary>The player's race car: its own behaviours, then the race's checkpoint and wrong-way rules.</summary>
    public static void DecoratePlayer(SceneObject root, CarParts parts)
    {
        PlayerCarRig.Decorate(root, parts);
        RaceRules.ArmPlayerCar(root);
    }

    /// <summary>A bot's race car: the bot's own behaviours, and the tyre marks every race car leaves.</summary>
    public static void DecorateBot(SceneObject root, CarParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        BotSetup.Decorate(root, parts);
        TyreMarks.Equip(root, parts.Wheels, parts.Design.Spec.WheelWidth);
    }

    public static TrackObjects? Build(Scene scene, string name)
    {
        var track = TrackContent.Build(scene, name);
        if (track == null) return null;

        var hud = RaceRules.Attach(scene, track);
        TouchControlsUi.Build(scene, hud.ControlsRoot);
        hud.Root.AddComponent<PauseKey>(k => k.pause = hud.Pause);
        GiftSpots.Attach(scene, name, track.GiftSpots, track.GiftSpots2);
        scene.CreateObject("music").AddComponent<StopBGMusic>();

        // The wild track's torches flicker; the city's street lamps burn steady. The wild track's
        // race runs towards sunset: its torches and the cars' lights come on at dusk.
        if (name == GameScenes.Map1)
        {
            foreach (var lamp in track.Lamps)
                if (lamp.GetComponent<Light>() != null) lamp.AddComponent<LightControl>();
            SunsetClock.Attach(scene, track);
        }

        scene.CreateObject("ghost").AddComponent<GhostCar>(g => g.standings = hud.Standings);

        var start = track.StartingPoints[0];
        var camera = scene.CreateObject("Main Camera");
        camera.Position = start.Position - start.Forward * 7f + Vector3.UnitY * 3f;
        camera.LookAt(start.Position + start.Forward * 10f);
        camera.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.NearClip = 0.1f; c.FarClip = 600f; });
        RaceCamera.Attach(camera);

        scene.CreateObject("mapControlls").AddComponent<mapControlls>(m =>
        {
            m.startingpoints = [.. track.StartingPoints];
            m.botsCount = track.StartingPoints.Count;
        });
        return track;
    }
}
