/*
 * Drives buttons along the whole pointer path: a test feeds pointer actions to the fixture, a
 * frame lets the UI system find the target under them, and the button raises its events. Handlers
 * write into a list that is compared as a whole, so a wrong order, a missing event and an extra
 * one all fail. Positions are reference pixels, and of two overlapping root widgets the one added
 * later lies on top. Tests that need to see a press, move or release by itself run a frame after
 * it, while the fixture's Click does a whole tap in one frame.
 */
using Racer.Platform.Ui;

namespace Racer.Tests.Ui;

public class ButtonTests
{
    /// <summary>
    /// Puts the events of all watched buttons into one list with the button's name, so the order
    /// between different buttons can be checked too.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = [];

        public void Watch(Button b)
        {
            b.Pressed += () => Events.Add($"press {b.Name}");
            b.Released += () => Events.Add($"release {b.Name}");
            b.Clicked += () => Events.Add($"click {b.Name}");
        }
    }

    [Fact]
    public void A_tap_presses_releases_and_clicks_in_that_order()
    {
        var f = new UiFixture();
        var rec = new Recorder();
        rec.Watch(f.Add<Button>("play", 100, 100, 200, 80));

        f.Click(150, 120);

        Assert.Equal(["press play", "release play", "click play"], rec.Events);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_button_that_was_pressed()
    {
        var f = new UiFixture();
        var rec = new Recorder();
        var a = f.Add<Button>("a", 0, 0, 100, 100);
        var b = f.Add<Button>("b", 200, 0, 100, 100);
        rec.Watch(a);
        rec.Watch(b);

        // Button a covers x 0 to 100 and b covers x 200 to 300, so the pointer is pressed on a and
        // lifted over b, with a frame after each step.
        f.Pointers.Press(50, 50);
        f.Frame();
        Assert.True(a.IsPressed);
        f.Pointers.Move(250, 50);
        f.Frame();
        f.Pointers.Release();
        f.Frame();

        // The press stays with a while the pointer slides away; its release still reaches a, so a held
        // control never sticks, but neither a nor b is clicked.
        Assert.Equal(["press a", "release a"], rec.Events);
        Assert.False(a.IsPressed);

        rec.Events.Clear();
        f.Pointers.Press(250, 50);
        f.Frame();
        // The second half goes the other way and gives the new position with the release itself,
        // so the move and the lift reach the UI in the same frame.
        f.Pointers.Release(x: 50, y: 50);
        f.Frame();
        Assert.Equal(["press b", "release b"], rec.Events);
    }

    /// <summary>
    /// At y 50, x 150 lies only on top and under, so top wins; x 50 is on the panel, which has no
    /// click handler; x 320 is on the decoration, which lets the pointer through to under; x 260 is
    /// on the icon, whose parent top gets the click.
    /// </summary>
    [Theory]
    [InlineData("topmost of two overlapping buttons", "top", 150f)]
    [InlineData("the panel over the left button swallows the pointer", "", 50f)]
    [InlineData("an icon without raycast target lets the pointer through", "under", 320f)]
    [InlineData("a picture inside a button passes the pointer to it", "top", 260f)]
    public void The_topmost_target_takes_the_pointer(string what, string clicked, float x)
    {
        _ = what;
        var f = new UiFixture();
        var names = new List<string>();
        void Watch(Button b) => b.Clicked += () => names.Add(b.Name);
        var under = f.Add<Button>("under", 0, 0, 400, 100);
        Watch(under);
        var top = f.Add<Button>("top", 100, 0, 200, 100);
        Watch(top);
        f.Add<Image>("icon in top", 150, 0, 50, 100, top.Owner); // x 250..300 on screen
        f.Add<Image>("panel", 0, 0, 100, 100);
        f.Add<Image>("decoration", 300, 0, 100, 100, init: i => i.RaycastTarget = false);

        f.Click(x, 50);

        Assert.Equal(clicked == "" ? [] : new[] { clicked }, names);
    }

    [Fact]
    public void Inactive_buttons_and_buttons_under_a_transparent_group_take_no_pointer()
    {
        var f = new UiFixture();
        var names = new List<string>();
        var under = f.Add<Button>("under", 0, 0, 200, 200);
        under.Clicked += () => names.Add("under");
        var dialog = f.Add<Image>("dialog", 0, 0, 200, 200);
        // The group sits on the dialog object but must also govern the ok button below it, since
        // the pointer at (100, 100) is over both.
        var group = dialog.Owner.AddComponent<FadeGroup>();
        var ok = f.Add<Button>("ok", 50, 50, 100, 100, dialog.Owner);
        ok.Clicked += () => names.Add("ok");

        group.Alpha = 0f;
        f.Click(100, 100); // the dialog is fully transparent: the pointer falls through to "under"
        group.TakesInputWhenTransparent = true;
        f.Click(100, 100); // told to take input anyway: "ok" is hit although it cannot be seen
        group.Alpha = 1f;
        dialog.Owner.SetActive(false);
        f.Click(100, 100); // hidden dialog: "under" again

        Assert.Equal(["under", "ok", "under"], names);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_no_press_but_blocks_what_is_below()
    {
        var f = new UiFixture();
        var names = new List<string>();
        var below = f.Add<Button>("below", 0, 0, 200, 200);
        below.Clicked += () => names.Add("below");
        // Added second at the same place, so it covers the button below; an empty list then means
        // neither that it was pressed nor that the press fell through.
        var off = f.Add<Button>("off", 0, 0, 200, 200, init: b => b.Interactable = false);
        off.Pressed += () => names.Add("off");

        f.Click(100, 100);

        Assert.Empty(names);
        Assert.False(off.IsHovered);
    }

    [Fact]
    public void A_handler_may_unsubscribe_itself_during_dispatch_and_a_failing_one_stops_no_other()
    {
        var f = new UiFixture();
        var b = f.Add<Button>("b", 0, 0, 100, 100);
        var calls = new List<string>();
        Action? once = null;
        once = () => { calls.Add("once"); b.Clicked -= once; };
        b.Clicked += once;
        // The failing handler stands between the other two, so the last one is only reached if the
        // exception is caught for each handler separately.
        b.Clicked += () => throw new InvalidOperationException("broken handler");
        b.Clicked += () => calls.Add("always");

        f.Click(50, 50);
        f.Click(50, 50);

        Assert.Equal(["once", "always", "always"], calls);
        // Two clicks give two warnings, one for each failure, and each names the button as well as
        // the exception's message.
        Assert.Equal(2, f.Sink.Warnings.Count(w => w.Contains("button b: click handler failed") && w.Contains("broken handler")));
    }

    [Fact]
    public void Two_fingers_on_one_hold_button_press_once_and_release_when_the_last_lifts()
    {
        var f = new UiFixture();
        var rec = new Recorder();
        var nitro = f.Add<Button>("nitro", 0, 0, 200, 200);
        rec.Watch(nitro);

        f.Pointers.Press(50, 50, id: 1);
        f.Frame();
        f.Pointers.Press(150, 150, id: 2);
        f.Frame();
        // The first finger lifts while the second still holds, so the button must stay pressed and
        // the release and click must wait for the second lift.
        f.Pointers.Release(id: 1);
        f.Frame();
        Assert.Equal(["press nitro"], rec.Events);
        Assert.True(nitro.IsPressed);

        f.Pointers.Release(id: 2);
        f.Frame();
        Assert.Equal(["press nitro", "release nitro", "click nitro"], rec.Events);
    }

    [Fact]
    public void A_held_button_that_is_removed_is_forgotten_and_the_next_press_works()
    {
        var f = new UiFixture();
        var rec = new Recorder();
        var gone = f.Add<Button>("gone", 0, 0, 200, 200);
        rec.Watch(gone);
        f.Pointers.Press(50, 50);
        f.Frame();
        // The object goes away between press and release, so the removed button hears neither a
        // release nor a click. A press left behind would upset the next button, which takes the
        // same place.
        gone.Owner.Remove();
        f.Pointers.Release();
        f.Frame();
        var next = f.Add<Button>("next", 0, 0, 200, 200);
        rec.Watch(next);
        f.Click(50, 50);

        Assert.Equal(["press gone", "press next", "release next", "click next"], rec.Events);
    }

    [Fact]
    public void Reference_coordinates_hit_the_same_button_in_a_larger_window()
    {
        var f = new UiFixture();
        int clicks = 0;
        f.Add<Button>("b", 1180, 620, 100, 100).Clicked += () => clicks++;
        // The window is 1.5 times the reference size, so the button covers window pixels 1770 to
        // 1920 across and 930 to 1080 down.
        f.Ui.SetScreenSize(1920, 1080);

        f.Click(1279, 719); // the last reference pixel: window pixel (1918.5, 1078.5), inside the scaled button
        f.Click(1179, 619); // just outside

        Assert.Equal(1, clicks);
        // HitTest takes reference coordinates as well: read as window pixels, (1200, 700) would be
        // about (800, 467) in reference pixels, far from the button.
        Assert.Equal("b", f.Ui.HitTest(new(1200, 700))?.Name);
    }

    [Fact]
    public void Hover_follows_the_mouse_and_changes_the_shown_colour()
    {
        var f = new UiFixture();
        var b = f.Add<Button>("b", 0, 0, 100, 100);
        f.Pointers.Move(50, 50);
        f.Frame();
        Assert.True(b.IsHovered);
        // Only a difference from the base colour is required, so the hover tint can be changed
        // without touching this test.
        Assert.NotEqual(b.Color, b.CurrentColor);
        f.Pointers.Move(500, 500);
        f.Frame();
        Assert.False(b.IsHovered);
        Assert.Equal(b.Color, b.CurrentColor);
    }
}
