using System.Diagnostics;
using Racer.Desktop.Audio;
using Racer.Desktop.Hosting;
using Racer.Desktop.Input;
using Racer.Desktop.Rendering;
using Racer.Desktop.Ui;
using Racer.Game.Content;
using Racer.Game.State;
using Racer.Platform;
using Racer.Platform.Audio;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Racer.Desktop.Window;

/// <summary>
/// The desktop window as a surface of the <see cref="GameHost"/> loop: raylib's window, paced by the
/// wall clock. Each frame the input device is sampled and the measured frame time (in whole ticks)
/// is handed to the engine, which draws through the scene renderer and the UI painter; then the
/// audio device is updated.
/// </summary>
public sealed class WindowSurface : IFrameSurface
{
    private readonly WindowOptions options;
    private readonly Log log;
    private readonly WindowHost.IFrameProbe? probe;
    private SceneRenderer? renderer;
    private UiPainter? painter;
    private RaylibInputDevice? input;
    private RaylibAudioDevice? audio;
    private FrameDrawer? drawer;
    private Engine? engine;
    private readonly FrameTimer timer = new();
    private readonly Stopwatch clock = new();
    private bool open;

    public WindowSurface(WindowOptions options, Log log) : this(options, log, null) { }

    internal WindowSurface(WindowOptions options, Log log, WindowHost.IFrameProbe? probe)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        this.options = options;
        this.log = log;
        this.probe = probe;
    }

    public string? Open()
    {
        options.Validate();
        // Raylib kills the process when GLFW finds no display, so look before opening anything.
        if (!WindowHost.HasDisplay()) return WindowHost.NoDisplayMessage;
        RaylibLog.Attach(log);
        // The interface's first glyphs are rasterised while the window and its GL context come up.
        GlyphAtlas.BeginStartSet();
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.QualityHigh == true) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) return "the window could not be opened";
        open = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        if (options.Fullscreen) RL.ToggleBorderlessWindowed();
        return null;
    }

    public bool CloseRequested => open && RL.WindowShouldClose();

    public bool CanScreenshot => true;

    public void Attach(Engine engine)
    {
        if (!open) throw new InvalidOperationException("the window is not open");
        this.engine = engine;
        if (engine.GetSystem<RenderWorld>() == null) engine.AddSystem(new RenderWorld());
        // Frames come at the display's rate, steps at 50 Hz: draw bodies between steps so they never stand still a frame.
        if (engine.GetSystem<Racer.Platform.Physics.PhysicsWorld>() is { } physics) physics.InterpolatePoses = true;
        var shadows = options.QualityHigh switch { true => ShadowMode.On, false => ShadowMode.Off, null => ShadowMode.Auto };
        renderer ??= new SceneRenderer(log, shadows);
        painter ??= new UiPainter(log);
        // A bare engine (a test scene) may have no input system; then there is nothing to feed.
        input = engine.GetSystem<Racer.Platform.Input.InputSystem>() != null ? new RaylibInputDevice(engine) : null;
        if (audio == null)
        {
            audio = RaylibAudioDevice.TryOpen(engine, log);
            // Heard sounds are composed on a worker from the start, not in the frame that first plays one.
            if (audio != null) AudioClip.ComposeAhead(Sounds.All);
        }
        drawer = new FrameDrawer(renderer, painter, engine, log) { RenderScale = options.RenderScale };
        clock.Restart();
        // The saved display options apply, except what the command line set for this run; changes
        // made on the options screen apply at once.
        ApplyDisplay(GameOptions.Current, options.Given);
        OptionsApply.DisplayChanged -= OnDisplayChanged;
        OptionsApply.DisplayChanged += OnDisplayChanged;
    }

    private void OnDisplayChanged(GameOptions o) => ApplyDisplay(o, Cli.DisplayGiven.None);

    private void ApplyDisplay(GameOptions o, Cli.DisplayGiven keep)
    {
        if (!open) return;
        if (!keep.HasFlag(Cli.DisplayGiven.Mode))
        {
            bool full = o.DisplayMode == "fullscreen";
            if (full != RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
        }
        if (!keep.HasFlag(Cli.DisplayGiven.Size) && o.WindowWidth >= 320 && o.WindowHeight >= 240 && !RL.IsWindowState(ConfigFlags.BorderlessWindowMode)
            && (RL.GetScreenWidth() != o.WindowWidth || RL.GetScreenHeight() != o.WindowHeight))
            RL.SetWindowSize(o.WindowWidth, o.WindowHeight);
        if (!keep.HasFlag(Cli.DisplayGiven.VSync))
        {
            if (o.VSync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (!keep.HasFlag(Cli.DisplayGiven.Quality) && renderer != null)
            // Anti-aliasing is chosen when the window opens; shadows follow at once.
            renderer.ShadowMode = o.Quality switch { "high" => ShadowMode.On, "low" => ShadowMode.Off, _ => ShadowMode.Auto };
        if (drawer != null) drawer.ShowFrameRate = o.ShowFrameRate;
    }

    public int BeginFrame()
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        double elapsed = clock.Elapsed.TotalSeconds;
        clock.Restart();
        CompactAfterSceneChange();
        int ticks = timer.Next(elapsed, engine!.SceneJustLoaded);
        input?.Sample(width, height);
        return ticks;
    }

    public Action? Draw => drawer?.Draw;

    public void RequestScreenshot(string? path)
    {
        if (drawer == null) return;
        if (path != null) drawer.Shot = drawer.ShotFailed = false;
        drawer.ScreenshotPath = path;
    }

    public bool? ScreenshotSaved => drawer == null ? null : drawer.Shot ? true : drawer.ShotFailed ? false : null;

    public void DrawAgain() => drawer?.Draw();

    public void EndFrame(int frame)
    {
        audio?.Update();
        if (probe != null && renderer != null) probe.AfterFrame(frame, renderer);
    }

    private object? seenScene;
    private int framesInScene;

    /// <summary>
    /// A new scene's build leaves garbage and a fragmented managed heap behind (the meshes' and
    /// pictures' working arrays), its first frames add the physics' tables, and after that a running
    /// scene allocates nothing. So the heap is collected and compacted before the first frame of each
    /// new scene is drawn (before the meshes' copies on the graphics side are made, which would
    /// otherwise pile up on top of the garbage) and once more before its third, and what the process
    /// holds shrinks to what is live. Both pauses come while the scene is still starting (a race's start
    /// lights), 3 to 6 ms each for a race.
    /// </summary>
    private void CompactAfterSceneChange()
    {
        if (!ReferenceEquals(engine!.CurrentScene, seenScene))
        {
            seenScene = engine.CurrentScene;
            framesInScene = 0;
        }
        if (framesInScene > 3) return;
        framesInScene++;
        if (framesInScene is not (1 or 3)) return;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Shows the line in the middle of the window for three seconds, or until the window is closed or a key is pressed.</summary>
    public void ShowMessage(string line)
    {
        if (!open) return;
        // The game's own font, as on every other screen (the game never got as far as attaching).
        painter ??= new UiPainter(log);
        var shown = Stopwatch.StartNew();
        while (!RL.WindowShouldClose() && shown.Elapsed.TotalSeconds < 3 && (shown.Elapsed.TotalSeconds < 0.3 || RL.GetKeyPressed() == 0))
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            painter.DrawMessage(line, RL.GetScreenWidth(), RL.GetScreenHeight());
            RL.EndDrawing();
        }
    }

    public void Dispose()
    {
        OptionsApply.DisplayChanged -= OnDisplayChanged;
        audio?.Dispose();
        audio = null;
        drawer?.Dispose();
        painter?.Dispose();
        painter = null;
        renderer?.Dispose();
        renderer = null;
        if (open) RL.CloseWindow();
        open = false;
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

        public void Dispose()
        {
            if (view.Id != 0) RL.UnloadRenderTexture(view);
            view = default;
        }

        public bool ShowFrameRate;

        /// <summary>The 3D view's share of the window's resolution.</summary>
        public float RenderScale = 1f;

        private RenderTexture2D view;

        private void DrawNow()
        {
            int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
            bool scaled = RenderScale < 0.999f && width > 0 && height > 0;
            int viewWidth = Math.Max(1, (int)MathF.Round(width * RenderScale)), viewHeight = Math.Max(1, (int)MathF.Round(height * RenderScale));
            // New glyphs go into the atlas before the scene's draws are queued.
            painter.Prepare();
            if (scaled)
            {
                // Fewer pixels for the lit shader: on a software renderer the 3D view's cost follows them.
                if (view.Id == 0 || view.Texture.Width != viewWidth || view.Texture.Height != viewHeight)
                {
                    if (view.Id != 0) RL.UnloadRenderTexture(view);
                    view = RL.LoadRenderTexture(viewWidth, viewHeight);
                    RL.SetTextureFilter(view.Texture, TextureFilter.Bilinear);
                }
                RL.BeginTextureMode(view);
                renderer.Target = view;
                try { renderer.Draw(engine, viewWidth, viewHeight); }
                finally
                {
                    renderer.Target = null;
                    RL.EndTextureMode();
                }
            }
            RL.BeginDrawing();
            try
            {
                if (scaled)
                {
                    // Copied, not blended: the view's alpha is whatever the last surface drawn there left.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    RL.DrawTexturePro(view.Texture, new Rectangle(0, 0, viewWidth, -viewHeight), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }
                else
                    renderer.Draw(engine, width, height);
                painter.Draw(engine, width, height);
                if (ShowFrameRate) painter.DrawFrameRate(RL.GetFPS(), width);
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
            log.Problem($"the screenshot folder cannot be made: {e.Message}");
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

/// <summary>The window's static parts: the display check, and a whole windowed run for callers that need nothing else.</summary>
public static class WindowHost
{
    /// <summary>Told about every frame the window has shown.</summary>
    internal interface IFrameProbe
    {
        void AfterFrame(int frame, SceneRenderer renderer);
    }

    public const string NoDisplayMessage = "no display: set DISPLAY or run with --headless";

    /// <summary>
    /// Opens the window and runs the engine in it until it is closed, the game quits or
    /// <see cref="WindowOptions.Frames"/> frames have run. Returns the exit status: 0 when the run
    /// ended as asked, 1 when there is no display, the window could not open, or the screenshot could
    /// not be saved (one line on <paramref name="stderr"/> names the cause).
    /// </summary>
    public static int Run(WindowOptions options, Engine engine, Log log, TextWriter stderr) => Run(options, engine, log, stderr, null);

    internal static int Run(WindowOptions options, Engine engine, Log log, TextWriter stderr, IFrameProbe? probe)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(stderr);
        using var surface = new WindowSurface(options, log, probe);
        if (surface.Open() is { } error)
        {
            stderr.WriteLine(error);
            return 1;
        }
        return new GameHost(surface, stderr).Run(engine, new HostOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath });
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
}
