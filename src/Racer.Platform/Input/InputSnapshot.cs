using System.Numerics;

namespace Racer.Platform.Input;

/// <summary>
/// The raw state that input devices report for one frame: which keys are down, where each pointer is
/// and whether it is pressed, the characters typed since the last frame, and the first game pad's
/// buttons and axes. Devices fill it in the
/// order they were added to the <see cref="InputSystem"/>; a later device may add to or override what
/// an earlier one wrote. Positions are in the 1280×720 reference frame.
/// </summary>
public sealed class InputSnapshot
{
    private readonly bool[] keys = new bool[Keys.Count];
    private readonly List<RawPointer> pointers = [];
    private readonly bool[] padButtons = new bool[Pads.ButtonCount];
    private readonly float[] padAxes = new float[Pads.AxisCount];

    public IReadOnlyList<RawPointer> Pointers => pointers;

    public System.Text.StringBuilder Typed { get; } = new();

    public bool IsKeyDown(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];

    public void SetKey(Key key, bool down)
    {
        if ((uint)key >= (uint)keys.Length || key == Key.None) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key of ours");
        keys[(int)key] = down;
    }

    /// <summary>Reports a pointer; one already reported with the same id is replaced.</summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            throw new ArgumentOutOfRangeException(nameof(position), position, "pointer position must be finite");
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Id == id) { pointers[i] = new RawPointer(id, position, down); return; }
        pointers.Add(new RawPointer(id, position, down));
    }

    /// <summary>A pad is plugged in (set by a device that saw one, or by a script that uses the pad).</summary>
    public bool PadConnected { get; set; }

    /// <summary>The pad's name as its driver gives it, "" when none or unknown.</summary>
    public string PadName { get; set; } = "";

    public bool IsPadButtonDown(PadButton button) => (uint)button < (uint)padButtons.Length && padButtons[(int)button];

    public void SetPadButton(PadButton button, bool down)
    {
        if ((uint)button >= (uint)padButtons.Length || button == PadButton.None) throw new ArgumentOutOfRangeException(nameof(button), button, "not a pad button of ours");
        padButtons[(int)button] = down;
        if (down) PadConnected = true;
    }

    /// <summary>The raw axis value as reported (before the dead zone).</summary>
    public float GetPadAxis(PadAxis axis) => (uint)axis < (uint)padAxes.Length ? padAxes[(int)axis] : 0f;

    /// <summary>Reports an axis: -1..1 for a stick, 0..1 for a trigger; values outside are clamped, a non-finite one reads as rest.</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        if ((uint)axis >= (uint)padAxes.Length) throw new ArgumentOutOfRangeException(nameof(axis), axis, "not a pad axis of ours");
        padAxes[(int)axis] = float.IsFinite(value) ? Pads.Clamp(axis, value) : 0f;
    }

    public bool RemovePointer(int id) => pointers.RemoveAll(p => p.Id == id) > 0;

    internal void Clear()
    {
        Array.Clear(keys);
        pointers.Clear();
        Typed.Clear();
        Array.Clear(padButtons);
        Array.Clear(padAxes);
        PadConnected = false;
        PadName = "";
    }
}

/// <summary>A pointer as a device saw it: the mouse (id 0), a touch, or a scripted pointer.</summary>
public readonly record struct RawPointer(int Id, Vector2 Position, bool Down);

/// <summary>Something that reports input each frame: the desktop keyboard and mouse, an input script, a test.</summary>
public interface IInputDevice
{
    /// <summary>Writes this device's state for frame <paramref name="frame"/> (the engine's frame count) into <paramref name="snapshot"/>.</summary>
    void Fill(InputSnapshot snapshot, long frame);
}
