using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Race;

using Racer.Game.Content.Cars;
using Racer.Game.Replay;
using Racer.Game.State;

/// <summary>
/// The ghost of the track's best lap, when the player asked for it on the track screen: the car of
/// that lap, drawn translucent, driving the lap as it was driven (read from the replay that holds
/// it), started afresh with each lap the player begins. It is meshes only: no body, no collider, no
/// tag, so nothing in the race can meet it, and it draws nothing from the random source or the log.
/// </summary>
public class GhostCar : Behaviour
{
    public RaceStandings? standings;

    private (double Seconds, Vector3 Position, Quaternion Rotation)[] samples = [];
    private double lapSeconds;
    private SceneObject? car;
    private int index;

    /// <summary>The ghost's car, once built (null when there is no ghost to race).</summary>
    public SceneObject? Car => car;

    protected override void OnFirstFrame()
    {
        if (!GameOptions.Current.RaceGhost || standings == null || GameRuntime.Store == null) return;
        string track = Game.getInstance().player?.DefaultMap?.Scene_name ?? "";
        var best = BestLaps.Load().For(track);
        if (best == null || string.IsNullOrEmpty(best.Replay)) return;
        string path = Path.Combine(GameRuntime.Store.DataFolder, ReplayRecorder.FolderName, best.Replay);
        if (!File.Exists(path)) return;
        ReplayFile file;
        try { file = ReplayFile.Load(path); }
        catch (ReplayFormatException) { return; }
        var lap = file.Outcome!.Ghost.Where(g => g.Seconds >= best.Start - 1e-6 && g.Seconds <= best.Start + best.Seconds + 0.2).ToArray();
        if (lap.Length < 2 || CarCatalogue.Find(best.Car) is not { } spec) return;
        for (int i = 0; i < lap.Length; i++) lap[i].Seconds -= best.Start;
        samples = lap;
        lapSeconds = best.Seconds;
        car = Build(Owner.Scene, spec);
        Place(0);
    }

    /// <summary>The car's meshes in a translucent blue, under one root: nothing else.</summary>
    private static SceneObject Build(Scene scene, CarSpec spec)
    {
        var design = CarDesign.For(spec);
        var root = scene.CreateObject("ghostCar");
        var body = new Material(new Color(0.55f, 0.8f, 1f, 0.38f), "ghost") { Specular = 0.6f };
        var glass = new Material(new Color(0.85f, 0.95f, 1f, 0.25f), "ghostGlass") { Specular = 0.9f };
        void Part(string name, MeshData mesh, Material material, Vector3 at)
        {
            var o = scene.CreateObject(name, root);
            o.LocalPosition = at;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadow = false; });
        }
        Part("ghostBody", design.Body, body, Vector3.Zero);
        Part("ghostGlass", design.Glass, glass, Vector3.Zero);
        foreach (var w in design.Wheels) Part("ghostWheel_" + w.Corner, design.Wheel, body, w.Center);
        return root;
    }

    protected override void OnFrame()
    {
        if (car == null || standings == null) return;
        double t = standings.CurrentLapSeconds;
        // Past the end of its lap the ghost waits, out of sight, for the player's next lap.
        bool shown = t <= lapSeconds && !(standings.Player?.Finished ?? false);
        if (car.ActiveSelf != shown) car.SetActive(shown);
        if (shown) Place(t);
    }

    private void Place(double t)
    {
        if (index >= samples.Length - 1 || samples[index].Seconds > t) index = 0;
        while (index < samples.Length - 2 && samples[index + 1].Seconds <= t) index++;
        var a = samples[index];
        var b = samples[index + 1];
        float k = b.Seconds > a.Seconds ? (float)Math.Clamp((t - a.Seconds) / (b.Seconds - a.Seconds), 0, 1) : 0f;
        car!.SetPositionAndRotation(Vector3.Lerp(a.Position, b.Position, k), Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, k)));
    }
}
