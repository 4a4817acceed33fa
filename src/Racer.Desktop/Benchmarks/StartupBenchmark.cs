using System.Diagnostics;
using Racer.Desktop.Window;
using Racer.Game;
using Racer.Platform;
using Racer.Platform.Behaviours;
using Racer.Platform.Diagnostics;

namespace Racer.Desktop.Benchmarks;

/// <summary>
/// How long the program takes from its process start to the end of the main menu's first frame
/// (drawn, with a window), the way a player starting the game meets it: the runtime's own start,
/// the window, the game's start-up (store, catalogue, content), the menu scene's build and its
/// first frame. With a window the game starts while the window opens, as in the program, and its
/// part counts only what it took beyond the window. It plays in a fresh data folder, so the first run's defaults are built and saved
/// as on a new machine. The process start is read from the system, to about 10 ms.
/// </summary>
internal static class StartupBenchmark
{
    public static IReadOnlyList<(string Name, double Value, string Unit)> Run(WindowOptions? window, Log log)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - started).TotalSeconds;
        double atBenchmark = Since();
        var folder = Directory.CreateTempSubdirectory("racer-benchmark-");
        using var surface = window != null ? new WindowSurface(window, log) : null;
        try
        {
            var engine = new Engine(log, 1);
            var launch = new GameLaunch(folder.FullName, Headless: surface == null, TouchControls: false);
            // As the program does: the game starts on a worker thread while the window opens.
            var starting = surface != null && WindowHost.HasDisplay() ? Task.Run(() => Bootstrap.Start(engine, launch)) : null;
            string? openError = surface?.Open();
            double atWindow = Since();
            var error = starting != null ? starting.GetAwaiter().GetResult() : openError == null ? Bootstrap.Start(engine, launch) : null;
            if (openError != null) throw new RaceBenchmark.WindowFailedException(openError);
            if (error != null) throw new InvalidOperationException(error);
            double atBoot = Since();
            engine.Scenes.LoadNow(GameScenes.MainMenu);
            double atScene = Since();
            surface?.Attach(engine);
            surface?.BeginFrame();
            engine.RunFrame(Clock.HeadlessFrameTicks, surface?.Draw);
            surface?.EndFrame(0);
            double atFrame = Since();
            var figures = new List<(string, double, string)>
            {
                ("startup_first_menu_frame_s", Math.Round(atFrame, 3), "s"),
                ("startup_runtime_s", Math.Round(atBenchmark, 3), "s"),
            };
            if (surface != null) figures.Add(("startup_window_s", Math.Round(atWindow - atBenchmark, 3), "s"));
            figures.Add(("startup_game_s", Math.Round(atBoot - atWindow, 3), "s"));
            figures.Add(("startup_menu_scene_s", Math.Round(atScene - atBoot, 3), "s"));
            figures.Add(("startup_first_frame_s", Math.Round(atFrame - atScene, 3), "s"));
            figures.Add(("peak_rss_mb", Math.Round(FrameSampler.PeakRssMegabytes(), 1), "MB"));
            return figures;
        }
        finally
        {
            Bootstrap.Stop();
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
