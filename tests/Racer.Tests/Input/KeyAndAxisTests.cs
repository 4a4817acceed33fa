/*
 * Pins down how the input system turns held keys into presses, releases and smoothed axes. Most
 * tests hold keys on the InputRig's fake device, run frames and then query the system, whose
 * answers change from frame to frame. Two more cover the warning about system order and the
 * reading of key names. The axis figures rest on frames of 1/60 s.
 */
using Racer.Platform.Behaviours;
using Racer.Platform.Input;

namespace Racer.Tests.Input;

using Racer.Tests.Fixtures;

public class KeyAndAxisTests
{
    [Fact]
    public void A_key_is_pressed_for_one_frame_then_held_then_released_for_one_frame()
    {
        // The key is held for two frames and let go for two, and Look samples the three states
        // after each, so both edges and both steady states are seen.
        var rig = new InputRig();
        rig.Device.Held.Add(Key.C);
        var seen = new List<(bool Held, bool Pressed, bool Released)>();
        void Look() => seen.Add((rig.Input.IsKeyHeld(Key.C), rig.Input.WasKeyPressed(Key.C), rig.Input.WasKeyReleased(Key.C)));

        rig.Frames(); Look();
        rig.Frames(); Look();
        rig.Device.Held.Clear();
        rig.Frames(); Look();
        rig.Frames(); Look();

        Assert.Equal([(true, true, false), (true, false, false), (false, false, true), (false, false, false)], seen);
    }

    /// <summary>
    /// Notes the frame number in every physics step that sees the press, so a frame with two steps
    /// adds its number twice.
    /// </summary>
    private sealed class PressWatcher : Behaviour
    {
        public readonly List<long> PressedInSteps = [];
        protected override void OnPhysicsStep()
        {
            if (Engine.RequireSystem<InputSystem>().WasKeyPressed(Key.C)) PressedInSteps.Add(Engine.Clock.FrameCount);
        }
    }

    [Fact]
    public void A_press_holds_through_every_physics_step_of_its_frame()
    {
        var rig = new InputRig();
        var watcher = rig.Engine.CreateObject("camera").AddComponent<PressWatcher>();
        // One frame without the key comes first, so the press falls in frame 2.
        rig.Frames();
        rig.Device.Held.Add(Key.C);
        rig.Engine.RunFrame(ticks: 24); // two physics steps in one frame
        rig.Engine.RunFrame(ticks: 24);

        // Both steps of frame 2 see the press. Frame 3 adds nothing, because by then the key is
        // held and no longer newly pressed.
        Assert.Equal([2L, 2L], watcher.PressedInSteps);
    }

    [Fact]
    public void Horizontal_rises_smoothly_to_full_and_falls_back_when_let_go()
    {
        var rig = new InputRig();
        rig.Device.Held.Add(Key.D);
        rig.Frames();
        Assert.Equal(0.05f, rig.Input.GetAxis("Horizontal"), 4); // 3 units/s for 1/60 s
        // Ten frames at 0.05 make 0.5. The next twenty would reach 1.5, but the axis stops at
        // exactly 1.
        rig.Frames(9);
        Assert.Equal(0.5f, rig.Input.GetAxis("Horizontal"), 4);
        rig.Frames(20);
        Assert.Equal(1f, rig.Input.GetAxis("Horizontal"));

        rig.Device.Held.Clear();
        rig.Frames();
        Assert.Equal(0.95f, rig.Input.GetAxis("Horizontal"), 4);
        // The fall runs at the same 0.05 a frame, so 31 frames are more than enough, and the value
        // must stop at 0 without swinging below it.
        rig.Frames(30);
        Assert.Equal(0f, rig.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Reversing_snaps_through_zero_instead_of_crawling_back()
    {
        var rig = new InputRig();
        rig.Device.Held.Add(Key.Right);
        rig.Frames(30);
        rig.Device.Held.Clear();
        rig.Device.Held.Add(Key.Left);
        // The axis stood at 1. Reversing drops it to 0 first and then moves one step, giving
        // -0.05; a plain fall would still read 0.95.
        rig.Frames();
        Assert.Equal(-0.05f, rig.Input.GetAxis("Horizontal"), 4);
    }

    /// <summary>
    /// Two keys for the same direction do not add up: W with Up gives 1, not 2. D belongs to the
    /// other axis and leaves this one at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 1f)]
    [InlineData(new[] { Key.Up }, 1f)]
    [InlineData(new[] { Key.S }, -1f)]
    [InlineData(new[] { Key.Down }, -1f)]
    [InlineData(new[] { Key.W, Key.S }, 0f)]
    [InlineData(new[] { Key.W, Key.Up }, 1f)]
    [InlineData(new[] { Key.D }, 0f)]
    public void Vertical_follows_its_keys_and_opposite_keys_cancel(Key[] keys, float expected)
    {
        var rig = new InputRig();
        foreach (var k in keys) rig.Device.Held.Add(k);
        // Full travel takes 20 frames, so after 30 the value is settled and can be compared
        // exactly.
        rig.Frames(30);
        Assert.Equal(expected, rig.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void An_unknown_axis_name_is_an_error_not_a_silent_zero()
    {
        var rig = new InputRig();
        // Axis names are case-sensitive: "Horizontal" is known, and its lower-case form throws.
        var e = Assert.Throws<ArgumentException>(() => rig.Input.GetAxis("horizontal"));
        Assert.Contains("\"horizontal\"", e.Message);
    }

    [Fact]
    public void Keys_held_by_code_count_from_the_next_frame()
    {
        var rig = new InputRig();
        rig.Frames();
        // HoldKey changes what the next frame will see, not the current state, so a key held by
        // code gets the same one-frame press and release as a real key.
        rig.Input.HoldKey(Key.W, true);
        Assert.False(rig.Input.IsKeyHeld(Key.W));
        rig.Frames();
        Assert.True(rig.Input.WasKeyPressed(Key.W));
        rig.Input.HoldKey(Key.W, false);
        rig.Frames();
        Assert.True(rig.Input.WasKeyReleased(Key.W));
    }

    [Fact]
    public void An_input_system_added_after_another_system_warns_once()
    {
        var log = new Racer.Platform.Diagnostics.Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = new Racer.Platform.Engine(log, 1);
        // The audio system goes in first on purpose, and two frames run to show that the warning
        // is not repeated.
        engine.AddSystem(new Racer.Platform.Audio.AudioSystem());
        engine.AddSystem(new InputSystem());
        engine.RunFrame();
        engine.RunFrame();
        Assert.Equal(["the InputSystem is not the engine's first system: AudioSystem sees last frame's input"], sink.Warnings);
    }

    [Theory]
    [InlineData("w", Key.W)]
    [InlineData("Space", Key.Space)]
    [InlineData("LEFTSHIFT", Key.LeftShift)]
    [InlineData("left shift", Key.LeftShift)]
    [InlineData("esc", Key.Escape)]
    [InlineData("7", Key.Digit7)]
    [InlineData("up", Key.Up)]
    public void Key_names_read_in_any_case_and_common_spellings(string name, Key expected)
    {
        Assert.True(Keys.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// A plain Enum.TryParse would accept "12" as a number, so number texts need a refusal of their
    /// own, whereas "7" is a valid name for a digit key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12")]
    [InlineData("None")]
    [InlineData("F13")]
    public void Names_that_are_no_key_are_refused(string name) => Assert.False(Keys.TryParse(name, out _));
}
