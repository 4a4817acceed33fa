using System.Diagnostics;
using Racer.Game;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Physics;

namespace Racer.Desktop.Benchmarks;

using Racer.Game.Content.Cars;
using Racer.Game.Content.Tracks;
using Racer.Game.Opponents;
using Racer.Game.Race;
using Racer.Game.State;

/// <summary>
/// The three bots alone on each track, placed and tuned as a race places them (their grid places,
/// the models and the per-race tuning of the seed, on Normal), for a fixed stretch of game time: what
/// a headless frame costs with them, and how well they drive: laps completed, the mean lap time, how
/// often the stuck recovery put one back on the path, and how often they touched a barrier or each other.
/// </summary>
internal static class BotsBenchmark
{
    public static IReadOnlyList<(string Name, double Value, string Unit)> Run(int frames, int seed, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        frames = Math.Max(frames, 600);
        var figures = new List<(string, double, string)>();
        foreach (var map in GameScenes.Tracks) figures.AddRange(Measure(map, frames, seed, log));
        figures.Add(("bots_frames", frames, "frames"));
        return figures;
    }

    private static IEnumerable<(string, double, string)> Measure(string map, int frames, int seed, Log log)
    {
        var engine = new Engine(log, seed);
        using var world = engine.AddSystem(new PhysicsWorld(deterministic: true));
        CarContent.Register(engine.Resources, decorateBot: BotSetup.Decorate);
        TrackObjects? track = null;
        engine.Scenes.Register(map, scene => { track = TrackContent.Build(scene, map); });
        engine.Scenes.LoadNow(map);
        var bots = mapControlls.SpawnBots(engine.CurrentScene, track!.StartingPoints, track.StartingPoints.Count, map == GameScenes.Map2, Difficulty.Normal);
        var counters = bots.Select(b => b.GetComponent<BotCheckPointManager>()!).ToArray();
        var lastCount = new int[bots.Count];
        var lastCrossing = new double[bots.Count];
        var lapTimes = new List<double>();

        var drivers = bots.Select(b => b.GetComponent<AIVehicle>()!).ToArray();
        var going = new bool[bots.Count];
        double stall = 0;
        var times = new double[frames];
        double us = 1e6 / Stopwatch.Frequency;
        for (int f = 0; f < frames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            engine.RunFrame();
            times[f] = (Stopwatch.GetTimestamp() - start) * us;
            for (int i = 0; i < bots.Count; i++)
            {
                var driver = drivers[i];
                if (driver.WaitTime < 0 && driver.r_body != null)
                {
                    bool slow = driver.r_body.Velocity.Length() < RaceBenchmark.StallSpeed;
                    if (!slow) going[i] = true;
                    else if (going[i]) stall += engine.Clock.DeltaTime;
                }
                if (counters[i].count == lastCount[i]) continue;
                // The first entry is the bot leaving the grid; each later one ends a lap.
                if (lastCount[i] > 0) lapTimes.Add(engine.Clock.Time - lastCrossing[i]);
                lastCount[i] = counters[i].count;
                lastCrossing[i] = engine.Clock.Time;
            }
        }
        Array.Sort(times);
        return
        [
            ($"bots_{map}_frame_us_p50", Percentile(times, 0.5), "us"),
            ($"bots_{map}_frame_us_p99", Percentile(times, 0.99), "us"),
            ($"bots_{map}_laps", lapTimes.Count, "laps"),
            ($"bots_{map}_lap_s_mean", lapTimes.Count > 0 ? Math.Round(lapTimes.Average(), 2) : 0, "s"),
            ($"bots_{map}_recoveries", drivers.Sum(d => d.Recoveries), "times"),
            // Seconds below 2 m/s once going, all bots together, as the race benchmark counts them.
            ($"bots_{map}_stall_s", Math.Round(stall, 2), "s"),
            ($"bots_{map}_barrier_contacts", drivers.Sum(d => d.BarrierContacts), "times"),
            // Each bump between two bots reaches both of them.
            ($"bots_{map}_bot_contacts", drivers.Sum(d => d.BotContacts) / 2, "times"),
        ];
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
