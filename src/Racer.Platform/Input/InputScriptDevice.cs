using System.Numerics;

namespace Racer.Platform.Input;

/// <summary>
/// Replays an <see cref="InputScript"/> frame by frame. It keeps the keys and the pointer that the
/// script holds and reports them every frame until the script lets go. Within a frame the events apply
/// in order, except that an event undoing a change made earlier in the same frame (a key up after its
/// key down, a release after a press) waits for the next frame, together with everything after it,
/// so that no press is lost between two samples.
/// </summary>
public sealed class InputScriptDevice : IInputDevice
{
    /// <summary>The scripted pointer stands in for the mouse.</summary>
    public const int PointerId = 0;

    private readonly InputScript script;
    private readonly InputSystem input;
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> changedThisFrame = [];
    private readonly HashSet<PadButton> padHeld = [];
    private readonly HashSet<PadButton> padChangedThisFrame = [];
    private readonly float[] padAxes = new float[Pads.AxisCount];
    private readonly System.Text.StringBuilder typed = new();
    private bool padUsed;
    private int next;
    private Vector2 position;
    private bool pointerUsed;
    private bool pointerDown;

    internal InputScriptDevice(InputScript script, InputSystem input)
    {
        this.script = script ?? throw new ArgumentNullException(nameof(script));
        this.input = input;
    }

    /// <summary>Every event has been applied.</summary>
    public bool IsFinished => next >= script.Events.Count;

    /// <summary>The last frame that has an event, or 0 for an empty script.</summary>
    public long LastFrame => script.Events.Count == 0 ? 0 : script.Events[^1].Frame;

    public void Fill(InputSnapshot snapshot, long frame)
    {
        changedThisFrame.Clear();
        padChangedThisFrame.Clear();
        typed.Clear();
        bool pointerChanged = false;
        var events = script.Events;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next];
            bool deferred = false;
            switch (e.Action)
            {
                case ScriptAction.KeyDown or ScriptAction.KeyUp:
                    bool down = e.Action == ScriptAction.KeyDown;
                    if (held.Contains(e.Key) == down) break;
                    if (changedThisFrame.Contains(e.Key)) { deferred = true; break; }
                    if (down) held.Add(e.Key); else held.Remove(e.Key);
                    changedThisFrame.Add(e.Key);
                    break;
                case ScriptAction.Press or ScriptAction.Release:
                    bool press = e.Action == ScriptAction.Press;
                    if (pointerChanged && pointerDown != press) { deferred = true; break; }
                    pointerUsed = true;
                    position = e.Position;
                    if (pointerDown != press) { pointerDown = press; pointerChanged = true; }
                    break;
                case ScriptAction.Move:
                    pointerUsed = true;
                    position = e.Position;
                    break;
                case ScriptAction.PadDown or ScriptAction.PadUp:
                    bool padDown = e.Action == ScriptAction.PadDown;
                    padUsed = true;
                    if (padHeld.Contains(e.Button) == padDown) break;
                    if (padChangedThisFrame.Contains(e.Button)) { deferred = true; break; }
                    if (padDown) padHeld.Add(e.Button); else padHeld.Remove(e.Button);
                    padChangedThisFrame.Add(e.Button);
                    break;
                case ScriptAction.PadAxis:
                    padUsed = true;
                    padAxes[(int)e.Axis] = e.Value;
                    break;
                case ScriptAction.Text:
                    typed.Append(e.Text);
                    break;
                case ScriptAction.AutopilotOn:
                    input.Autopilot = true;
                    break;
                case ScriptAction.AutopilotOff:
                    input.Autopilot = false;
                    break;
            }
            if (deferred) break;
            next++;
        }

        foreach (var k in held) snapshot.SetKey(k, true);
        if (pointerUsed) snapshot.SetPointer(PointerId, position, pointerDown);
        if (padUsed)
        {
            snapshot.PadConnected = true;
            if (snapshot.PadName.Length == 0) snapshot.PadName = "scripted pad";
            foreach (var b in padHeld) snapshot.SetPadButton(b, true);
            // A scripted axis that has moved takes over from a real pad's.
            for (int a = 0; a < padAxes.Length; a++) if (padAxes[a] != 0f) snapshot.SetPadAxis((PadAxis)a, padAxes[a]);
        }
        snapshot.Typed.Append(typed);
    }
}
