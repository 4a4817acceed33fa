namespace Racer.Platform.Input;

/// <summary>
/// The buttons of a game pad, named by their place on an Xbox-style pad (A is the bottom face
/// button, cross on a PlayStation pad; B circle, X square, Y triangle). The two triggers also count as
/// buttons while pulled past half way.
/// </summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y,
    Back, Start,
    LeftBumper, RightBumper,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftTrigger, RightTrigger,
}

/// <summary>The analogue axes of a pad: sticks in -1..1 (x right, y down), triggers in 0..1.</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

public static class Pads
{
    /// <summary>One past the largest button value, for tables indexed by button.</summary>
    public const int ButtonCount = (int)PadButton.RightTrigger + 1;

    public const int AxisCount = (int)PadAxis.RightTrigger + 1;

    /// <summary>A stick nearer its centre than this reads as centred; beyond it the travel is stretched back to 0..1.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>Triggers rest a little open on some pads.</summary>
    public const float TriggerDeadZone = 0.08f;

    /// <summary>How far a trigger must be pulled to count as its button.</summary>
    public const float TriggerPressed = 0.5f;

    private static readonly Dictionary<string, PadButton> ButtonAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["cross"] = PadButton.A, ["circle"] = PadButton.B, ["square"] = PadButton.X, ["triangle"] = PadButton.Y,
        ["select"] = PadButton.Back, ["options"] = PadButton.Start, ["menu"] = PadButton.Start,
        ["lb"] = PadButton.LeftBumper, ["rb"] = PadButton.RightBumper, ["l1"] = PadButton.LeftBumper, ["r1"] = PadButton.RightBumper,
        ["lt"] = PadButton.LeftTrigger, ["rt"] = PadButton.RightTrigger, ["l2"] = PadButton.LeftTrigger, ["r2"] = PadButton.RightTrigger,
        ["up"] = PadButton.DpadUp, ["down"] = PadButton.DpadDown, ["left"] = PadButton.DpadLeft, ["right"] = PadButton.DpadRight,
    };

    private static readonly Dictionary<string, PadAxis> AxisAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["lx"] = PadAxis.LeftX, ["ly"] = PadAxis.LeftY, ["rx"] = PadAxis.RightX, ["ry"] = PadAxis.RightY,
        ["lt"] = PadAxis.LeftTrigger, ["rt"] = PadAxis.RightTrigger,
    };

    /// <summary>A button name as scripts and settings write it: the enum name in any case ("a", "DpadLeft"), or "cross", "lt", "up", ...</summary>
    public static bool TryParse(string? name, out PadButton button)
    {
        button = PadButton.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (ButtonAliases.TryGetValue(name, out button)) return true;
        if (char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out button) && button != PadButton.None && Enum.IsDefined(button)) return true;
        button = PadButton.None;
        return false;
    }

    /// <summary>An axis name: the enum name in any case ("LeftX", "righttrigger"), or "lx", "ly", "rx", "ry", "lt", "rt".</summary>
    public static bool TryParse(string? name, out PadAxis axis)
    {
        axis = PadAxis.LeftX;
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (AxisAliases.TryGetValue(name, out axis)) return true;
        if (char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out axis) && Enum.IsDefined(axis)) return true;
        axis = PadAxis.LeftX;
        return false;
    }

    public static bool IsTrigger(PadAxis axis) => axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;

    /// <summary>The range an axis may take: 0..1 for a trigger, -1..1 for a stick.</summary>
    public static float Clamp(PadAxis axis, float value) => IsTrigger(axis) ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);

    /// <summary>A raw axis value with the dead zone taken out: 0 inside it, then stretched so that full travel is still 1.</summary>
    public static float ApplyDeadZone(PadAxis axis, float raw)
    {
        if (!float.IsFinite(raw)) return 0f;
        float zone = IsTrigger(axis) ? TriggerDeadZone : StickDeadZone;
        float v = Clamp(axis, raw), mag = MathF.Abs(v);
        if (mag <= zone) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (mag - zone) / (1f - zone));
    }
}
