using System.Numerics;

namespace Racer.Platform.Input;

/// <summary>
/// Keys, named axes, pointers, drags and typed text for one frame. It samples its devices in its
/// begin-frame hook, so it must be the first system added to the engine: the UI's dispatch and every
/// behaviour of the frame then see the same state. Pressed and released hold for the whole frame,
/// through every physics step of it. Axes move on unscaled time, so menus over a frozen race still
/// respond.
/// </summary>
public sealed partial class InputSystem : EngineSystem
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>"Mouse X" per reference pixel of horizontal pointer movement in a frame.</summary>
    public const float MouseXPerPixel = 0.1f;

    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";

    private readonly List<IInputDevice> devices = [];
    private readonly InputSnapshot snapshot = new();
    private readonly bool[] held = new bool[Keys.Count];
    private readonly bool[] heldBefore = new bool[Keys.Count];
    private readonly bool[] heldByCode = new bool[Keys.Count];
    private readonly bool[] rawHeld = new bool[Keys.Count];
    private readonly bool[] rawHeldBefore = new bool[Keys.Count];
    private readonly List<Pointer> pointers = [];
    private readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    private InputScriptDevice? script;
    private float mouseX;
    private bool warnedAboutOrder;

    public InputSystem()
    {
        AddAxis(new InputAxis(Horizontal, [Key.A, Key.Left], [Key.D, Key.Right]) { Stick = PadAxis.LeftX });
        AddAxis(new InputAxis(Vertical, [Key.S, Key.Down], [Key.W, Key.Up]));
    }

    /// <summary>The pointers of this frame, in the order devices reported them (the mouse, pointer 0, first).</summary>
    public IReadOnlyList<Pointer> Pointers => pointers;

    /// <summary>The mouse, or the first touch when there is no mouse; null when there is neither.</summary>
    public Pointer? PrimaryPointer => GetPointer(0) ?? (pointers.Count > 0 ? pointers[0] : null);

    /// <summary>Characters typed since the last frame, for text fields ("" when none).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Set by an input script ("autopilot on"); the race reads it and drives the player's car.</summary>
    public bool Autopilot { get; set; }

    /// <summary>The on-screen driving buttons instead of the keyboard (set by the program from --touch).</summary>
    public bool TouchControls { get; set; }

    /// <summary>The input script being replayed, if any.</summary>
    public InputScriptDevice? Script => script;

    public IReadOnlyCollection<InputAxis> Axes => axes.Values;

    /// <summary>Adds a live device (the desktop keyboard and mouse, a test's fake). Devices report in the order added.</summary>
    public void AddDevice(IInputDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!devices.Contains(device)) devices.Add(device);
    }

    public void RemoveDevice(IInputDevice device) => devices.Remove(device);

    /// <summary>
    /// Replays <paramref name="inputScript"/> from the next frame on. Its keys add to the live devices'
    /// keys; once it has used its pointer, that pointer (id 0) takes the mouse's place.
    /// </summary>
    public InputScriptDevice PlayScript(InputScript inputScript)
    {
        script = new InputScriptDevice(inputScript, this);
        return script;
    }

    public void AddAxis(InputAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        if (axis.Name == MouseX) throw new ArgumentException($"\"{MouseX}\" is the pointer's axis", nameof(axis));
        axes[axis.Name] = axis;
    }

    /// <summary>The value of a named axis: "Horizontal" and "Vertical" (-1..1, smoothed) or "Mouse X" (pointer movement).</summary>
    public float GetAxis(string name)
    {
        if (name == MouseX) return mouseX;
        if (name != null && axes.TryGetValue(name, out var axis)) return axis.Value;
        throw new ArgumentException($"there is no input axis named \"{name}\"", nameof(name));
    }

    /// <summary>
    /// The key on the keyboard itself went down in this frame, whatever the bindings make of it (the
    /// options screen listens for the key to bind with this).
    /// </summary>
    public bool WasRawKeyPressed(Key key) => Valid(key) && rawHeld[(int)key] && !rawHeldBefore[(int)key];

    /// <summary>Down in this frame.</summary>
    public bool IsKeyHeld(Key key) => Valid(key) && held[(int)key];

    /// <summary>Went down in this frame (true for this one frame only).</summary>
    public bool WasKeyPressed(Key key) => Valid(key) && held[(int)key] && !heldBefore[(int)key];

    /// <summary>Came up in this frame (true for this one frame only).</summary>
    public bool WasKeyReleased(Key key) => Valid(key) && !held[(int)key] && heldBefore[(int)key];

    /// <summary>
    /// Holds or lets go of a key from code (the race autopilot presses the keys a player would).
    /// It counts as held from the next sample on, the same as a key on the keyboard.
    /// </summary>
    public void HoldKey(Key key, bool down)
    {
        if (!Valid(key) || key == Key.None) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key of ours");
        heldByCode[(int)key] = down;
    }

    /// <summary>Lets go of every key held from code.</summary>
    public void ReleaseKeysHeldByCode() => Array.Clear(heldByCode);

    public Pointer? GetPointer(int id)
    {
        foreach (var p in pointers) if (p.Id == id) return p;
        return null;
    }

    /// <summary>A point in window pixels scaled to the 1280×720 reference frame (x by 1280/width, y by 720/height).</summary>
    public static Vector2 ToReferenceFrame(Vector2 windowPoint, int screenWidth, int screenHeight)
    {
        // A minimised window reports a zero size; leave points unscaled rather than dividing by it.
        float sx = screenWidth > 0 ? ReferenceWidth / screenWidth : 1f;
        float sy = screenHeight > 0 ? ReferenceHeight / screenHeight : 1f;
        return new Vector2(windowPoint.X * sx, windowPoint.Y * sy);
    }

    protected override void OnBeginFrame()
    {
        if (!warnedAboutOrder && Engine.Systems[0] != this)
        {
            warnedAboutOrder = true;
            Engine.Log.Warn($"the InputSystem is not the engine's first system: {Engine.Systems[0].GetType().Name} sees last frame's input");
        }
        long frame = Engine.Clock.FrameCount;
        snapshot.Clear();
        if (Exclusive != null) Exclusive.Fill(snapshot, frame);
        else
        {
            foreach (var d in devices) d.Fill(snapshot, frame);
            script?.Fill(snapshot, frame);
        }
        Tap?.Sampled(snapshot, frame);
        Apply(snapshot, Engine.Clock.UnscaledDeltaTime);
    }

    /// <summary>Turns a raw snapshot into this frame's state.</summary>
    internal void Apply(InputSnapshot raw, float dt)
    {
        Array.Copy(held, heldBefore, held.Length);
        for (int k = 0; k < held.Length; k++) held[k] = raw.IsKeyDown((Key)k);
        Array.Copy(rawHeld, rawHeldBefore, rawHeld.Length);
        Array.Copy(held, rawHeld, held.Length);
        ApplyPad(raw);
        ApplyBindings(raw);
        // Keys held from code (the autopilot) are the game's keys themselves: no binding moves them.
        for (int k = 1; k < held.Length; k++) held[k] |= heldByCode[k];
        TypedText = raw.Typed.Length == 0 ? "" : raw.Typed.ToString();
        ApplyPointers(raw);
        foreach (var axis in axes.Values) axis.Update(this, dt);
        var primary = PrimaryPointer;
        mouseX = primary == null ? 0f : primary.Delta.X * MouseXPerPixel;
    }

    private void ApplyPointers(InputSnapshot raw)
    {
        // Pointers lifted last frame are gone now.
        pointers.RemoveAll(p => !p.Seen);
        foreach (var p in pointers) p.Seen = false;
        // By index: through the interface a list's enumerator is boxed, an allocation every frame a pointer is there.
        var rawPointers = raw.Pointers;
        for (int i = 0; i < rawPointers.Count; i++)
        {
            var r = rawPointers[i];
            var p = GetPointer(r.Id);
            if (p == null)
            {
                p = new Pointer(r.Id, r.Position);
                pointers.Add(p);
            }
            bool wasDown = p.IsDown;
            p.Delta = r.Position - p.Position;
            p.Position = r.Position;
            p.IsDown = r.Down;
            p.Pressed = r.Down && !wasDown;
            p.Released = !r.Down && wasDown;
            if (p.Pressed) p.PressPosition = r.Position;
            p.Seen = true;
        }
        // A touch that vanished was lifted where it last was: it shows as released for one frame and
        // goes at the next. A pointer that vanished while up just goes.
        pointers.RemoveAll(p => !p.Seen && !p.IsDown);
        foreach (var p in pointers)
        {
            if (p.Seen) continue;
            p.Delta = Vector2.Zero;
            p.Released = true;
            p.Pressed = false;
            p.IsDown = false;
        }
    }

    private static bool Valid(Key key) => (uint)key < Keys.Count;
}
