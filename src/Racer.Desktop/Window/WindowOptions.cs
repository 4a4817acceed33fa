namespace Racer.Desktop.Window;

/// <summary>How the desktop window opens and how long it runs.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>A borderless window over the whole monitor.</summary>
    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>True: sun shadows and 4× anti-aliasing; false: neither; null: shadows only if the frame time allows.</summary>
    public bool? QualityHigh { get; init; }

    /// <summary>The 3D view is drawn at this share of the window's resolution and stretched over it; the HUD at full resolution.</summary>
    public float RenderScale { get; init; } = 1f;

    /// <summary>The options the command line gave: the saved display options do not override them.</summary>
    public Cli.DisplayGiven Given { get; init; }

    /// <summary>Stop after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }

    public string Title { get; init; } = "Quolamber Racer";

    /// <summary>Throws on values no window can have.</summary>
    public void Validate()
    {
        if (Width < 64 || Height < 64 || Width > 16384 || Height > 16384)
            throw new ArgumentOutOfRangeException(nameof(Width), $"the window size must be 64..16384 on each side, got {Width}x{Height}");
        if (!(RenderScale >= 0.5f && RenderScale <= 1f)) throw new ArgumentOutOfRangeException(nameof(RenderScale), RenderScale, "the render scale must lie in 0.5..1");
        if (Frames is < 0) throw new ArgumentOutOfRangeException(nameof(Frames), Frames, "the frame count cannot be negative");
    }
}
