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
/// tag, so nothing in the race can meet it, and it draws nothing from the random source. A best lap
/// driven from the grid starts its ghost at "GO"; a flying lap's ghost waits at the line on the first
/// lap until the player first crosses it, since the player starts behind it at a standstill. When the
/// ghost was asked for but cannot be raced, one info line says why.
/// </summary>
public class GhostCar : Behaviour
{
    public RaceStandings? standings;

    private (double Seconds, Vector3 Position, Quaternion Rotation)[] samples = [];
    private double lapSeconds;
    private SceneObject? car;
    private int index;
    private bool flying;
    private double firstCrossing = double.NaN;

    /// <summary>The ghost's car, once built (null when there is no ghost to race).</summary>
    public SceneObject? Car => car;

    protected override void OnFirstFrame()
    {
        if (!GameOptions.Current.RaceGhost || standings == null || GameRuntime.Store == null) return;
        string track = Game.getInstance().player?.DefaultMap?.Scene_name ?? "";
        var best = BestLaps.Load().For(track);
        if (best == null) { NoGhost("no best lap on this track yet"); return; }
        if (string.IsNullOrEmpty(best.Replay)) { NoGhost("the best lap has no replay"); return; }
        string path = Path.Combine(GameRuntime.Store.DataFolder, ReplayRecorder.FolderName, best.Replay);
        if (!File.Exists(path)) { NoGhost("the best lap's replay " + best.Replay + " is missing"); return; }
        ReplayFile file;
        try { file = ReplayFile.Load(path); }
        catch (ReplayFormatException e) { NoGhost("the best lap's replay " + best.Replay + " cannot be read: " + e.Message); return; }
        var lap = (file.Outcome?.Ghost ?? []).Where(g => g.Seconds >= best.Start - 1e-6 && g.Seconds <= best.Start + best.Seconds + 0.2).ToArray();
        if (lap.Length < 2) { NoGhost("the best lap's replay " + best.Replay + " holds no run of that lap"); return; }
        if (CarCatalogue.Find(best.Car) is not { } spec) { NoGhost("the best lap's car " + best.Car + " is unknown"); return; }
        for (int i = 0; i < lap.Length; i++) lap[i].Seconds -= best.Start;
        samples = lap;
        lapSeconds = best.Seconds;
        // A lap that began after "GO" was driven through the line at speed, not from the grid.
        flying = best.Start > 1e-3;
        car = Build(Owner.Scene, spec);
        Place(0);
    }

    private void NoGhost(string why) => Engine.Log.Info("no ghost to race: " + why);

    /// <summary>The car's meshes in a translucent blue, under one root: nothing else.</summary>
    private static SceneObject Build(Scene scene, CarSpec spec)
    {
        var design = CarDesign.For(spec);
        var root = scene.CreateObject("ghostCar");
        // A glow of its own, so the ghost reads as light blue over a dark road and in the shade too.
        var body = new Material(new Color(0.55f, 0.8f, 1f, 0.42f), "ghost") { Specular = 0.6f, Emission = new Color(0.3f, 0.5f, 0.8f) };
        var glass = new Material(new Color(0.85f, 0.95f, 1f, 0.25f), "ghostGlass") { Specular = 0.9f, Emission = new Color(0.2f, 0.3f, 0.45f) };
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
        if (flying && standings.LapTimes.Count == 0)
        {
            // First lap: the player is still on the grid behind the line; a flying ghost let go at
            // "GO" would be out of sight before the player reached it. It waits at the line instead.
            if (double.IsNaN(firstCrossing) && standings.Player is { Progress: >= 0 }) firstCrossing = standings.RaceSeconds;
            t = double.IsNaN(firstCrossing) ? 0 : standings.RaceSeconds - firstCrossing;
        }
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
