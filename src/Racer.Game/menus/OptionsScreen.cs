/*
 * The option handlers pass a small edit to Change, which hands it to GameOptions.Change, applies
 * only the flagged parts and redraws through Show. Rebinding is a state held in listening and
 * listeningForPad: StartListening enters it and pauses menu navigation, OnFrame polls Listen from
 * a later frame on, and StopListening leaves it and resumes navigation. Show also runs in every
 * frame, so the captions follow GameOptions.Current and the waiting state without being told of a
 * change.
 */
using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Input;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>
/// The options dialog's behaviour: shows the current options, changes and saves them, and while a
/// key or pad button is being bound, takes the next one pressed (Esc, or Start on the pad, gives up).
/// </summary>
public sealed class OptionsScreen : Behaviour
{
    public Label? musicValue, effectsValue, hint;
    public Button? displayButton, sizeButton, vsyncButton, qualityButton, frameRateButton;
    /// <summary>
    /// Both arrays run parallel to DriveBindings.Actions: entry i shows and rebinds action i. Show
    /// takes its row count from this one, so padButtons needs an entry for each row too.
    /// </summary>
    public Button[] keyButtons = [];
    public Button[] padButtons = [];

    /// <summary>
    /// Index into DriveBindings.Actions, or -1 when idle; the next two fields count only while it
    /// is 0 or more.
    /// </summary>
    private int listening = -1;
    private bool listeningForPad;
    private long listenFrom;
    private InputSystem? input;
    private UiSystem? ui;

    /// <summary>The action whose key or button is being waited for, -1 when none.</summary>
    public int Listening => listening;

    protected override void OnFirstFrame()
    {
        input = Engine.GetSystem<InputSystem>();
        ui = Engine.GetSystem<UiSystem>();
        Show();
    }

    protected override void OnFrame()
    {
        // The strict comparison skips the frame that began the wait: started in frame 120, the
        // first poll is in 121, so the press that chose the button is not bound.
        if (listening >= 0 && input != null && Engine.Clock.FrameCount > listenFrom) Listen();
        Show();
    }

    /// <summary>A screen left while waiting gives the pad its menus back.</summary>
    protected override void OnDetached()
    {
        StopListening();
        base.OnDetached();
    }

    /// <summary>
    /// The clamp absorbs overshoot: 95 with a step of 10 gives 100, and 5 with -10 gives 0.
    /// </summary>
    public void Music(int step) => Change(o => o.MusicVolume = Math.Clamp(o.MusicVolume + step, 0, 100), volumes: true);

    public void Effects(int step) => Change(o => o.EffectsVolume = Math.Clamp(o.EffectsVolume + step, 0, 100), volumes: true);

    /// <summary>
    /// Any stored value other than "fullscreen" counts as windowed, so the first press goes to full
    /// screen.
    /// </summary>
    public void NextDisplayMode() => Change(o => o.DisplayMode = o.DisplayMode == "fullscreen" ? "window" : "fullscreen", display: true);

    public void NextWindowSize() => Change(o =>
    {
        var sizes = OptionsPanel.WindowSizes;
        // A size not in the list gives -1, so the step below lands on entry 0. A width of 0 is
        // treated as entry 0 instead, so it moves on to entry 1.
        int at = Array.FindIndex(sizes, s => s.W == o.WindowWidth && s.H == o.WindowHeight);
        if (at < 0 && o.WindowWidth == 0) at = 0;
        var next = sizes[(at + 1) % sizes.Length];
        (o.WindowWidth, o.WindowHeight) = next;
    }, display: true);

    public void ToggleVSync() => Change(o => o.VSync = !o.VSync, display: true);

    public void NextQuality() => Change(o =>
    {
        // An unknown quality gives -1 and so moves to the first entry; the remainder wraps the
        // last one round to the first.
        int at = Array.IndexOf(OptionsPanel.Qualities, o.Quality);
        o.Quality = OptionsPanel.Qualities[(at + 1) % OptionsPanel.Qualities.Length];
    }, display: true);

    public void ToggleFrameRate() => Change(o => o.ShowFrameRate = !o.ShowFrameRate, display: true);

    public void RestoreDefaults()
    {
        // Ends a pending wait first, or the next press would still be bound over the restored
        // defaults.
        StopListening();
        Change(DriveBindings.RestoreDefaults, bindings: true);
        Engine.Log.Info("controls back to their defaults");
    }

    /// <summary>Waits for the key to bind to action <paramref name="action"/>; from the next frame on.</summary>
    public void ListenForKey(int action) => StartListening(action, pad: false);

    public void ListenForPad(int action) => StartListening(action, pad: true);

    public void Close()
    {
        // Ends the wait before hiding, so that menu navigation is not left paused behind a closed
        // dialog.
        StopListening();
        Owner.SetActive(false);
    }

    private void StartListening(int action, bool pad)
    {
        // The press that clicked the button (or any while waiting) is not the one to bind.
        if (listening >= 0) return;
        // The unsigned cast rejects both ends in one test: -1 becomes 4294967295, which is beyond
        // any array length.
        if ((uint)action >= (uint)DriveBindings.Actions.Length) return;
        listening = action;
        listeningForPad = pad;
        listenFrom = Engine.Clock.FrameCount;
        // Pad presses meant for binding must not also move through the menu.
        if (ui != null) ui.NavigationPaused = true;
    }

    /// <summary>
    /// Clears NavigationPaused even when no wait was running, so callers need not check first.
    /// </summary>
    private void StopListening()
    {
        listening = -1;
        if (ui != null) ui.NavigationPaused = false;
    }

    /// <summary>
    /// Relies on OnFrame having checked that listening is an index and input is set.
    /// </summary>
    private void Listen()
    {
        // Taken before StopListening resets the index to -1, since the binding below still needs
        // the action.
        var action = DriveBindings.Actions[listening];
        if (listeningForPad)
        {
            // Giving up is tested before the scan, and on both devices, so a player waiting on the
            // pad can also leave with the keyboard.
            if (input!.WasPadButtonPressed(PadButton.Start) || input.WasRawKeyPressed(Key.Escape)) { StopListening(); return; }
            // Starts at 1, leaving out value 0. If several buttons go down in one frame, the
            // lowest bindable number wins.
            for (int b = 1; b < Pads.ButtonCount; b++)
            {
                var button = (PadButton)b;
                if (!input.WasPadButtonPressed(button) || !DriveBindings.CanBind(button)) continue;
                // The wait ends before Change, whose Show would otherwise still draw "PRESS…"
                // instead of the new binding.
                StopListening();
                Change(o => DriveBindings.BindPad(o, action, button), bindings: true);
                Engine.Log.Info($"{action.Name} bound to pad {button}");
                return;
            }
            return;
        }
        if (input!.WasRawKeyPressed(Key.Escape) || input.WasPadButtonPressed(PadButton.Start)) { StopListening(); return; }
        for (int k = 1; k < Keys.Count; k++)
        {
            var key = (Key)k;
            if (!input.WasRawKeyPressed(key)) continue;
            if (!DriveBindings.CanBind(key))
            {
                // Show recognises this message by the words "keeps its own job" and leaves it
                // standing while the wait lasts; change the wording in both places together.
                if (hint != null) hint.Text = $"{DriveBindings.KeyName(key)} keeps its own job; press another key";
                // The wait stays on, and another key pressed in the same frame can still be taken.
                continue;
            }
            StopListening();
            Change(o => DriveBindings.BindKey(o, action, key), bindings: true);
            Engine.Log.Info($"{action.Name} bound to key {key}");
            return;
        }
    }

    /// <summary>
    /// The edit is made first and the options read afterwards, so the appliers see the new values.
    /// Before the first frame input is null, and new bindings are stored but not applied here.
    /// </summary>
    private void Change(Action<GameOptions> change, bool volumes = false, bool display = false, bool bindings = false)
    {
        GameOptions.Change(change);
        var options = GameOptions.Current;
        if (volumes) OptionsApply.Volumes(Engine, options);
        if (bindings && input != null) DriveBindings.Apply(input, options);
        if (display) OptionsApply.Display(options);
        Show();
    }

    private void Show()
    {
        var o = GameOptions.Current;
        SetText(musicValue, o.MusicVolume.ToString(CultureInfo.InvariantCulture));
        SetText(effectsValue, o.EffectsVolume.ToString(CultureInfo.InvariantCulture));
        Caption(displayButton, o.DisplayMode == "fullscreen" ? "FULL SCREEN" : "WINDOW");
        Caption(sizeButton, OptionsPanel.SizeName(o.WindowWidth, o.WindowHeight));
        Caption(vsyncButton, o.VSync ? "ON" : "OFF");
        Caption(qualityButton, o.Quality.ToUpperInvariant());
        Caption(frameRateButton, o.ShowFrameRate ? "SHOWN" : "HIDDEN");
        var actions = DriveBindings.Actions;
        for (int i = 0; i < actions.Length && i < keyButtons.Length; i++)
        {
            // At most one caption waits: with listening 2 for the pad, only padButtons[2] reads
            // "PRESS…".
            bool waitKey = listening == i && !listeningForPad, waitPad = listening == i && listeningForPad;
            Caption(keyButtons[i], waitKey ? "PRESS…" : DriveBindings.KeyName(DriveBindings.KeyOf(o, actions[i])));
            Caption(padButtons[i], waitPad ? "PRESS…" : DriveBindings.PadName(DriveBindings.PadOf(o, actions[i])));
        }
        if (hint != null)
        {
            if (listening < 0) SetText(hint, "Pick a key or button, then press the new one");
            else if (!hint.Text.Contains("keeps its own job", StringComparison.Ordinal))
                SetText(hint, listeningForPad ? "Press a pad button (Start gives up)" : "Press a key (Esc gives up)");
        }
    }

    private static void Caption(Button? b, string text)
    {
        if (b != null) OptionsPanel.SetCaption(b, text);
    }

    private static void SetText(Label? l, string text)
    {
        // Written only on a difference, because Show calls this every frame.
        if (l != null && l.Text != text) l.Text = text;
    }
}
