/*
 * Checks the scaling of window pixels to the 1280 by 720 reference frame, and what pointers and
 * typed text report from frame to frame. The fake device sends its whole pointer table each frame,
 * so a test moves, presses or lifts a pointer by editing that table and running a frame. Press and
 * release flags, like typed text, last one frame.
 */
using System.Numerics;
using Racer.Platform.Input;

namespace Racer.Tests.Input;

public class PointerTests
{
    /// <summary>
    /// Each axis is multiplied by reference size over window size: in the 1000 by 1000 row, 500 ×
    /// 1.28 is 640 and 250 × 0.72 is 180. A window of size zero leaves the point unchanged.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(1920, 1080, 960, 540, 640, 360)]
    [InlineData(640, 360, 640, 360, 1280, 720)]
    [InlineData(1000, 1000, 500, 250, 640, 180)] // not the same aspect: each axis scales on its own
    [InlineData(0, 0, 10, 20, 10, 20)] // a minimised window
    public void Window_pixels_scale_to_the_reference_frame(int w, int h, float x, float y, float rx, float ry)
    {
        var r = InputSystem.ToReferenceFrame(new Vector2(x, y), w, h);
        Assert.Equal(rx, r.X, 3);
        Assert.Equal(ry, r.Y, 3);
    }

    [Fact]
    public void A_drag_reports_its_start_and_movement_per_frame()
    {
        var rig = new InputRig();
        rig.Device.Pointers[0] = (new Vector2(100, 100), false);
        rig.Frames();
        rig.Device.Pointers[0] = (new Vector2(100, 100), true);
        rig.Frames();
        // The same pointer object is updated by later frames, so p is fetched once and read again
        // after each one.
        var p = rig.Input.GetPointer(0)!;
        Assert.True(p.Pressed);
        Assert.Equal(new Vector2(100, 100), p.PressPosition);

        rig.Device.Pointers[0] = (new Vector2(130, 90), true);
        rig.Frames();
        Assert.False(p.Pressed);
        Assert.True(p.IsDown);
        Assert.Equal(new Vector2(30, -10), p.Delta);
        Assert.Equal(new Vector2(30, -10), p.DragOffset);
        // The mouse axis is a tenth of the movement in pixels, so 30 gives 3, without the
        // smoothing that key axes have.
        Assert.Equal(3f, rig.Input.GetAxis("Mouse X"), 4);

        rig.Frames();
        Assert.Equal(Vector2.Zero, p.Delta);
        Assert.Equal(0f, rig.Input.GetAxis("Mouse X"));

        rig.Device.Pointers[0] = (new Vector2(130, 90), false);
        rig.Frames();
        Assert.True(p.Released);
        Assert.Equal(new Vector2(30, -10), p.DragOffset);
        rig.Frames();
        Assert.False(p.Released);
        Assert.Same(p, rig.Input.GetPointer(0)); // the mouse stays, hovering
    }

    [Fact]
    public void A_lifted_touch_shows_released_where_it_was_for_one_frame_then_goes()
    {
        var rig = new InputRig();
        rig.Device.Pointers[3] = (new Vector2(50, 600), true);
        rig.Frames();
        Assert.True(rig.Input.GetPointer(3)!.Pressed);
        Assert.Equal(0f, rig.Input.GetAxis("Mouse X")); // no jump from nowhere

        // Taking the entry out is how the device reports a lift: no position arrives in that
        // frame, so the last known one must be kept.
        rig.Device.Pointers.Remove(3);
        rig.Frames();
        var lifted = rig.Input.GetPointer(3)!;
        Assert.True(lifted.Released);
        Assert.False(lifted.IsDown);
        Assert.Equal(new Vector2(50, 600), lifted.Position);

        rig.Frames();
        Assert.Null(rig.Input.GetPointer(3));
        Assert.Empty(rig.Input.Pointers);
    }

    [Fact]
    public void Typed_characters_last_one_frame()
    {
        var rig = new InputRig();
        rig.Device.Typed = "Zoë";
        rig.Frames();
        Assert.Equal("Zoë", rig.Input.TypedText);
        rig.Frames();
        Assert.Equal("", rig.Input.TypedText);
    }
}
