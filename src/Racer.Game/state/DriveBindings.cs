using Racer.Platform.Input;

namespace Racer.Game.State;

/// <summary>A driving action the player may bind to another key or pad button.</summary>
/// <param name="Name">The stored name ("accelerate", ...).</param>
/// <param name="Label">What the options screen and the pause help call it.</param>
/// <param name="GameKey">The key the car's code reads; the binding makes it follow the player's choice.</param>
/// <param name="DefaultKey">The key it answers to out of the box.</param>
/// <param name="DefaultPad">The pad button it answers to out of the box.</param>
public sealed record DriveAction(string Name, string Label, Key GameKey, Key DefaultKey, PadButton DefaultPad);

/// <summary>
/// The driving controls and where the player has put them. The car reads its own keys (W, S, A, D,
/// B, Space, N, H, R, C); each of those follows the key and the pad button bound to its action, stored in
/// <see cref="GameOptions.Bindings"/> (only actions moved from their defaults are listed). The arrow keys,
/// left shift for nitro, Esc and P for the pause and the pad's Start stay where they are and cannot be
/// taken by an action, so the game can always be driven and paused. Binding a key or button that
/// another action has swaps the two.
/// </summary>
public static class DriveBindings
{
    public static readonly DriveAction[] Actions =
    [
        new("accelerate", "Accelerate", Key.W, Key.W, PadButton.RightTrigger),
        new("reverse", "Slow down / reverse", Key.S, Key.S, PadButton.LeftTrigger),
        new("left", "Steer left", Key.A, Key.A, PadButton.DpadLeft),
        new("right", "Steer right", Key.D, Key.D, PadButton.DpadRight),
        new("brake", "Brake", Key.B, Key.B, PadButton.X),
        new("drift", "Drift", Key.Space, Key.Space, PadButton.A),
        new("nitro", "Nitro", Key.N, Key.N, PadButton.B),
        new("horn", "Horn", Key.H, Key.H, PadButton.Y),
        new("reset", "Reset to track", Key.R, Key.R, PadButton.Back),
        new("camera", "Camera", Key.C, Key.C, PadButton.RightBumper),
    ];

    /// <summary>Keys that keep their own meaning and cannot be given to an action.</summary>
    public static readonly Key[] FixedKeys =
    [
        Key.Escape, Key.P, Key.Enter, Key.Backspace, Key.Tab, Key.Delete,
        Key.Up, Key.Down, Key.Left, Key.Right, Key.LeftShift,
    ];

    /// <summary>Pad buttons that keep their own meaning: Start pauses.</summary>
    public static readonly PadButton[] FixedPadButtons = [PadButton.Start];

    public static DriveAction? Find(string name) => Array.Find(Actions, a => a.Name == name);

    public static bool CanBind(Key key) => key != Key.None && Array.IndexOf(FixedKeys, key) < 0;

    public static bool CanBind(PadButton button) => button != PadButton.None && Array.IndexOf(FixedPadButtons, button) < 0;

    /// <summary>The key an action answers to in <paramref name="options"/>.</summary>
    public static Key KeyOf(GameOptions options, DriveAction action)
    {
        var stored = Stored(options, action);
        return stored != null && Keys.TryParse(stored.Key, out var k) && CanBind(k) ? k : action.DefaultKey;
    }

    public static PadButton PadOf(GameOptions options, DriveAction action)
    {
        var stored = Stored(options, action);
        return stored != null && Pads.TryParse(stored.PadButton, out PadButton b) && CanBind(b) ? b : action.DefaultPad;
    }

    /// <summary>
    /// Gives <paramref name="action"/> the key <paramref name="key"/>; the action that had it takes the
    /// action's old key. Answers false (nothing changed) for a key that cannot be bound.
    /// </summary>
    public static bool BindKey(GameOptions options, DriveAction action, Key key)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CanBind(key)) return false;
        var map = Actions.ToDictionary(a => a, a => (Key: KeyOf(options, a), Pad: PadOf(options, a)));
        var old = map[action].Key;
        foreach (var other in Actions)
            if (other != action && map[other].Key == key) map[other] = (old, map[other].Pad);
        map[action] = (key, map[action].Pad);
        Store(options, map);
        return true;
    }

    /// <summary>As <see cref="BindKey"/>, for a pad button.</summary>
    public static bool BindPad(GameOptions options, DriveAction action, PadButton button)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CanBind(button)) return false;
        var map = Actions.ToDictionary(a => a, a => (Key: KeyOf(options, a), Pad: PadOf(options, a)));
        var old = map[action].Pad;
        foreach (var other in Actions)
            if (other != action && map[other].Pad == button) map[other] = (map[other].Key, old);
        map[action] = (map[action].Key, button);
        Store(options, map);
        return true;
    }

    /// <summary>Every action back on its default key and button.</summary>
    public static void RestoreDefaults(GameOptions options) => options.Bindings = [];

    /// <summary>Makes the input system follow the bindings of <paramref name="options"/>, from the next frame on.</summary>
    public static void Apply(InputSystem input, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(options);
        input.ClearBindings();
        foreach (var a in Actions) input.SetBinding(a.GameKey, KeyOf(options, a), PadOf(options, a));
    }

    /// <summary>"W / RT": the key and the pad button, as the help shows them.</summary>
    public static string Describe(GameOptions options, DriveAction action) => $"{KeyName(KeyOf(options, action))} / {PadName(PadOf(options, action))}";

    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Space => "Space",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.RightShift => "Right Shift",
        _ => key.ToString(),
    };

    public static string PadName(PadButton button) => button switch
    {
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        PadButton.LeftStick => "Left stick",
        PadButton.RightStick => "Right stick",
        _ => button.ToString(),
    };

    private static InputBinding? Stored(GameOptions options, DriveAction action) =>
        Array.Find(options.Bindings ?? [], b => b.Action == action.Name);

    private static void Store(GameOptions options, Dictionary<DriveAction, (Key Key, PadButton Pad)> map)
    {
        var list = new List<InputBinding>();
        foreach (var a in Actions)
        {
            var (k, p) = map[a];
            if (k == a.DefaultKey && p == a.DefaultPad) continue;
            list.Add(new InputBinding { Action = a.Name, Key = k.ToString(), PadButton = p.ToString() });
        }
        options.Bindings = [.. list];
    }
}
