using Racer.Platform;
using Racer.Platform.Services;

namespace Racer.Desktop.Hosting;

/// <summary>How long a hosted run goes on and what it leaves behind.</summary>
public sealed record HostOptions
{
    /// <summary>Stop after this many frames; null runs until the game quits or the surface is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame's picture here.</summary>
    public string? ScreenshotPath { get; init; }
}

/// <summary>
/// The one frame loop of a run, over a window or headless. Each frame: the surface gives the frame's
/// length (and samples input), <see cref="FrameStarting"/> hears the frame number and its ticks, the
/// engine runs one pass drawing through the surface, and the surface finishes the frame (audio,
/// probes). The loop ends, the same way on either surface, when the game asks to quit
/// (<see cref="AppLifetime"/>), when a stop is asked from outside (<see cref="RequestStop"/>: a
/// termination signal), when the surface is closed, or after the frame limit.
/// </summary>
public sealed class GameHost(IFrameSurface surface, TextWriter stderr)
{
    private volatile bool stopRequested;

    /// <summary>Told at every frame before the engine runs it: the frame number and its ticks (a replay recorder).</summary>
    public event Action<int, int>? FrameStarting;

    /// <summary>The frames that have run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Why the loop ended.</summary>
    public HostStop StoppedBy { get; private set; }

    /// <summary>Ends the run after the current frame; safe to call from any thread (a signal handler).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>
    /// Runs <paramref name="engine"/> until it stops; the exit status: 0 when the run ended as asked,
    /// 1 when the screenshot asked for could not be saved (one line on the host's error writer).
    /// </summary>
    public int Run(Engine engine, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Frames is < 0) throw new ArgumentOutOfRangeException(nameof(options), options.Frames, "the frame count cannot be negative");
        if (options.ScreenshotPath != null && !surface.CanScreenshot)
        {
            stderr.WriteLine("a screenshot needs a window");
            return 2;
        }
        surface.Attach(engine);
        var lifetime = engine.GetSystem<AppLifetime>();
        int frame = 0;
        while (true)
        {
            if (stopRequested) { StoppedBy = HostStop.Signal; break; }
            if (lifetime?.QuitRequested == true) { StoppedBy = HostStop.Quit; break; }
            if (surface.CloseRequested) { StoppedBy = HostStop.Closed; break; }
            if (options.Frames is int limit && frame >= limit) { StoppedBy = HostStop.FrameLimit; break; }
            bool last = options.Frames is int n && frame == n - 1;
            surface.RequestScreenshot(last ? options.ScreenshotPath : null);
            int ticks = surface.BeginFrame();
            FrameStarting?.Invoke(frame, ticks);
            engine.RunFrame(ticks, surface.Draw);
            surface.EndFrame(frame);
            frame++;
            FramesRun = frame;
        }
        surface.RequestScreenshot(null);
        if (options.ScreenshotPath == null) return 0;
        // Ended early, or no frame count given: the picture asked for is the one shown now.
        if (surface.ScreenshotSaved == null)
        {
            surface.RequestScreenshot(options.ScreenshotPath);
            surface.DrawAgain();
        }
        if (surface.ScreenshotSaved != true)
        {
            stderr.WriteLine($"the screenshot could not be saved to {options.ScreenshotPath}");
            return 1;
        }
        return 0;
    }
}

public enum HostStop { None, FrameLimit, Quit, Closed, Signal }
