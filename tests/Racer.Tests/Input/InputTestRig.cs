using System.Numerics;
using Racer.Platform;
using Racer.Platform.Input;

namespace Racer.Tests.Input;

using Racer.Tests.Fixtures;

/// <summary>A headless engine with the input system first, fed by a hand-driven device.</summary>
internal sealed class InputRig : TestScene
{
    public readonly InputSystem Input;
    public readonly FakeDevice Device = new();

    public InputRig()
    {
        UseNewEngine(1);
        Input = Engine.AddSystem(new InputSystem());
        Input.AddDevice(Device);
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
