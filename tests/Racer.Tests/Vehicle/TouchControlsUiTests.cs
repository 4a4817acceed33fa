/*
 * Drives the touch HUD as a finger would: a fake device reports a position and a press, the input
 * system passes them to the UI, and the tests read the flags the buttons set. Changes to the
 * finger reach the buttons only when a frame runs, so frames are run between each change and its
 * assert. Some flags are static, so the class joins a collection whose tests xUnit runs one after
 * another.
 */
using System.Numerics;
using Racer.Platform.Input;

namespace Racer.Tests.Vehicle;

using Racer.Game.Vehicle;

/// <summary>The on-screen driving buttons, pressed by a pointer as a thumb would.</summary>
[Collection("GameStatics")]
public class TouchControlsUiTests
{
    /// <summary>
    /// Reports one pointer under the fixed id 1, so a move while down reads as the same touch
    /// sliding, not a new one.
    /// </summary>
    private sealed class Finger : IInputDevice
    {
        public Vector2 At;
        public bool Down;

        public void Fill(InputSnapshot snapshot, long frame) => snapshot.SetPointer(1, At, Down);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Buttons_show_only_on_the_touch_path_while_the_flag_board_is_always_found(bool touch)
    {
        using var f = new VehicleFixture(touch);
        f.Frames(1);
        Assert.Equal(touch, f.Hud!.Buttons.ActiveInHierarchy);
        // The lookup by name must give the HUD's own board even when touch is false and the
        // buttons are hidden.
        Assert.Same(f.Hud.Flags, f.Engine.Find("uibuttoncontroller")!.GetComponent<CarTouchControlls>());
    }

    [Fact]
    public void Holding_a_steer_button_sets_its_flag_until_the_finger_lifts_and_a_reset_tap_asks_once()
    {
        using var f = new VehicleFixture(touch: true);
        var finger = new Finger();
        f.Input.AddDevice(finger);
        f.Frames(1);
        var left = f.Hud!.Left.ScreenRect;
        finger.At = new Vector2(left.X + left.Width / 2, left.Y + left.Height / 2);
        finger.Down = true;
        f.Frames(2);
        Assert.True(f.Hud.Flags.isTurnLeft);
        Assert.False(f.Hud.Flags.isTurnRight);

        finger.At = new Vector2(640, 200);  // sliding off the button keeps it held until the lift
        f.Frames(1);
        Assert.True(f.Hud.Flags.isTurnLeft);
        finger.Down = false;
        f.Frames(1);
        Assert.False(f.Hud.Flags.isTurnLeft);

        var reset = f.Hud.Reset.ScreenRect;
        // The finger moves while up, so the next press begins on the reset button instead of
        // continuing the steer touch.
        finger.At = new Vector2(reset.X + reset.Width / 2, reset.Y + reset.Height / 2);
        finger.Down = true;
        f.Frames(1);
        finger.Down = false;
        f.Frames(1);
        Assert.True(CarTouchControlls.isReset);
    }

    [Fact]
    public void The_nitro_button_switches_nitro_and_drains_its_gauge_while_held()
    {
        using var f = new VehicleFixture(touch: true);
        var finger = new Finger();
        f.Input.AddDevice(finger);
        f.Frames(1);
        var nitro = f.Hud!.Nitro.ScreenRect;
        finger.At = new Vector2(nitro.X + nitro.Width / 2, nitro.Y + nitro.Height / 2);
        finger.Down = true;
        f.Seconds(1f);
        Assert.True(CarTouchControlls.isNosActives);
        Assert.True(f.Hud.NitroButton.btnHeldDown);
        Assert.True(f.Hud.Gauge.fill!.FillAmount < 1f);
        finger.Down = false;
        f.Frames(1);
        Assert.False(CarTouchControlls.isNosActives);
        Assert.False(f.Hud.Gauge.isHold);
    }
}
