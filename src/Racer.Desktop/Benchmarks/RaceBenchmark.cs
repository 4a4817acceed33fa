using System.Diagnostics;
using Racer.Desktop.Rendering;
using Racer.Desktop.Window;
using Racer.Game;
using Racer.Platform;
using Racer.Platform.Behaviours;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;

namespace Racer.Desktop.Benchmarks;

using Racer.Game.Opponents;
using Racer.Game.Race;
using Racer.Game.State;

/// <summary>
/// A whole race, headless, with the autopilot at the wheel as a player would drive: the player's
/// car and three bots from the grid to the frozen results. Measures what a frame costs with
/// everything running (rules, HUD, physics, bots, sound model) and how the race went. It plays in a
/// fresh data folder of its own, so the player's saved game is never touched.
/// <para>
/// The results freeze the scene a second after the player's finish, as in the game; to see how the
/// bots' race ends, the benchmark then lifts the freeze (and only then) and runs on until every bot
/// has completed the race. The frame figures cover the race up to the freeze.
/// </para>
/// <para>
/// Headless, nothing is drawn. With a window, every frame of the race is drawn there as a player
/// sees it (scene, HUD, sound device, bodies drawn between steps), and the figures add what the
/// drawing cost. Frames are the fixed 1/60 s of the headless race either way, so a slow frame is
/// measured, not skipped over, and a windowed run repeats itself.
/// </para>
/// </summary>
internal static class RaceBenchmark
{
    /// <summary>A bot slower than this (m/s) once it has got going counts as stalled (its launch from the grid does not).</summary>
    public const float StallSpeed = 2f;

    /// <summary>How long the bots may still take once the player is in, seconds.</summary>
    public const double BotsAfterPlayer = 180;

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

    /// <summary>The window could not be opened; the message says why.</summary>
    public sealed class WindowFailedException(string message) : Exception(message);

    /// <summary>What each drawn frame drew, as the window reports it.</summary>
    private sealed class DrawProbe(int capacity) : WindowHost.IFrameProbe
    {
        public readonly double[] DrawCalls = new double[capacity];
        public readonly double[] Triangles = new double[capacity];
        public int Count;
        public bool Frozen;

        public void AfterFrame(int frame, SceneRenderer renderer)
        {
            if (Frozen || Count >= DrawCalls.Length) return;
            var s = renderer.LastFrame;
            DrawCalls[Count] = s.DrawCalls + s.ShadowDrawCalls;
            Triangles[Count] = s.Triangles;
            Count++;
        }
    }

    /// <summary>Runs the race; with a window and <paramref name="screenshot"/>, the last frame drawn is saved there.</summary>
    public static IReadOnlyList<(string Name, double Value, string Unit)> Run(string track, int laps, int seed, Difficulty difficulty, Log log, WindowOptions? window = null, int? frameCap = null, string? screenshot = null)
    {
        var folder = Directory.CreateTempSubdirectory("racer-benchmark-");
        // A lap takes the autopilot about a minute and a half on the longer track; allow four.
        int limit = 60 * (30 + laps * 240);
        // A shorter piece of the race, for quick comparisons of the drawing.
        if (frameCap is int cap) limit = Math.Min(limit, cap);
        var probe = window != null ? new DrawProbe(limit) : null;
        using var surface = window != null ? new WindowSurface(window, log, probe) : null;
        try
        {
            if (surface?.Open() is { } openError) throw new WindowFailedException(openError);
            var engine = new Engine(log, seed);
            var error = Bootstrap.Start(engine, new GameLaunch(folder.FullName, Headless: surface == null, TouchControls: false));
            if (error != null) throw new InvalidOperationException(error);
            GameOptions.Change(o => o.Difficulty = difficulty);
            error = RaceLaunch.Prepare(track, laps);
            if (error != null) throw new InvalidOperationException(error);
            engine.Scenes.LoadNow(track);
            engine.RequireSystem<InputSystem>().Autopilot = true;

            var sampler = new FrameSampler(limit);
            var renderSampler = new FrameSampler(limit);
            long drawTicks = 0;
            Action? draw = null;
            if (surface != null)
            {
                surface.Attach(engine);
                var inner = surface.Draw;
                // One delegate for the whole run, so timing the drawing allocates nothing a frame.
                draw = () =>
                {
                    long t = Stopwatch.GetTimestamp();
                    inner?.Invoke();
                    drawTicks = Stopwatch.GetTimestamp() - t;
                };
            }
            var physics = engine.RequireSystem<Racer.Platform.Physics.PhysicsWorld>();
            var stepSampler = new FrameSampler(limit);
            var worldSampler = new FrameSampler(limit);
            long steps = physics.StepCount;
            RankCalculate? rank = null;
            RaceStandings? standings = null;
            List<AIVehicle>? bots = null;
            double[] finished = [];
            bool[] going = [];
            double stall = 0;
            bool frozen = false;
            int frames = 0, sampled = 0;
            var wall = Stopwatch.StartNew();
            for (; frames < limit; frames++)
            {
                if (!frozen) sampler.Begin();
                // The picture is kept from the last frame before the cap (a race that ends sooner keeps none).
                if (screenshot != null && frames == limit - 1) surface?.RequestScreenshot(screenshot);
                surface?.BeginFrame();
                engine.RunFrame(Clock.HeadlessFrameTicks, draw);
                surface?.EndFrame(frames);
                if (!frozen)
                {
                    sampler.End();
                    sampled++;
                    if (surface != null) renderSampler.Add(TicksToMs(drawTicks));
                }
                if (probe != null) probe.Frozen = frozen;
                if (surface?.CloseRequested == true) break;
                if (!frozen && physics.StepCount == steps + 1)
                {
                    // A frame of one step: that step's own figures (the last step of a frame is the one kept).
                    var t = physics.LastTimings;
                    stepSampler.Add(TicksToMs(t.Forces + t.Wheels + t.Drag + t.World + t.WriteBack + t.Triggers));
                    worldSampler.Add(TicksToMs(t.World));
                }
                steps = physics.StepCount;
                rank ??= engine.FindBehaviours<RankCalculate>().FirstOrDefault();
                standings ??= engine.FindBehaviours<RaceStandings>().FirstOrDefault();
                if (bots == null || bots.Count == 0)
                {
                    bots = engine.FindBehaviours<AIVehicle>().ToList();
                    finished = bots.Select(_ => -1.0).ToArray();
                    going = new bool[bots.Count];
                }
                double now = engine.Clock.TimeSinceSceneLoad;
                for (int i = 0; i < bots.Count; i++)
                {
                    if (finished[i] >= 0) continue;
                    var bot = bots[i];
                    foreach (var (who, at) in rank?.BotFinishes ?? [])
                        if (who == bot.Owner) { finished[i] = at; break; }
                    if (finished[i] >= 0 || bot.r_body == null) continue;
                    bool slow = bot.r_body.Velocity.Length() < StallSpeed;
                    // Settling onto the grid is no launch: only moving after "GO" counts as going.
                    if (!slow && bot.WaitTime < 0) going[i] = true;
                    else if (going[i]) stall += engine.Clock.DeltaTime;
                }
                if (rank?.Settled != true)
                {
                    // Pushed off its line onto a hidden gift, the player's car stops the race under the
                    // gift's dialog; a player closes it and races on, and so does the benchmark.
                    if (engine.Clock.TimeScale == 0)
                        foreach (var gifts in engine.FindBehaviours<Racer.Game.Menus.Gifts.GiftManager>()) gifts.DismissDialog();
                    continue;
                }
                // The results freeze the scene a second after the finish; lift it to let the bots finish.
                if (engine.Clock.TimeScale == 0)
                {
                    // Drawn, the run ends at the freeze: what the bots do after it is the headless run's to tell.
                    if (surface != null) break;
                    frozen = true;
                    engine.Clock.TimeScale = 1f;
                }
                if (finished.All(t => t >= 0) || now - rank.SettledAt > BotsAfterPlayer) break;
            }
            wall.Stop();

            // Race times count from "GO", when the start delay ends.
            const double go = 4.0;
            bool settled = rank?.Settled == true;
            double playerTime = settled ? rank!.SettledAt - go : -1;
            var botTimes = finished.Where(t => t >= 0).Select(t => t - go).ToList();
            double gap = settled && botTimes.Count > 0 ? playerTime - botTimes.Min() : 0;
            var figures = new List<(string, double, string)>();
            foreach (var f in sampler.Figures("race_frame_ms")) figures.Add((f.Name, Math.Round(f.Value, 3), f.Unit));
            if (probe != null)
            {
                figures.Add(("render_ms_p50", Math.Round(renderSampler.TimePercentile(50), 3), "ms"));
                figures.Add(("render_ms_p99", Math.Round(renderSampler.TimePercentile(99), 3), "ms"));
                figures.Add(("draw_calls_p50", FrameSampler.Percentile(probe.DrawCalls[..probe.Count], 50), "calls"));
                figures.Add(("triangles_p50", FrameSampler.Percentile(probe.Triangles[..probe.Count], 50), "triangles"));
                figures.Add(("window_width", window!.Width, "px"));
                figures.Add(("window_height", window.Height, "px"));
            }
            figures.Add(("race_physics_step_us_p50", Math.Round(stepSampler.TimePercentile(50) * 1000, 1), "us"));
            figures.Add(("race_physics_world_step_us_p50", Math.Round(worldSampler.TimePercentile(50) * 1000, 1), "us"));
            foreach (var f in sampler.MemoryFigures()) figures.Add((f.Name, Math.Round(f.Value, 1), f.Unit));
            figures.Add(("race_frames", sampled, "frames"));
            figures.Add(("hook_list_rebuilds", engine.HookListRebuilds, "rebuilds"));
            figures.Add(("race_settled_s", settled ? Math.Round(rank!.SettledAt, 2) : -1, "s"));
            figures.Add(("race_pose_hash", PoseHash(physics), "hash"));
            figures.Add(("race_place", settled ? rank!.SettledPlace : 0, "place"));
            figures.Add(("race_player_s", Math.Round(playerTime, 2), "s"));
            figures.Add(("race_winner_gap_s", Math.Round(gap, 2), "s"));
            figures.Add(("race_bots_finished", botTimes.Count, "bots"));
            figures.Add(("race_bot_recoveries", bots?.Sum(b => b.Recoveries) ?? 0, "times"));
            figures.Add(("race_bot_stall_s", Math.Round(stall, 2), "s"));
            // Each bump between two bots reaches both of them.
            figures.Add(("race_bot_contacts", (bots?.Sum(b => b.BotContacts) ?? 0) / 2, "times"));
            figures.Add(("race_player_contacts", bots?.Sum(b => b.PlayerContacts) ?? 0, "times"));
            figures.Add(("race_best_lap_s", standings == null || standings.LapTimes.Count == 0 ? -1 : Math.Round(standings.LapTimes.Min(), 2), "s"));
            if (surface != null && screenshot != null) figures.Add(("race_screenshot_saved", surface.ScreenshotSaved == true ? 1 : 0, "bool"));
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
