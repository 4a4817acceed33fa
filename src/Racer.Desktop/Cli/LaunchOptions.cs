namespace Racer.Desktop.Cli;

public enum BenchmarkKind { None, Race, Bots, Physics, Render, Handling, Startup }

/// <summary>Everything the command line asked for, checked and ready to use.</summary>
public sealed record LaunchOptions
{
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    /// <summary>Whether --vsync was given at all (benchmarks draw with vsync off unless it was).</summary>
    public bool VSyncGiven { get; init; }
    /// <summary>true: shadows and anti-aliasing; false: neither; null: shadows only while frames are fast.</summary>
    public bool? QualityHigh { get; init; }
    /// <summary>The 3D view's share of the window's resolution (the HUD is always drawn at full resolution).</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>Which display options the command line gave: those win over the saved options for the run.</summary>
    public DisplayGiven Given { get; init; }
    public string? DataDir { get; init; }
    public string? LogFile { get; init; }
    public bool Verbose { get; init; }
    public bool Touch { get; init; }
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    public int? Laps { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public string? InputScript { get; init; }
    public BenchmarkKind Benchmark { get; init; }
    public string? Track { get; init; }
    /// <summary>A recorded race to play back.</summary>
    public string? Replay { get; init; }
    /// <summary>"easy", "normal" or "hard"; null leaves the default (normal).</summary>
    public string? Difficulty { get; init; }
    public string? LeaderboardUrl { get; init; }
    public string? LeaderboardBoard { get; init; }

    /// <summary>
    /// An unset or empty XDG_DATA_HOME falls back to .local/share in the user's profile; with /data
    /// the result is /data/quolamber-racer.
    /// </summary>
    public static string DefaultDataDir()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "quolamber-racer");
    }
}

/// <summary>The display options a command line named.</summary>
[Flags]
public enum DisplayGiven { None = 0, Mode = 1, Size = 2, VSync = 4, Quality = 8 }
