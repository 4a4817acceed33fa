using System.Numerics;

namespace Racer.Platform.Input;

/// <summary>Hears every frame's raw input as the devices reported it, before keys held from code are added (a replay recorder).</summary>
public interface IInputTap
{
    void Sampled(InputSnapshot raw, long frame);
}

/// <summary>What the input system carries from one frame to the next, so a replay can start where a recording did.</summary>
public sealed record InputState(bool[] Held, PointerState[] Pointers, float[] AxisValues, float MouseX, bool Autopilot, bool[] HeldByCode)
{
    public bool[] PadHeld { get; init; } = [];
    public bool[] PadHeldByCode { get; init; } = [];
    public float?[] PadAxesByCode { get; init; } = [];
    public bool PadConnected { get; init; }
    public KeyBinding[] Bindings { get; init; } = [];
}

public readonly record struct PointerState(int Id, Vector2 Position, Vector2 PressPosition, Vector2 Delta, bool IsDown, bool Pressed, bool Released, bool Seen);

// Recording and replaying input at the frame boundary: a tap hears what the devices reported, and an
// exclusive device (a replay) stands in for all of them.
public sealed partial class InputSystem
{
    /// <summary>Told of each frame's raw input right after the devices reported it.</summary>
    public IInputTap? Tap { get; set; }

    /// <summary>When set, the only device sampled: the live devices and any input script are ignored (a replay plays).</summary>
    public IInputDevice? Exclusive { get; set; }

    /// <summary>Everything the next frame's input depends on from this one.</summary>
    public InputState CaptureState()
    {
        var ps = new PointerState[pointers.Count];
        for (int i = 0; i < ps.Length; i++)
        {
            var p = pointers[i];
            ps[i] = new PointerState(p.Id, p.Position, p.PressPosition, p.Delta, p.IsDown, p.Pressed, p.Released, p.Seen);
        }
        return new InputState((bool[])held.Clone(), ps, axes.Values.Select(a => a.Value).ToArray(), mouseX, Autopilot, (bool[])heldByCode.Clone())
        {
            PadHeld = (bool[])padHeld.Clone(),
            PadHeldByCode = (bool[])padHeldByCode.Clone(),
            PadAxesByCode = (float?[])padAxesByCode.Clone(),
            PadConnected = padWasConnected,
            Bindings = [.. bindings],
        };
    }

    /// <summary>Puts back a state taken by <see cref="CaptureState"/> (with the same axes).</summary>
    public void RestoreState(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Array.Clear(held);
        Array.Copy(state.Held, held, Math.Min(held.Length, state.Held.Length));
        pointers.Clear();
        foreach (var s in state.Pointers)
            pointers.Add(new Pointer(s.Id, s.Position)
            {
                PressPosition = s.PressPosition,
                Delta = s.Delta,
                IsDown = s.IsDown,
                Pressed = s.Pressed,
                Released = s.Released,
                Seen = s.Seen,
            });
        int i = 0;
        foreach (var axis in axes.Values)
        {
            axis.SetValue(i < state.AxisValues.Length ? state.AxisValues[i] : 0f);
            i++;
        }
        mouseX = state.MouseX;
        Autopilot = state.Autopilot;
        Array.Clear(heldByCode);
        Array.Copy(state.HeldByCode, heldByCode, Math.Min(heldByCode.Length, state.HeldByCode.Length));
        Array.Clear(padHeld);
        Array.Copy(state.PadHeld, padHeld, Math.Min(padHeld.Length, state.PadHeld.Length));
        Array.Clear(padHeldByCode);
        Array.Copy(state.PadHeldByCode, padHeldByCode, Math.Min(padHeldByCode.Length, state.PadHeldByCode.Length));
        Array.Clear(padAxesByCode);
        Array.Copy(state.PadAxesByCode, padAxesByCode, Math.Min(padAxesByCode.Length, state.PadAxesByCode.Length));
        padWasConnected = state.PadConnected;
        PadConnected = state.PadConnected;
        bindings.Clear();
        bindings.AddRange(state.Bindings);
    }
}
