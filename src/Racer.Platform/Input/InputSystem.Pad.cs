namespace Racer.Platform.Input;

// The first game pad, and the bindings that let keys and pad buttons stand in for the game's keys.
public sealed partial class InputSystem
{
    private readonly bool[] padHeld = new bool[Pads.ButtonCount];
    private readonly bool[] padHeldBefore = new bool[Pads.ButtonCount];
    private readonly bool[] padHeldByCode = new bool[Pads.ButtonCount];
    private readonly float[] padAxes = new float[Pads.AxisCount];
    private readonly float?[] padAxesByCode = new float?[Pads.AxisCount];
    private readonly List<KeyBinding> bindings = [];
    private bool padWasConnected;

    /// <summary>A pad is plugged in (or a script plays one).</summary>
    public bool PadConnected { get; private set; }

    /// <summary>The connected pad's name, "" when none.</summary>
    public string PadName { get; private set; } = "";

    /// <summary>The bindings in force, in the order set.</summary>
    public IReadOnlyList<KeyBinding> Bindings => bindings;

    /// <summary>Raised in the begin-frame step when a pad comes or goes (true: connected).</summary>
    public event Action<bool>? PadConnectionChanged;

    public bool IsPadButtonHeld(PadButton button) => ValidPad(button) && padHeld[(int)button];

    /// <summary>Went down in this frame (true for this one frame only).</summary>
    public bool WasPadButtonPressed(PadButton button) => ValidPad(button) && padHeld[(int)button] && !padHeldBefore[(int)button];

    public bool WasPadButtonReleased(PadButton button) => ValidPad(button) && !padHeld[(int)button] && padHeldBefore[(int)button];

    /// <summary>An axis with the dead zone taken out: sticks -1..1 (y down), triggers 0..1; 0 with no pad.</summary>
    public float GetPadAxis(PadAxis axis) => (uint)axis < (uint)padAxes.Length ? padAxes[(int)axis] : 0f;

    /// <summary>Holds or lets go of a pad button from code (the autopilot on a pad), from the next sample on.</summary>
    public void HoldPadButton(PadButton button, bool down)
    {
        if (!ValidPad(button) || button == PadButton.None) throw new ArgumentOutOfRangeException(nameof(button), button, "not a pad button of ours");
        padHeldByCode[(int)button] = down;
    }

    /// <summary>Sets a pad axis from code (null gives it back to the pad), from the next sample on.</summary>
    public void SetPadAxisByCode(PadAxis axis, float? value)
    {
        if ((uint)axis >= (uint)padAxesByCode.Length) throw new ArgumentOutOfRangeException(nameof(axis), axis, "not a pad axis of ours");
        padAxesByCode[(int)axis] = value is float v && float.IsFinite(v) ? Pads.Clamp(axis, v) : null;
    }

    /// <summary>Lets go of every pad button and axis held from code.</summary>
    public void ReleasePadHeldByCode()
    {
        Array.Clear(padHeldByCode);
        Array.Clear(padAxesByCode);
    }

    /// <summary>
    /// Makes the game's key <paramref name="action"/> follow the key <paramref name="key"/> and the pad
    /// button <paramref name="pad"/> (either may be None) instead of itself. A key that is some binding's
    /// action follows only what it is bound to, so two bindings that trade keys trade them cleanly.
    /// </summary>
    public void SetBinding(Key action, Key key, PadButton pad)
    {
        if (!Valid(action) || action == Key.None) throw new ArgumentOutOfRangeException(nameof(action), action, "not a key of ours");
        if (!Valid(key)) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key of ours");
        if (!ValidPad(pad)) throw new ArgumentOutOfRangeException(nameof(pad), pad, "not a pad button of ours");
        bindings.RemoveAll(b => b.Action == action);
        bindings.Add(new KeyBinding(action, key, pad));
    }

    /// <summary>Every key follows itself again, and pad buttons stand in for none.</summary>
    public void ClearBindings() => bindings.Clear();

    private void ApplyPad(InputSnapshot raw)
    {
        Array.Copy(padHeld, padHeldBefore, padHeld.Length);
        bool codeUsesPad = false;
        for (int a = 0; a < padAxes.Length; a++)
        {
            float? byCode = padAxesByCode[a];
            codeUsesPad |= byCode != null;
            padAxes[a] = Pads.ApplyDeadZone((PadAxis)a, byCode ?? raw.GetPadAxis((PadAxis)a));
        }
        for (int b = 1; b < padHeld.Length; b++)
        {
            codeUsesPad |= padHeldByCode[b];
            padHeld[b] = raw.IsPadButtonDown((PadButton)b) || padHeldByCode[b];
        }
        // Triggers are buttons too, once pulled past half way.
        padHeld[(int)PadButton.LeftTrigger] |= padAxes[(int)PadAxis.LeftTrigger] >= Pads.TriggerPressed;
        padHeld[(int)PadButton.RightTrigger] |= padAxes[(int)PadAxis.RightTrigger] >= Pads.TriggerPressed;

        PadConnected = raw.PadConnected || codeUsesPad;
        PadName = PadConnected ? raw.PadName ?? "" : "";
        if (PadConnected != padWasConnected)
        {
            padWasConnected = PadConnected;
            if (Engine != null)
            {
                if (PadConnected) Engine.Log.Info(PadName.Length > 0 ? $"game pad connected: {PadName}" : "game pad connected");
                else Engine.Log.Info("game pad disconnected");
            }
            PadConnectionChanged?.Invoke(PadConnected);
        }
    }

    /// <summary>Rewrites the game's keys that are bound to something else, from this frame's raw keys and pad buttons.</summary>
    private void ApplyBindings(InputSnapshot raw)
    {
        foreach (var b in bindings)
            held[(int)b.Action] = (b.Key != Key.None && raw.IsKeyDown(b.Key)) || (b.Pad != PadButton.None && padHeld[(int)b.Pad]);
    }

    /// <summary>Some key, pad button or pointer went down in this frame ("press anything to go on").</summary>
    public bool WasAnythingPressed
    {
        get
        {
            for (int k = 1; k < Keys.Count; k++) if (WasRawKeyPressed((Key)k)) return true;
            for (int b = 1; b < Pads.ButtonCount; b++) if (WasPadButtonPressed((PadButton)b)) return true;
            foreach (var p in Pointers) if (p.Pressed) return true;
            return false;
        }
    }

    private static bool ValidPad(PadButton button) => (uint)button < Pads.ButtonCount;
}

/// <summary>The game's key <see cref="Action"/> follows the key <see cref="Key"/> and the pad button <see cref="Pad"/>.</summary>
public readonly record struct KeyBinding(Key Action, Key Key, PadButton Pad);
