using System.Diagnostics;
using Racer.Desktop.Audio;
using Racer.Desktop.Input;
using Racer.Desktop.Rendering;
using Racer.Desktop.Ui;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Racer.Desktop.Window;

/// <summary>
/// The desktop host: opens the raylib window and runs the engine's frame loop in it. Each frame: the
/// input device is sampled, the engine runs one pass with the measured frame time (in whole ticks) and
/// draws through the scene renderer and the UI painter, then the audio device is updated.
/// </summary>
public static class WindowHost
{
    /// <summary>Told about every frame the window has shown.</summary>
    internal interface IFrameProbe
    {
        void AfterFrame(int frame, SceneRenderer renderer);
    }

    public const string NoDisplayMessage = "no display: set DISPLAY or run with --headless";

    /// <summary>
    /// Runs until the window is closed or <see cref="WindowOptions.Frames"/> frames have run. Returns the
    /// exit status: 0 when the run ended as asked, 1 when there is no display, the window could not open,
    /// or the screenshot could not be saved (one line on standard error names the cause).
    /// </summary>
    public static int Run(WindowOptions options, Engine engine, Log log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(log);
        options.Validate();
        // Raylib kills the process when GLFW finds no display, so look before opening anything.
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }

        RaylibLog.Attach(log);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.QualityHigh == true) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return 1;
        }
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetTargetFPS(0);
            if (options.Fullscreen) RL.ToggleBorderlessWindowed();
            return Loop(options, engine, log);
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    /// <summary>True when an X or Wayland display is named and, for a local X display, its socket exists.</summary>
    public static bool HasDisplay()
    {
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland)) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        // ":N" or ":N.S" is a local server listening on /tmp/.X11-unix/XN; a remote one cannot be checked here.
        if (display[0] == ':' && OperatingSystem.IsLinux())
        {
            var number = display.AsSpan(1);
            int dot = number.IndexOf('.');
            if (dot >= 0) number = number[..dot];
            if (int.TryParse(number, out int n) && Directory.Exists("/tmp/.X11-unix"))
                return File.Exists($"/tmp/.X11-unix/X{n}") || Directory.GetFiles("/tmp/.X11-unix", $"X{n}").Length > 0;
        }
        return true;
    }

    /// <summary>Runs like <see cref="Run"/>, reporting every frame to <paramref name="probe"/> (the render benchmark).</summary>
    internal static int Run(WindowOptions options, Engine engine, Log log, IFrameProbe? probe)
    {
        currentProbe = probe;
        try { return Run(options, engine, log); }
        finally { currentProbe = null; }
    }

    private static IFrameProbe? currentProbe;

    private static int Loop(WindowOptions options, Engine engine, Log log)
    {
        if (engine.GetSystem<RenderWorld>() == null) engine.AddSystem(new RenderWorld());
        // Frames come at the display's rate, steps at 50 Hz: draw bodies between steps so they never stand still a frame.
        if (engine.GetSystem<Racer.Platform.Physics.PhysicsWorld>() is { } physics) physics.InterpolatePoses = true;
        var shadows = options.QualityHigh switch { true => ShadowMode.On, false => ShadowMode.Off, null => ShadowMode.Auto };
        using var renderer = new SceneRenderer(log, shadows);
        using var painter = new UiPainter(log);
        // A bare engine (a test scene) may have no input system; then there is nothing to feed.
        var input = engine.GetSystem<Racer.Platform.Input.InputSystem>() != null ? new RaylibInputDevice(engine) : null;
        var audio = RaylibAudioDevice.TryOpen(engine, log);
        var probe = currentProbe;
        try
        {
            var frameDrawer = new FrameDrawer(renderer, painter, engine, log);
            var timer = new FrameTimer();
            var clock = Stopwatch.StartNew();
            int frame = 0;
            var lifetime = engine.GetSystem<Racer.Platform.Services.AppLifetime>();
            while (!RL.WindowShouldClose() && lifetime?.QuitRequested != true)
            {
                if (options.Frames is int limit && frame >= limit) break;
                bool last = options.Frames is int n && frame == n - 1;
                frameDrawer.ScreenshotPath = last ? options.ScreenshotPath : null;
                int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
                double elapsed = clock.Elapsed.TotalSeconds;
                clock.Restart();
                int ticks = timer.Next(elapsed, engine.SceneJustLoaded);
                input?.Sample(width, height);
                engine.RunFrame(ticks, frameDrawer.Draw);
                audio?.Update();
                probe?.AfterFrame(frame, renderer);
                frame++;
            }
            // Closed early, or no frame count given: the picture asked for is the one on screen now.
            if (options.ScreenshotPath != null && !frameDrawer.Shot && !frameDrawer.ShotFailed)
            {
                frameDrawer.ScreenshotPath = options.ScreenshotPath;
                frameDrawer.Draw();
            }
            if (options.ScreenshotPath != null && !frameDrawer.Shot)
            {
                Console.Error.WriteLine($"the screenshot could not be saved to {options.ScreenshotPath}");
                return 1;
            }
            return 0;
        }
        finally
        {
            audio?.Dispose();
        }
    }

    /// <summary>
    /// One picture: the scene, then the UI over it; saved before it is shown when a path is set. A class
    /// with a cached delegate, so that handing the drawing to the engine costs no allocation a frame.
    /// </summary>
    private sealed class FrameDrawer
    {
        private readonly SceneRenderer renderer;
        private readonly UiPainter painter;
        private readonly Engine engine;
        private readonly Log log;

        public FrameDrawer(SceneRenderer renderer, UiPainter painter, Engine engine, Log log)
        {
            this.renderer = renderer;
            this.painter = painter;
            this.engine = engine;
            this.log = log;
            Draw = DrawNow;
        }

        public readonly Action Draw;

        public string? ScreenshotPath;

        public bool Shot, ShotFailed;

        private void DrawNow()
        {
            int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
            RL.BeginDrawing();
            try
            {
                renderer.Draw(engine, width, height);
                painter.Draw(engine, width, height);
                if (ScreenshotPath != null)
                {
                    if (SaveScreenshot(ScreenshotPath, log)) Shot = true;
                    else ShotFailed = true;
                }
            }
            finally
            {
                RL.EndDrawing();
            }
        }
    }

    private static bool SaveScreenshot(string path, Log log)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the screenshot folder cannot be made: {e.Message}");
            return false;
        }
        var image = RL.LoadImageFromScreen();
        try
        {
            bool ok = RL.ExportImage(image, path);
            if (ok) log.Info($"screenshot saved to {path}");
            return ok;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
