/*
 * Covers the game pad, the rebindable driving controls and the volume levels. PadScriptTests
 * parses script lines and plays them through an InputRig to see buttons, sticks and typed text
 * arrive. DriveBindingTests changes bindings in GameOptions, where they are also stored, and hands
 * them to the input system with DriveBindings.Apply; a later change has no effect on input until
 * Apply runs again. VolumeTests checks how the two levels scale the voices of the audio system.
 */
using Racer.Game.State;
using Racer.Platform.Audio;
using Racer.Platform.Input;
using Racer.Platform.Ui;
using Racer.Tests.State;

namespace Racer.Tests.Input;

public class PadScriptTests
{
    /// <summary>
    /// The number in front is the frame at which the event happens. Words and button names are read
    /// in any case, "cross" is another name for A, and the trigger RT can be used as a button too.
    /// </summary>
    [Theory]
    [InlineData("5 pad button down A", ScriptAction.PadDown, PadButton.A)]
    [InlineData("5 pad button up cross", ScriptAction.PadUp, PadButton.A)]
    [InlineData("5 PAD BUTTON DOWN dpadleft", ScriptAction.PadDown, PadButton.DpadLeft)]
    [InlineData("5 pad button down RT", ScriptAction.PadDown, PadButton.RightTrigger)]
    [InlineData("5 pad button down start", ScriptAction.PadDown, PadButton.Start)]
    public void Pad_button_lines_name_their_button(string line, ScriptAction action, PadButton button)
    {
        var e = Assert.Single(InputScript.Parse(line).Events);
        Assert.Equal(action, e.Action);
        Assert.Equal(button, e.Button);
        Assert.Equal(5, e.Frame);
    }

    /// <summary>
    /// The short name "rt" means the trigger's axis here, while in a button line it means the
    /// trigger as a button.
    /// </summary>
    [Theory]
    [InlineData("3 pad axis LeftX -0.5", PadAxis.LeftX, -0.5f)]
    [InlineData("3 pad axis rt 1", PadAxis.RightTrigger, 1f)]
    [InlineData("3 pad axis LeftTrigger 0.25", PadAxis.LeftTrigger, 0.25f)]
    public void Pad_axis_lines_carry_their_value(string line, PadAxis axis, float value)
    {
        var e = Assert.Single(InputScript.Parse(line).Events);
        Assert.Equal(ScriptAction.PadAxis, e.Action);
        Assert.Equal(axis, e.Axis);
        Assert.Equal(value, e.Value);
    }

    /// <summary>
    /// A stick axis runs from -1 to 1, so 2 is refused, and a trigger does not go below 0, so -0.5
    /// is refused for it although a stick may have it. A text line needs something to type.
    /// </summary>
    [Theory]
    [InlineData("1 pad button down Z")]
    [InlineData("1 pad button sideways A")]
    [InlineData("1 pad axis LeftX 2")]
    [InlineData("1 pad axis RightTrigger -0.5")]
    [InlineData("1 pad axis Wheel 0.5")]
    [InlineData("1 pad axis LeftX soft")]
    [InlineData("1 pad jump")]
    [InlineData("1 text")]
    public void Bad_pad_and_text_lines_are_refused_with_their_line(string bad)
    {
        // A good line comes first, so the expected number 2 shows that lines are counted from 1
        // and that the failing one is reported.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"0 key down W\n{bad}"));
        Assert.Equal(2, e.LineNumber);
    }

    [Fact]
    public void A_text_line_types_the_rest_of_the_line_as_written()
    {
        var e = Assert.Single(InputScript.Parse("7 text Женя  Łukasz שלום 😀 ").Events);
        Assert.Equal(ScriptAction.Text, e.Action);
        // The double space in the middle and the space at the end must survive, so the line cannot
        // be split into words or trimmed.
        Assert.Equal("Женя  Łukasz שלום 😀 ", e.Text);
    }

    [Fact]
    public void Scripted_text_goes_into_the_field_that_has_the_keyboard()
    {
        var rig = new InputRig();
        var ui = rig.Engine.AddSystem(new UiSystem(new InputPointerSource(rig.Input)));
        var field = rig.Engine.CurrentScene.CreateObject("name_txt").AddComponent<TextField>();
        rig.Frames(1);
        // Typed text goes to the focused field, so the focus has to be set before the frame in
        // which the script types.
        field.Focus();
        // Script frames are absolute, so the event is placed one past the current count and falls
        // within the two frames run next.
        rig.Input.PlayScript(InputScript.Parse($"{rig.Engine.Clock.FrameCount + 1} text Zoë 李 😀"));
        rig.Frames(2);
        Assert.Equal("Zoë 李 😀", field.Text);
        Assert.Same(field, ui.FocusedField);
    }

    [Fact]
    public void A_stick_inside_its_dead_zone_steers_nothing_and_full_travel_steers_fully()
    {
        var rig = new InputRig();
        // Every event gets about 30 frames to settle before the checks, which come after frames
        // 30, 70 and 110.
        rig.Input.PlayScript(InputScript.Parse("1 pad axis LeftX 0.15\n40 pad axis LeftX -1\n80 pad axis LeftX 0.6"));
        rig.Frames(30);
        // The script alone makes a pad count as connected; no pad device was added.
        Assert.True(rig.Input.PadConnected);
        Assert.Equal(0f, rig.Input.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(0f, rig.Input.GetAxis(InputSystem.Horizontal));
        rig.Frames(40);
        Assert.Equal(-1f, rig.Input.GetAxis(InputSystem.Horizontal));
        rig.Frames(40);
        // Past the dead zone the travel is stretched back to 0..1: 0.6 reads as 0.5.
        Assert.Equal(0.5f, rig.Input.GetPadAxis(PadAxis.LeftX), 3);
        Assert.Equal(0.5f, rig.Input.GetAxis(InputSystem.Horizontal), 3);
    }

    [Fact]
    public void A_pad_that_comes_and_goes_is_logged_and_its_buttons_let_go()
    {
        var rig = new InputRig();
        var pad = new FakePad();
        rig.Input.AddDevice(pad);
        // The device is registered but reports no pad, so having a device is not the same as
        // having a connected pad.
        rig.Frames(2);
        Assert.False(rig.Input.PadConnected);
        pad.Connected = true;
        pad.Held.Add(PadButton.Start);
        rig.Frames(1);
        Assert.True(rig.Input.PadConnected);
        Assert.True(rig.Input.WasPadButtonPressed(PadButton.Start));
        // Start stays in the Held set, so the release seen in the next frame comes from the lost
        // connection and not from letting go of the button.
        pad.Connected = false;
        rig.Frames(1);
        Assert.False(rig.Input.PadConnected);
        Assert.True(rig.Input.WasPadButtonReleased(PadButton.Start));
        Assert.Contains("game pad connected: test pad", rig.Sink.Messages);
        Assert.Contains("game pad disconnected", rig.Sink.Messages);
    }

    private sealed class FakePad : IInputDevice
    {
        public bool Connected;
        public readonly HashSet<PadButton> Held = [];

        /// <summary>
        /// Connection and buttons are reported afresh for each snapshot. Returning early leaves the
        /// snapshot without a pad, which is how unplugging is played.
        /// </summary>
        public void Fill(InputSnapshot snapshot, long frame)
        {
            if (!Connected) return;
            snapshot.PadConnected = true;
            snapshot.PadName = "test pad";
            foreach (var b in Held) snapshot.SetPadButton(b, true);
        }
    }
}

/// <summary>The driving bindings: rebinding, swapping on a clash, the defaults, and the stored record.</summary>
[Collection("GameStatics")]
public class DriveBindingTests
{
    /// <summary>
    /// Find gives null for an unknown name, so a misspelt action makes the test fail where the
    /// action is used.
    /// </summary>
    private static DriveAction Action(string name) => DriveBindings.Find(name)!;

    /// <summary>
    /// Gives a rig with the current options already applied. The harness is returned as well
    /// because the caller has to dispose it.
    /// </summary>
    private static (InputRig Rig, GameHarness H) Start()
    {
        var h = new GameHarness();
        var rig = new InputRig();
        DriveBindings.Apply(rig.Input, GameOptions.Current);
        return (rig, h);
    }

    [Fact]
    public void Out_of_the_box_the_pad_drives_the_cars_keys()
    {
        var (rig, h) = Start();
        using var _ = h;
        // By default the right trigger stands for W, X for B and A for Space, so code that asks
        // for those keys also works with a pad.
        rig.Input.PlayScript(InputScript.Parse("1 pad axis RightTrigger 1\n1 pad button down X\n1 pad button down A"));
        rig.Frames(2);
        Assert.True(rig.Input.IsKeyHeld(Key.W));
        Assert.True(rig.Input.IsKeyHeld(Key.B));
        Assert.True(rig.Input.IsKeyHeld(Key.Space));
        Assert.False(rig.Input.IsKeyHeld(Key.S));
        // S comes from the keyboard while the pad is still in use, which shows that the two
        // sources are combined.
        rig.Device.Held.Add(Key.S);
        rig.Frames(1);
        Assert.True(rig.Input.IsKeyHeld(Key.S));
    }

    [Fact]
    public void A_rebound_key_moves_the_action_and_the_old_key_no_longer_does_it()
    {
        var (rig, h) = Start();
        using var _ = h;
        Assert.True(DriveBindings.BindKey(GameOptions.Current, Action("brake"), Key.K));
        // The rig still has the bindings applied by Start, so the new one must be applied before K
        // can work.
        DriveBindings.Apply(rig.Input, GameOptions.Current);

        rig.Device.Held.Add(Key.K);
        rig.Frames(1);
        // Asking for a key means asking for the action that has it by default: the brake is read
        // as B whichever key is bound. Holding K therefore reports B, and the real B reports
        // nothing once it is unbound.
        Assert.True(rig.Input.IsKeyHeld(Key.B));
        rig.Device.Held.Clear();
        rig.Device.Held.Add(Key.B);
        rig.Frames(1);
        Assert.False(rig.Input.IsKeyHeld(Key.B));
    }

    [Fact]
    public void A_key_that_another_action_has_swaps_the_two()
    {
        var (rig, h) = Start();
        using var _ = h;
        var options = GameOptions.Current;
        // The brake takes W from accelerate, which gets the brake's old B in return, so neither
        // action is left without a key.
        Assert.True(DriveBindings.BindKey(options, Action("brake"), Key.W));
        Assert.Equal(Key.W, DriveBindings.KeyOf(options, Action("brake")));
        Assert.Equal(Key.B, DriveBindings.KeyOf(options, Action("accelerate")));
        Assert.True(DriveBindings.BindPad(options, Action("drift"), PadButton.B));
        // Drift had A and nitro had B; giving B to drift hands A to nitro.
        Assert.Equal(PadButton.A, DriveBindings.PadOf(options, Action("nitro")));
        DriveBindings.Apply(rig.Input, options);

        rig.Device.Held.Add(Key.W);
        rig.Frames(1);
        Assert.True(rig.Input.IsKeyHeld(Key.B));
        Assert.False(rig.Input.IsKeyHeld(Key.W));
        // The real W now means brake only, so it must not push the vertical axis as well.
        Assert.Equal(0f, rig.Input.GetAxis(InputSystem.Vertical));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    [InlineData(Key.Up)]
    [InlineData(Key.Enter)]
    public void Keys_that_keep_their_own_meaning_cannot_be_bound(Key key)
    {
        using var h = new GameHarness();
        Assert.False(DriveBindings.BindKey(GameOptions.Current, Action("horn"), key));
        // A refused binding leaves the horn on H. Start is refused in the same way for the pad.
        Assert.Equal(Key.H, DriveBindings.KeyOf(GameOptions.Current, Action("horn")));
        Assert.False(DriveBindings.BindPad(GameOptions.Current, Action("horn"), PadButton.Start));
    }

    /// <summary>
    /// A help line gives the bound key, then a key that always drives if the action has one, then
    /// the pad button. Rebinding accelerate to K replaces W and leaves Up and RT; the brake has no
    /// such extra key, so its line has two entries.
    /// </summary>
    [Theory]
    [InlineData(null, "Accelerate:  W / Up / RT")]
    [InlineData("K", "Accelerate:  K / Up / RT")]
    [InlineData(null, "Slow down / reverse:  S / Down / LT")]
    [InlineData(null, "Steer left:  A / Left / D-pad left")]
    [InlineData(null, "Steer right:  D / Right / D-pad right")]
    [InlineData(null, "Nitro:  N / Left Shift / B")]
    [InlineData(null, "Brake:  B / X")]
    public void The_pause_help_lists_the_keys_that_always_drive_beside_the_bound_ones(string? accelerateKey, string line)
    {
        var options = new GameOptions();
        if (accelerateKey != null) Assert.True(DriveBindings.BindKey(options, Action("accelerate"), Enum.Parse<Key>(accelerateKey)));
        var lines = Racer.Game.Menus.ControlsHelp.Text(options).Split('\n');
        // The list is compared by whole lines, so the spacing and the order within a line count
        // too.
        Assert.Contains(line, lines);
        // What it lists as always there cannot be taken by a binding.
        foreach (var fixedKey in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.LeftShift }) Assert.False(DriveBindings.CanBind(fixedKey));
    }

    [Fact]
    public void Bindings_are_saved_read_back_and_restored_to_the_defaults()
    {
        using var h = new GameHarness();
        // Both changes go through one call, whose true result stands for a successful save.
        Assert.True(GameOptions.Change(o =>
        {
            DriveBindings.BindKey(o, Action("nitro"), Key.M);
            DriveBindings.BindPad(o, Action("horn"), PadButton.LeftBumper);
        }));
        var stored = h.Store.Get(GameOptions.Key)!;
        Assert.Contains("\"Action\":\"nitro\"", stored);

        var read = GameOptions.Load();
        Assert.Equal(Key.M, DriveBindings.KeyOf(read, Action("nitro")));
        Assert.Equal(PadButton.LeftBumper, DriveBindings.PadOf(read, Action("horn")));
        // Only the horn's pad button was changed, so its key must still be H: the two halves of a
        // binding are independent.
        Assert.Equal(Key.H, DriveBindings.KeyOf(read, Action("horn")));
        // The key comes first and the pad button second; nitro keeps its default B on the pad.
        Assert.Equal("M / B", DriveBindings.Describe(read, Action("nitro")));

        Assert.True(GameOptions.Change(DriveBindings.RestoreDefaults));
        read = GameOptions.Load();
        // The options are loaded again first, so the defaults are checked as they come back from
        // storage, for every action.
        foreach (var a in DriveBindings.Actions)
        {
            Assert.Equal(a.DefaultKey, DriveBindings.KeyOf(read, a));
            Assert.Equal(a.DefaultPad, DriveBindings.PadOf(read, a));
        }
    }

    [Fact]
    public void A_bad_record_is_kept_aside_and_a_bad_binding_falls_back_alone()
    {
        using var h = new GameHarness();
        // Escape is a real key but may not be bound, and "Nope" is no button, so the brake falls
        // back to B and X. The horn's J in the same record is good and must be kept.
        Assert.True(h.Store.Set(GameOptions.Key, "{\"Bindings\":[{\"Action\":\"brake\",\"Key\":\"Escape\",\"PadButton\":\"Nope\"},{\"Action\":\"horn\",\"Key\":\"J\",\"PadButton\":\"\"}]}"));
        var read = GameOptions.Load();
        Assert.Equal(Key.B, DriveBindings.KeyOf(read, Action("brake")));
        Assert.Equal(PadButton.X, DriveBindings.PadOf(read, Action("brake")));
        Assert.Equal(Key.J, DriveBindings.KeyOf(read, Action("horn")));

        // This text is not complete JSON, so no single binding can be rescued: the options come
        // back without bindings, and the warning says that a copy was kept.
        Assert.True(h.Store.Set(GameOptions.Key, "{\"Bindings\":7"));
        read = GameOptions.Load();
        Assert.Empty(read.Bindings);
        Assert.Contains(h.Sink.Warnings, w => w.StartsWith(GameOptions.Key, StringComparison.Ordinal) && w.Contains("a copy was kept", StringComparison.Ordinal));
    }
}

/// <summary>The player's two volume levels reach every voice; the sound switch still silences all.</summary>
public class VolumeTests
{
    [Fact]
    public void Music_and_effect_levels_scale_their_own_voices_and_the_pause_still_holds_both()
    {
        var rig = new InputRig();
        var audio = rig.Engine.AddSystem(new AudioSystem());
        // Silence is enough, because the test reads the volumes of the voices and not their sound.
        // Looping keeps both voices alive.
        var clip = new AudioClip("tone", new float[44100], 44100);
        var music = rig.Engine.CurrentScene.CreateObject("music").AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = true; s.Channel = AudioChannel.Music; s.Volume = 0.5f; });
        var effect = rig.Engine.CurrentScene.CreateObject("horn").AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = true; });
        music.Play();
        effect.Play();
        audio.MusicVolume = 0.4f;
        audio.EffectsVolume = 0.25f;
        rig.Frames(1);

        var voices = audio.Voices;
        // The source's own volume is multiplied by the level of its channel: 0.5 * 0.4 = 0.2. The
        // horn sets neither volume nor channel, so it plays at full volume on the effects level,
        // giving 0.25.
        Assert.Equal(0.2f, voices.Single(v => v.Source == music).Volume, 4);
        Assert.Equal(0.25f, voices.Single(v => v.Source == effect).Volume, 4);

        audio.Paused = true;
        // Voices are held as soon as Paused is set, with no frame in between, whichever channel
        // they belong to.
        Assert.All(audio.Voices, v => Assert.True(v.IsHeld));
        // A level above 1 is refused with an exception and not quietly cut down to 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.MusicVolume = 1.5f);
    }
}
