using Racer.Platform;

namespace Racer.Desktop.Hosting;

/// <summary>
/// Where the frames go and how fast they come: a window (drawn, paced by the wall clock, fed by the
/// keyboard and mouse) or nothing at all (headless: fixed 1/60 s frames as fast as they run).
/// <see cref="GameHost"/> runs the same loop over either.
/// </summary>
public interface IFrameSurface : IDisposable
{
    /// <summary>Makes the surface ready to draw; null, or the one line that says why it cannot open.</summary>
    string? Open();

    /// <summary>True once the player has closed the surface (the window's close button).</summary>
    bool CloseRequested { get; }

    /// <summary>True when <see cref="RequestScreenshot"/> can be served.</summary>
    bool CanScreenshot { get; }

    /// <summary>Called once, before the loop's first frame, with the engine it will run.</summary>
    void Attach(Engine engine);

    /// <summary>The length of the coming frame in clock ticks, and the input sampled for it.</summary>
    int BeginFrame();

    /// <summary>The drawing handed to the engine's render step; null draws nothing.</summary>
    Action? Draw { get; }

    /// <summary>Asks that the next picture drawn be saved to <paramref name="path"/> (null: none).</summary>
    void RequestScreenshot(string? path);

    /// <summary>Whether the picture asked for was saved (true), failed (false), or not drawn yet (null).</summary>
    bool? ScreenshotSaved { get; }

    /// <summary>Draws the current picture once more, outside the engine's frame (a last screenshot).</summary>
    void DrawAgain();

    /// <summary>After the engine's frame: audio, measuring probes.</summary>
    void EndFrame(int frame);

    /// <summary>Shows <paramref name="line"/> to the player before the run ends (a window shows it; headless has nobody to show).</summary>
    void ShowMessage(string line);
}
