using Racer.Platform;

namespace Racer.Tests.Fixtures;

/// <summary>
/// What every fixture of the tests is: a headless engine whose log goes to an in-memory sink, run
/// frame by frame (each frame exactly 1/60 s of game time). A fixture sets <see cref="Engine"/> and
/// <see cref="Sink"/> in its constructor, its own or those of a <c>GameHarness</c> it wraps, and adds
/// the scene its tests need.
/// </summary>
public abstract class TestScene
{
    public Engine Engine { get; protected set; } = null!;

    public MemoryLogSink Sink { get; protected set; } = null!;

    /// <summary>Makes a fresh headless engine with its own log for this fixture.</summary>
    protected void UseNewEngine(int seed)
    {
        Engine = TestWorld.HeadlessEngine(seed, out var sink);
        Sink = sink;
    }

    /// <summary>Runs <paramref name="n"/> headless frames, calling <paramref name="eachFrame"/> before each.</summary>
    public void Frames(int n = 1, Action? eachFrame = null) => TestWorld.Frames(Engine, n, eachFrame);

    /// <summary>Runs <paramref name="seconds"/> of game time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>Runs up to <paramref name="maxFrames"/> frames until <paramref name="done"/> holds; how many it took, or null.</summary>
    public int? FramesUntil(Func<bool> done, int maxFrames, Action? eachFrame = null) => TestWorld.FramesUntil(Engine, done, maxFrames, eachFrame);
}
