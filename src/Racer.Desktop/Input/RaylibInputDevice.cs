using System.Numerics;
using System.Text;
using Racer.Platform;
using Racer.Platform.Input;
using Raylib_cs;

namespace Racer.Desktop.Input;

/// <summary>
/// The keyboard, the mouse (pointer 0) and touches (pointers 1 and up) of the Raylib window, sampled
/// once before each frame and scaled from window pixels to the 1280×720 reference frame; and the
/// first connected game pad, looked for afresh every frame so that a pad plugged in or out while the
/// game runs is picked up (raylib keeps up to four slots; the lowest one in use is ours).
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly (Key Ours, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly bool[] keys = new bool[Keys.Count];
    private readonly List<RawPointer> pointers = [];
    private readonly StringBuilder typed = new();
    private readonly bool[] padButtons = new bool[Pads.ButtonCount];
    private readonly float[] padAxes = new float[Pads.AxisCount];
    private int pad = -1;
    private string padName = "";

    private static readonly (PadButton Ours, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    /// <summary>Adds itself to the engine's <see cref="InputSystem"/>, which must already be there.</summary>
    public RaylibInputDevice(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var input = engine.GetSystem<InputSystem>()
            ?? throw new InvalidOperationException("the InputSystem must be added to the engine (as its first system) before the keyboard and mouse");
        input.AddDevice(this);
    }

    /// <summary>Reads the window's input; call once before each frame with the window's size in pixels.</summary>
    public void Sample(int screenWidth, int screenHeight)
    {
        Array.Clear(keys);
        foreach (var (ours, raylib) in KeyMap) if (Raylib.IsKeyDown(raylib)) keys[(int)ours] = true;

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c != 0x7f && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));

        SamplePad();

        pointers.Clear();
        // A click shorter than a frame is still seen: it counts as down for the frame it happened in.
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        pointers.Add(new RawPointer(0, Scale(Raylib.GetMousePosition(), screenWidth, screenHeight), mouseDown));
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            int id = 1 + Math.Max(0, Raylib.GetTouchPointId(i));
            pointers.Add(new RawPointer(id, Scale(Raylib.GetTouchPosition(i), screenWidth, screenHeight), true));
        }
    }

    public void Fill(InputSnapshot snapshot, long frame)
    {
        for (int k = 1; k < keys.Length; k++) if (keys[k]) snapshot.SetKey((Key)k, true);
        foreach (var p in pointers) snapshot.SetPointer(p.Id, p.Position, p.Down);
        snapshot.Typed.Append(typed);
        if (pad < 0) return;
        snapshot.PadConnected = true;
        snapshot.PadName = padName;
        for (int b = 1; b < padButtons.Length; b++) if (padButtons[b]) snapshot.SetPadButton((PadButton)b, true);
        for (int a = 0; a < padAxes.Length; a++) snapshot.SetPadAxis((PadAxis)a, padAxes[a]);
    }

    private void SamplePad()
    {
        Array.Clear(padButtons);
        Array.Clear(padAxes);
        int found = -1;
        for (int i = 0; i < 4 && found < 0; i++) if (Raylib.IsGamepadAvailable(i)) found = i;
        if (found != pad)
        {
            pad = found;
            padName = found >= 0 ? Raylib.GetGamepadName_(found) ?? "" : "";
        }
        if (pad < 0) return;
        foreach (var (ours, raylib) in PadMap) if (Raylib.IsGamepadButtonDown(pad, raylib)) padButtons[(int)ours] = true;
        padAxes[(int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        padAxes[(int)PadAxis.LeftY] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        padAxes[(int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX);
        padAxes[(int)PadAxis.RightY] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY);
        // GLFW reports a trigger from -1 (at rest) to 1 (pulled in).
        padAxes[(int)PadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) / 2f;
        padAxes[(int)PadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) / 2f;
    }

    private static Vector2 Scale(Vector2 p, int w, int h)
    {
        var r = InputSystem.ToReferenceFrame(p, w, h);
        return float.IsFinite(r.X) && float.IsFinite(r.Y) ? r : Vector2.Zero;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        map.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        ]);
        return [.. map];
    }
}
