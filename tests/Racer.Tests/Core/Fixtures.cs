using Racer.Platform;
using Racer.Platform.Behaviours;

namespace Racer.Tests.Core;

using Racer.Tests.Fixtures;

/// <summary>A bare engine with an in-memory log, stepped frame by frame.</summary>
internal sealed class TestEngine : TestScene
{
    public TestEngine(int seed = 1) => UseNewEngine(seed);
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
