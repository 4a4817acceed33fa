namespace Racer.Platform.Behaviours;

/// <summary>
/// Game time in integer ticks of 1/600 s, which divide both the 1/60 s headless frame and the
/// 0.02 s physics step exactly. The time scale is applied here and nowhere else.
/// </summary>
public sealed class Clock
{
    public const int TicksPerSecond = 600;
    public const int HeadlessFrameTicks = 10;
    public const int PhysicsStepTicks = 12;
    /// <summary>A window frame never counts for more than 0.1 s (5 physics steps).</summary>
    public const int MaxFrameTicks = 60;
    public const float FixedDeltaTime = PhysicsStepTicks / (float)TicksPerSecond;

    private float timeScale = 1f;

    /// <summary>Unscaled ticks since the clock was made.</summary>
    public long UnscaledTicks { get; private set; }

    /// <summary>Ticks of the frame in progress, unscaled.</summary>
    public int FrameTicks { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds since the clock was made.</summary>
    public double Time { get; private set; }

    public double UnscaledTime => UnscaledTicks / (double)TicksPerSecond;

    public float DeltaTime => FrameTicks / (float)TicksPerSecond * timeScale;

    public float UnscaledDeltaTime => FrameTicks / (float)TicksPerSecond;

    /// <summary>Scaled seconds since the current scene became active.</summary>
    public double TimeSinceSceneLoad => Time - SceneStartTime;

    internal double SceneStartTime { get; set; }

    /// <summary>0 stops the physics steps, scaled waits and the scaled frame time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
            timeScale = value;
        }
    }

    /// <summary>Scaled ticks not yet spent on physics steps.</summary>
    internal double PhysicsAccumulator { get; set; }

    /// <summary>Everything the clock holds, so that a replay can start at the very time a recording did.</summary>
    public ClockState Capture() => new(UnscaledTicks, FrameCount, Time, SceneStartTime, PhysicsAccumulator, timeScale);

    /// <summary>Puts back a state taken by <see cref="Capture"/>.</summary>
    public void Restore(ClockState state)
    {
        UnscaledTicks = state.UnscaledTicks;
        FrameCount = state.FrameCount;
        Time = state.Time;
        SceneStartTime = state.SceneStartTime;
        PhysicsAccumulator = state.PhysicsAccumulator;
        TimeScale = state.TimeScale;
    }

    /// <summary>Starts a frame of the given length; the caller has already capped it.</summary>
    internal void BeginFrame(int ticks)
    {
        if (ticks < 0) throw new ArgumentOutOfRangeException(nameof(ticks), ticks, "a frame cannot go back in time");
        FrameTicks = ticks;
        UnscaledTicks += ticks;
        FrameCount++;
        double scaled = ticks * (double)timeScale;
        Time += scaled / TicksPerSecond;
        PhysicsAccumulator += scaled;
    }

    /// <summary>Takes one physics step off the accumulator, if one is due.</summary>
    internal bool TryTakePhysicsStep()
    {
        // A tiny tolerance, so that time scales such as 0.1 do not lose a step to rounding.
        if (PhysicsAccumulator + 1e-6 < PhysicsStepTicks) return false;
        PhysicsAccumulator -= PhysicsStepTicks;
        if (PhysicsAccumulator < 0) PhysicsAccumulator = 0;
        return true;
    }
}

/// <summary>A clock's whole state (see <see cref="Clock.Capture"/>).</summary>
public readonly record struct ClockState(long UnscaledTicks, long FrameCount, double Time, double SceneStartTime, double PhysicsAccumulator, float TimeScale);
