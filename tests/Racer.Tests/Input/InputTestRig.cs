using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;

namespace Racer.Tests.Input;

/// <summary>A headless engine with the input system first, fed by a hand-driven device.</summary>
internal sealed class InputRig
{
    public readonly MemoryLogSink LogSink = new();
    public readonly Engine Engine;
    public readonly InputSystem Input;
    public readonly FakeDevice Device = new();

    public InputRig()
    {
        var log = new Log();
        log.AddSink(LogSink);
        Engine = new Engine(log, 1);
        Input = Engine.AddSystem(new InputSystem());
        Input.AddDevice(Device);
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame();
    }
}

/// <summary>A keyboard and pointers that a test holds and lets go of by hand.</summary>
internal sealed class FakeDevice : IInputDevice
{
    public readonly HashSet<Key> Held = [];
    public readonly Dictionary<int, (Vector2 At, bool Down)> Pointers = [];
    public string Typed = "";

    public void Fill(InputSnapshot snapshot, long frame)
    {
        foreach (var k in Held) snapshot.SetKey(k, true);
        foreach (var (id, p) in Pointers) snapshot.SetPointer(id, p.At, p.Down);
        snapshot.Typed.Append(Typed);
        Typed = "";
    }
}
