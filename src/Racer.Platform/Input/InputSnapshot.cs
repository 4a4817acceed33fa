using System.Numerics;

namespace Racer.Platform.Input;

/// <summary>
/// The raw state that input devices report for one frame: which keys are down, where each pointer is
/// and whether it is pressed, and the characters typed since the last frame. Devices fill it in the
/// order they were added to the <see cref="InputSystem"/>; a later device may add to or override what
/// an earlier one wrote. Positions are in the 1280×720 reference frame.
/// </summary>
public sealed class InputSnapshot
{
    private readonly bool[] keys = new bool[Keys.Count];
    private readonly List<RawPointer> pointers = [];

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

    public bool RemovePointer(int id) => pointers.RemoveAll(p => p.Id == id) > 0;

    internal void Clear()
    {
        Array.Clear(keys);
        pointers.Clear();
        Typed.Clear();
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
