using Racer.Platform;
using Racer.Platform.Behaviours;
using Racer.Platform.Diagnostics;

namespace Racer.Tests.Core;

/// <summary>A bare engine with an in-memory log, stepped frame by frame.</summary>
internal sealed class TestEngine
{
    public readonly MemoryLogSink LogSink = new();
    public readonly Engine Engine;

    public TestEngine(int seed = 1)
    {
        var log = new Log();
        log.AddSink(LogSink);
        Engine = new Engine(log, seed);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame();
    }
}

/// <summary>Writes every hook it gets into a shared journal, with the frame number.</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal = [];
    public string Label = "";

    private string At => $"{Label}@{Engine.Clock.FrameCount}";

    protected override void OnCreated() => Journal.Add($"created {At}");
    protected override void OnFirstFrame() => Journal.Add($"first {At}");
    protected override void OnPhysicsStep() => Journal.Add($"physics {At}");
    protected override void OnFrame() => Journal.Add($"frame {At}");
    protected override void OnAfterFrame() => Journal.Add($"after {At}");
}
