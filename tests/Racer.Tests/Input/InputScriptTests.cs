/*
 * Tests the text scripts that stand in for a player's input, in two halves. The first parses lines
 * with `InputScript.Parse` and checks the events, their order and the errors for bad lines. The
 * second plays scripts through an `InputRig` and checks frame by frame what the input system
 * reports. A script's frame n is seen on the n-th frame run, and an event for frame 0 arrives with
 * the first.
 */
using System.Numerics;
using Racer.Platform.Input;

namespace Racer.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Letter case and extra blanks do not matter, a key name may consist of two words, and the far
    /// corner 1280, 720 still counts as inside the screen.
    /// </summary>
    [Theory]
    [InlineData("5 key down W", 5, ScriptAction.KeyDown, Key.W)]
    [InlineData("  12   key   up   space  ", 12, ScriptAction.KeyUp, Key.Space)]
    [InlineData("0 key down left shift", 0, ScriptAction.KeyDown, Key.LeftShift)]
    [InlineData("3 KEY DOWN n", 3, ScriptAction.KeyDown, Key.N)]
    [InlineData("7 press 10 20", 7, ScriptAction.Press, Key.None)]
    [InlineData("7 release 1280 720", 7, ScriptAction.Release, Key.None)]
    [InlineData("8 move 0.5 719.5", 8, ScriptAction.Move, Key.None)]
    [InlineData("9 autopilot on", 9, ScriptAction.AutopilotOn, Key.None)]
    [InlineData("9 autopilot OFF", 9, ScriptAction.AutopilotOff, Key.None)]
    public void Good_lines_read_as_one_event(string line, long frame, ScriptAction action, Key key)
    {
        var e = Assert.Single(InputScript.Parse(line).Events);
        Assert.Equal((frame, action, key, 1), (e.Frame, e.Action, e.Key, e.Line));
    }

    [Fact]
    public void A_click_is_a_press_then_a_release_one_frame_later_and_comments_are_skipped()
    {
        var script = InputScript.Parse("# a comment\n\n   # indented comment\r\n4 click 100 200\r\n4 key down w\n");
        Assert.Equal(
            [(4L, ScriptAction.Press, 4), (4L, ScriptAction.KeyDown, 5), (5L, ScriptAction.Release, 4)],
            script.Events.Select(e => (e.Frame, e.Action, e.Line)));
        // Events without a key are the press and the release; both carry the position of the
        // click.
        Assert.All(script.Events.Where(e => e.Key == Key.None), e => Assert.Equal(new Vector2(100, 200), e.Position));
    }

    [Fact]
    public void Events_are_ordered_by_frame_keeping_line_order_within_a_frame()
    {
        var script = InputScript.Parse("9 key down a\n2 key down b\n9 key up a\n2 key down c");
        Assert.Equal([Key.B, Key.C, Key.A, Key.A], script.Events.Select(e => e.Key));
        Assert.Equal([2, 4, 1, 3], script.Events.Select(e => e.Line));
    }

    [Theory]
    [InlineData("w key down W", "frame number")]
    [InlineData("-1 key down W", "frame number")]
    [InlineData("1.5 key down W", "frame number")]
    [InlineData("5", "event must follow")]
    [InlineData("5 key down", "expected FRAME key down|up NAME")]
    [InlineData("5 key press W", "\"down\" or \"up\"")]
    [InlineData("5 key down Hyper", "unknown key \"Hyper\"")]
    [InlineData("5 click 10", "expected FRAME click X Y")]
    [InlineData("5 press 10 20 30", "expected FRAME press X Y")]
    [InlineData("5 move ten 20", "X must be a number")]
    [InlineData("5 press 10 NaN", "Y must be a number")]
    [InlineData("5 press 1281 20", "outside the 1280×720")]
    [InlineData("5 press 10 -1", "outside the 1280×720")]
    [InlineData("5 autopilot maybe", "autopilot on|off")]
    [InlineData("5 jump", "unknown event \"jump\"")]
    public void A_bad_line_is_an_error_that_names_its_line(string bad, string why)
    {
        // The bad line stands third, after a comment and a good line, so the number reported must
        // count from 1 and include comments.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"# header\n1 key down W\n{bad}\n2 key up W", "demo.txt"));
        Assert.Equal(3, e.LineNumber);
        Assert.StartsWith("demo.txt line 3: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_script_error_naming_the_file()
    {
        string path = Path.Combine(Path.GetTempPath(), $"no-such-script-{Guid.NewGuid():N}.txt");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.Contains(path, e.Message);
        // 0 means that no line is to blame, as line numbers start at 1.
        Assert.Equal(0, e.LineNumber);
    }

    [Fact]
    public void A_click_at_frame_3_is_pressed_at_3_and_released_at_4()
    {
        var rig = new InputRig();
        rig.Input.PlayScript(InputScript.Parse("3 click 640 360"));
        var seen = new List<string>();
        for (int f = 1; f <= 5; f++)
        {
            rig.Frames();
            var p = rig.Input.GetPointer(InputScriptDevice.PointerId);
            // The pointer is null until the script first uses it; after the release it stays known
            // and reads "up".
            seen.Add(p == null ? $"{f}: none" : $"{f}: {(p.Pressed ? "pressed" : p.Released ? "released" : p.IsDown ? "down" : "up")}");
        }
        Assert.Equal(["1: none", "2: none", "3: pressed", "4: released", "5: up"], seen);
        Assert.Equal(new Vector2(640, 360), rig.Input.GetPointer(0)!.Position);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_are_both_seen_on_two_frames()
    {
        var rig = new InputRig();
        // The press for frame 0 and the release for frame 1 both fall due on the first frame run.
        // The release is held back to the second, because a press undone within one frame would
        // never be seen.
        var device = rig.Input.PlayScript(InputScript.Parse("0 click 10 10\n2 key down h\n2 key up h\n2 key down r"));
        var seen = new List<string>();
        for (int f = 1; f <= 4; f++)
        {
            rig.Frames();
            var p = rig.Input.GetPointer(0)!;
            seen.Add($"{f}: {(p.Pressed ? "pressed" : p.Released ? "released" : "-")} h{(rig.Input.WasKeyPressed(Key.H) ? "+" : rig.Input.WasKeyReleased(Key.H) ? "-" : "")} r{(rig.Input.IsKeyHeld(Key.R) ? "held" : "")}");
        }
        // The key up of h waits one frame, and so does the r that follows it in the file.
        Assert.Equal(["1: pressed h r", "2: released h+ r", "3: - h- rheld", "4: - h rheld"], seen);
        Assert.True(device.IsFinished);
    }

    [Fact]
    public void Scripted_keys_add_to_the_keyboard_and_the_scripted_pointer_replaces_the_mouse()
    {
        var rig = new InputRig();
        rig.Device.Held.Add(Key.A);
        // The real mouse has the same pointer id 0 as the script, so one has to give way to the
        // other.
        rig.Device.Pointers[0] = (new Vector2(5, 5), false);
        rig.Input.PlayScript(InputScript.Parse("2 key down D\n3 move 700 300\n4 press 700 300\n5 move 720 300\n6 release 720 300"));

        // No pointer event has come up by frame 2, so the real mouse still shows through.
        rig.Frames(2);
        Assert.True(rig.Input.IsKeyHeld(Key.A) && rig.Input.IsKeyHeld(Key.D));
        Assert.Equal(new Vector2(5, 5), rig.Input.GetPointer(0)!.Position);
        rig.Frames();
        Assert.Equal(new Vector2(700, 300), rig.Input.GetPointer(0)!.Position);
        rig.Frames(2);
        var p = rig.Input.GetPointer(0)!;
        Assert.True(p.IsDown);
        // Frame 5 moves from 700 to 720, a delta of 20 px, which "Mouse X" reports as 2. The press
        // position stays where the button went down.
        Assert.Equal(new Vector2(20, 0), p.Delta);
        Assert.Equal(new Vector2(700, 300), p.PressPosition);
        Assert.Equal(2f, rig.Input.GetAxis("Mouse X"), 4);
        rig.Frames();
        // `p` was fetched a frame earlier and yet shows the release, so the pointer object is
        // updated in place.
        Assert.True(p.Released);
    }

    [Fact]
    public void Autopilot_lines_switch_the_flag_at_their_frame()
    {
        var rig = new InputRig();
        // The flag holds between the lines: on from frame 2, off again from frame 4. Entry 0 of
        // the list is frame 1.
        rig.Input.PlayScript(InputScript.Parse("2 autopilot on\n4 autopilot off"));
        var seen = new List<bool>();
        for (int f = 0; f < 5; f++) { rig.Frames(); seen.Add(rig.Input.Autopilot); }
        Assert.Equal([false, true, true, false, false], seen);
    }
}
