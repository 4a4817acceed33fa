/*
 * Picks one benchmark by the kind in the launch options, collects its figures in a single list and
 * prints them once the whole measurement has returned. The exit code carries the outcome: 0 after
 * a full print, 1 after a message on stderr. Cases that open a window check for a display first,
 * so a machine without one gets a message before any measuring starts.
 */
using Racer.Desktop.Cli;
using Racer.Platform.Diagnostics;

namespace Racer.Desktop.Benchmarks;

using Racer.Game;

/// <summary>--benchmark: runs one measured scene and prints its figures, one "name: value unit" a line.</summary>
public static class BenchmarkRunner
{
    public static int Run(LaunchOptions o, Log log, TextWriter stdout, TextWriter stderr)
    {
        IReadOnlyList<(string Name, double Value, string Unit)> figures;
        switch (o.Benchmark)
        {
            case BenchmarkKind.Physics:
                figures = PhysicsBenchmark.Run(o.Frames ?? 3000, log);
                break;
            case BenchmarkKind.Bots:
                // With no count given this is 60 * 180 = 10800 frames for each track;
                // BotsBenchmark raises anything under 600 to 600.
                figures = BotsBenchmark.Run(o.Frames ?? 60 * 180, o.Seed ?? 7, log);
                break;
            case BenchmarkKind.Render:
                if (!Window.WindowHost.HasDisplay())
                {
                    stderr.WriteLine(Window.WindowHost.NoDisplayMessage);
                    return 1;
                }
                // VSync is off so the display's refresh rate does not cap the frame times. The
                // frame count travels as its own argument, so the copied window options have
                // theirs cleared.
                figures = RenderBenchmark.Run(Program.WindowOptionsFrom(o) with { VSync = false, Frames = null, ScreenshotPath = null }, o.Frames ?? 1200, log, stderr);
                break;
            case BenchmarkKind.Handling:
                figures = HandlingBenchmark.Run(log);
                break;
            case BenchmarkKind.Startup:
                // A headless start needs no display and passes null in place of window options.
                if (!o.Headless && !Window.WindowHost.HasDisplay())
                {
                    stderr.WriteLine(Window.WindowHost.NoDisplayMessage);
                    return 1;
                }
                try
                {
                    figures = StartupBenchmark.Run(o.Headless ? null : Program.WindowOptionsFrom(o) with { Frames = null, ScreenshotPath = null }, log);
                }
                catch (RaceBenchmark.WindowFailedException e)
                {
                    stderr.WriteLine(e.Message);
                    return 1;
                }
                break;
            case BenchmarkKind.Race:
                // Only the exact lower-case "easy" and "hard" change the level; anything else,
                // null included, races on Normal.
                var difficulty = o.Difficulty switch { "easy" => Racer.Game.State.Difficulty.Easy, "hard" => Racer.Game.State.Difficulty.Hard, _ => Racer.Game.State.Difficulty.Normal };
                Window.WindowOptions? window = null;
                if (!o.Headless)
                {
                    if (!Window.WindowHost.HasDisplay())
                    {
                        stderr.WriteLine(Window.WindowHost.NoDisplayMessage);
                        return 1;
                    }
                    // VSync stays off unless it was asked for explicitly: VSync true with
                    // VSyncGiven false still gives false.
                    window = Program.WindowOptionsFrom(o) with { VSync = o.VSyncGiven && o.VSync, Frames = null, ScreenshotPath = null };
                }
                try
                {
                    // A null window means a headless race, and a null frame count is passed on
                    // without a default.
                    figures = RaceBenchmark.Run(o.Track ?? GameScenes.Map1, o.Laps ?? 2, o.Seed ?? 1, difficulty, log, window, o.Frames, o.Screenshot);
                }
                catch (RaceBenchmark.WindowFailedException e)
                {
                    stderr.WriteLine(e.Message);
                    return 1;
                }
                // A failed save comes back as a figure of 0, not as an exception. The measurements
                // are still printed before the exit code 1, so the run's results are kept.
                if (o.Screenshot != null && figures.Any(f => f.Name == "race_screenshot_saved" && f.Value == 0))
                {
                    stderr.WriteLine($"the screenshot could not be saved to {o.Screenshot}");
                    foreach (var (name, value, unit) in figures) stdout.WriteLine(new BenchmarkFigure(name, value, unit).ToString());
                    return 1;
                }
                break;
            default:
                stderr.WriteLine($"the {o.Benchmark.ToString().ToLowerInvariant()} benchmark is not built yet");
                return 1;
        }
        foreach (var (name, value, unit) in figures) stdout.WriteLine(new BenchmarkFigure(name, value, unit).ToString());
        return 0;
    }
}
