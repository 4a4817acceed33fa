using System.Diagnostics;
using Racer.Game;
using Racer.Platform;
using Racer.Platform.Behaviours;
using Racer.Platform.Diagnostics;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Desktop.Benchmarks;

using Racer.Game.Content.Cars;
using Racer.Game.Content.Tracks;
using Racer.Game.Opponents;
using Racer.Game.Race;

/// <summary>
/// Four bots alone on each track, from the grid, for a fixed stretch of game time: what a headless
/// frame costs with them, and how well they drive: laps completed, the mean lap time, how often the
/// stuck recovery put one back on the path, and how often they touched a barrier.
/// </summary>
internal static class BotsBenchmark
{
    public static IReadOnlyList<(string Name, double Value, string Unit)> Run(int frames, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        frames = Math.Max(frames, 600);
        var figures = new List<(string, double, string)>();
        foreach (var map in RaceScenes.Names) figures.AddRange(Measure(map, frames, log));
        figures.Add(("bots_frames", frames, "frames"));
        return figures;
    }

    private static IEnumerable<(string, double, string)> Measure(string map, int frames, Log log)
    {
        var engine = new Engine(log, seed: 7);
        using var world = engine.AddSystem(new PhysicsWorld());
        CarContent.Register(engine.Resources, decorateBot: (root, parts) =>
        {
            BotSetup.Decorate(root, parts);
            root.AddComponent<BarrierContacts>();
        });
        TrackObjects? track = null;
        engine.Scenes.Register(map, scene => { track = TrackContent.Build(scene, map); });
        engine.Scenes.LoadNow(map);
        var bots = new List<SceneObject>();
        for (int i = 0; i < 4 && i < track!.StartingPoints.Count; i++)
        {
            var bot = engine.Resources.Load<Model>(mapControlls.BotModelPrefix + (i % 3 + 1))!.BuildCopy(engine.CurrentScene);
            bot.Position = track.StartingPoints[i].Position;
            bots.Add(bot);
        }
        var counters = bots.Select(b => b.GetComponent<BotCheckPointManager>()!).ToArray();
        var lastCount = new int[bots.Count];
        var lastCrossing = new double[bots.Count];
        var lapTimes = new List<double>();
        var lastY = bots.Select(b => b.Position.Y).ToArray();
        int recoveries = 0;

        var times = new double[frames];
        double us = 1e6 / Stopwatch.Frequency;
        for (int f = 0; f < frames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            engine.RunFrame();
            times[f] = (Stopwatch.GetTimestamp() - start) * us;
            for (int i = 0; i < bots.Count; i++)
            {
                // A recovery drops the bot in from height 5: a jump up no driving makes.
                float y = bots[i].Position.Y;
                if (y - lastY[i] > 2f) recoveries++;
                lastY[i] = y;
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
            ($"bots_{map}_recoveries", recoveries, "times"),
            ($"bots_{map}_barrier_contacts", bots.Sum(b => b.GetComponent<BarrierContacts>()!.count), "times"),
        ];
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>Counts a bot's first contacts with the barriers.</summary>
    private sealed class BarrierContacts : Behaviour
    {
        public int count;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.Collider.Owner.Tag == "barries") count++;
        }
    }
}
