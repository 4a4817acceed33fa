using System.Diagnostics;
using Racer.Game;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;

namespace Racer.Desktop.Benchmarks;

using Racer.Game.Race;

/// <summary>
/// A whole race, headless, with the autopilot at the wheel as a player would drive: the player's
/// car and three bots from the grid to the frozen results. Measures what a frame costs with
/// everything running (rules, HUD, physics, bots, sound model) and how the race went. It plays in a
/// fresh data folder of its own, so the player's saved game is never touched.
/// </summary>
internal static class RaceBenchmark
{
    /// <summary>The bodies' final poses folded into 24 bits: the same race gives the same figure, bit for bit.</summary>
    private static double PoseHash(Racer.Platform.Physics.PhysicsWorld physics)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        foreach (var b in physics.Bodies)
        {
            var o = b.Owner;
            Mix(o.Position.X); Mix(o.Position.Y); Mix(o.Position.Z);
            Mix(o.Rotation.X); Mix(o.Rotation.Y); Mix(o.Rotation.Z); Mix(o.Rotation.W);
        }
        return (double)((h ^ (h >> 24) ^ (h >> 48)) & 0xFFFFFF);
    }

    private static double TicksToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static IReadOnlyList<(string Name, double Value, string Unit)> Run(string track, int laps, int seed, Log log)
    {
        var folder = Directory.CreateTempSubdirectory("racer-benchmark-");
        try
        {
            var engine = new Engine(log, seed);
            var error = Bootstrap.Start(engine, new GameLaunch(folder.FullName, Headless: true, TouchControls: false));
            if (error != null) throw new InvalidOperationException(error);
            error = RaceLaunch.Prepare(track, laps);
            if (error != null) throw new InvalidOperationException(error);
            engine.Scenes.LoadNow(track);
            engine.RequireSystem<InputSystem>().Autopilot = true;

            // A lap takes the autopilot about a minute and a half on the longer track; allow four.
            int limit = 60 * (30 + laps * 240);
            var sampler = new FrameSampler(limit);
            var physics = engine.RequireSystem<Racer.Platform.Physics.PhysicsWorld>();
            var stepSampler = new FrameSampler(limit);
            var worldSampler = new FrameSampler(limit);
            long steps = physics.StepCount;
            RankCalculate? rank = null;
            RaceStandings? standings = null;
            double settledAt = -1;
            int frames = 0;
            var wall = Stopwatch.StartNew();
            for (; frames < limit; frames++)
            {
                sampler.Begin();
                engine.RunFrame();
                sampler.End();
                if (physics.StepCount == steps + 1)
                {
                    // A frame of one step: that step's own figures (the last step of a frame is the one kept).
                    var t = physics.LastTimings;
                    stepSampler.Add(TicksToMs(t.Forces + t.Wheels + t.Drag + t.World + t.WriteBack + t.Triggers));
                    worldSampler.Add(TicksToMs(t.World));
                }
                steps = physics.StepCount;
                rank ??= engine.FindBehaviours<RankCalculate>().FirstOrDefault();
                standings ??= engine.FindBehaviours<RaceStandings>().FirstOrDefault();
                if (settledAt < 0 && rank?.Settled == true) settledAt = engine.Clock.TimeSinceSceneLoad;
                // The results freeze the scene a second after the finish.
                if (settledAt >= 0 && engine.Clock.TimeScale == 0) break;
            }
            wall.Stop();

            var figures = new List<(string, double, string)>();
            foreach (var f in sampler.Figures("race_frame_ms")) figures.Add((f.Name, Math.Round(f.Value, 3), f.Unit));
            figures.Add(("race_physics_step_us_p50", Math.Round(stepSampler.TimePercentile(50) * 1000, 1), "us"));
            figures.Add(("race_physics_world_step_us_p50", Math.Round(worldSampler.TimePercentile(50) * 1000, 1), "us"));
            foreach (var f in sampler.MemoryFigures()) figures.Add((f.Name, Math.Round(f.Value, 1), f.Unit));
            figures.Add(("race_frames", frames, "frames"));
            figures.Add(("hook_list_rebuilds", engine.HookListRebuilds, "rebuilds"));
            figures.Add(("race_settled_s", settledAt < 0 ? -1 : Math.Round(settledAt, 2), "s"));
            figures.Add(("race_pose_hash", PoseHash(physics), "hash"));
            figures.Add(("race_place", settledAt < 0 ? 0 : RankCalculate.count + 1, "place"));
            figures.Add(("race_best_lap_s", standings == null || standings.LapTimes.Count == 0 ? -1 : Math.Round(standings.LapTimes.Min(), 2), "s"));
            figures.Add(("race_wall_s", Math.Round(wall.Elapsed.TotalSeconds, 2), "s"));
            figures.Add(("race_speedup", Math.Round(engine.Clock.UnscaledTime / Math.Max(1e-3, wall.Elapsed.TotalSeconds), 1), "x"));
            return figures;
        }
        finally
        {
            Bootstrap.Stop();
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
