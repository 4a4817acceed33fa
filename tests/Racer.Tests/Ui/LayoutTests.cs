/*
 * Checks where widgets land on screen, in which order the layout lists them and how group alpha
 * combines, mostly by building a small scene and calling Refresh with a window size instead of
 * running a frame. Widgets are placed in reference pixels on a 1280 by 720 base while ScreenRect
 * is in window pixels, so expected figures are multiplied by the scale. Rectangles count y
 * downwards, but an object's local position counts it upwards. The scale test calls the scaling
 * function directly, and the last tests set properties on bare widgets without an engine.
 */
using System.Numerics;
using Racer.Platform.Ui;

namespace Racer.Tests.Ui;

public class LayoutTests
{
    // Rectangles in reference pixels at 1280×720; at 1920×1080 every figure must be 1.5 times as large,
    // so a HUD reads the same in both windows.
    [Theory]
    [InlineData("top-left corner, margin 20", 0f, 0f, 0f, 0f, 0f, 0f, 20f, 20f, 200f, 50f, 20f, 20f, 200f, 50f)]
    [InlineData("top-right corner, pivot at the corner", 1f, 0f, 1f, 0f, 1f, 0f, -20f, 20f, 200f, 50f, 1060f, 20f, 200f, 50f)]
    [InlineData("bottom centre", 0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -30f, 300f, 60f, 490f, 630f, 300f, 60f)]
    [InlineData("centred", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 400f, 300f, 440f, 210f, 400f, 300f)]
    [InlineData("stretched across the top, 10 in from the sides", 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, -20f, 80f, 10f, 10f, 1260f, 80f)]
    [InlineData("full screen", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1280f, 720f)]
    public void Anchored_rectangles_scale_with_the_window(string what,
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float offX, float offY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        _ = what;
        // Each window size gets a fresh scene. For the top-right row the anchor is x 1280, the
        // offset moves the pivot to 1260, and a pivot on the right edge puts the left side at 1260
        // - 200 = 1060. For the stretched row the size is added to the anchor span: 1280 - 20 =
        // 1260 wide, centred on 640, so it starts at 10.
        foreach (var (sw, sh, s) in new[] { (1280, 720, 1f), (1920, 1080, 1.5f) })
        {
            var f = new UiFixture();
            var img = f.Engine.CreateObject("w").AddComponent<Image>(c =>
            {
                c.AnchorMin = new(minX, minY);
                c.AnchorMax = new(maxX, maxY);
                c.Pivot = new(pivotX, pivotY);
                c.Offset = new(offX, offY);
                c.Size = new(sizeX, sizeY);
            });
            f.Ui.Refresh(sw, sh);
            AssertRect(new UiRect(x * s, y * s, w * s, h * s), img.ScreenRect);
            // RectSize stays in reference pixels, so it is compared without the scale in both
            // windows.
            Assert.Equal(new Vector2(w, h), img.RectSize);
        }
    }

    [Fact]
    public void A_child_is_laid_out_in_its_parent_and_moves_with_its_objects_local_position()
    {
        var f = new UiFixture();
        var panel = f.Add<Image>("panel", 100, 100, 400, 200);
        // A stretched child with 10-pixel margins, and a knob centred on the panel, slid right and up by code.
        var inner = f.Engine.CreateObject("inner", panel.Owner).AddComponent<Image>(c => c.Stretch(10, 10, 10, 10));
        var knobObj = f.Engine.CreateObject("knob", panel.Owner);
        var knob = knobObj.AddComponent<Image>(c => c.Place(new(0.5f, 0.5f), Vector2.Zero, new(40, 40)));
        // Local position has y pointing up, so 5 here moves the knob 5 reference pixels towards
        // the top of the screen.
        knobObj.LocalPosition = new Vector3(25, 5, 0);

        f.Ui.Refresh(1920, 1080);

        // The panel starts at (100, 100) and measures 400 by 200; margins of 10 leave (110, 110)
        // and 380 by 180, and 1.5 times that gives these figures.
        AssertRect(new UiRect(165, 165, 570, 270), inner.ScreenRect);
        // The panel's centre is (300, 200); the local position moves it to (325, 195), and half
        // the knob's 40 pixels is taken off to reach the corner.
        AssertRect(new UiRect((300 + 25 - 20) * 1.5f, (200 - 5 - 20) * 1.5f, 60, 60), knob.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, UiScaling.Fit, 1f, 1f)]
    [InlineData(1920, 1080, UiScaling.Fit, 1f, 1.5f)]
    [InlineData(1280, 1024, UiScaling.Fit, 1f, 1f)] // narrower than 16:9: width decides, so nothing falls off the sides
    [InlineData(2560, 1080, UiScaling.Fit, 1f, 1.5f)] // wider: height decides
    [InlineData(2560, 1080, UiScaling.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(2560, 1080, UiScaling.MatchWidthOrHeight, 1f, 1.5f)]
    [InlineData(2560, 1080, UiScaling.MatchWidthOrHeight, 0.5f, 1.7320508f)]
    [InlineData(0, 0, UiScaling.Fit, 1f, 1f / 1280f)] // a minimised window still gives a finite scale
    public void Scale_follows_the_scaling_mode(int w, int h, UiScaling mode, float match, float expected)
    {
        // At 2560 by 1080 the width ratio is 2 and the height ratio 1.5. A match of 0 takes the
        // first, 1 the second, and 0.5 their geometric mean, the square root of 3, not the plain
        // average 1.75.
        Assert.Equal(expected, UiLayout.ScaleFor(w, h, mode, match), 4);
    }

    [Fact]
    public void Layout_skips_inactive_objects_and_orders_the_kept_alive_scene_on_top()
    {
        var f = new UiFixture();
        var kept = f.Add<Image>("loading bar", 0, 0, 100, 100);
        // The kept widget was created first, so creation order alone would list it below the
        // other; being last in the result comes from being kept alive.
        f.Engine.KeepAlive(kept.Owner);
        var a = f.Add<Image>("a", 0, 0, 100, 100);
        var hidden = f.Add<Label>("hidden", 0, 0, 100, 100);
        var child = f.Add<Label>("child of hidden", 0, 0, 10, 10, hidden.Owner);
        hidden.Owner.SetActive(false);

        var items = f.Ui.Refresh(1280, 720).Items.ToArray().Select(i => i.Widget).ToList();

        Assert.Equal(new Widget[] { a, kept }, items);
        // The child was never deactivated itself; it counts as not shown because its parent is
        // inactive.
        Assert.False(child.IsShown);
    }

    [Fact]
    public void A_widget_moved_under_another_root_is_still_laid_out_there()
    {
        var f = new UiFixture();
        var icon = f.Add<Image>("icon", 10, 10, 20, 20);
        var prop = f.Engine.CreateObject("a prop without widgets");
        var panel = f.Add<Image>("panel", 100, 100, 200, 200);
        f.Ui.Refresh(1280, 720);

        // The icon is moved in two steps, first under a plain root and then with that root below
        // the panel, so the layout has to find it through two objects that carry no widget.
        icon.Owner.SetParent(prop); // a root that has no widget of its own
        var holder = f.Engine.CreateObject("holder", panel.Owner);
        prop.SetParent(holder);
        var items = f.Ui.Refresh(1280, 720).Items.ToArray().Select(i => i.Widget).ToList();

        Assert.Equal(new Widget[] { panel, icon }, items);
        // The icon keeps its offset of 10 and is now measured from the panel at 100, which gives
        // 110 on both axes.
        AssertRect(new UiRect(110, 110, 20, 20), icon.ScreenRect);
    }

    [Fact]
    public void Nested_fade_groups_multiply()
    {
        var f = new UiFixture();
        var outer = f.Add<Image>("dialog", 0, 0, 400, 400);
        outer.Owner.AddComponent<FadeGroup>().Alpha = 0.5f;
        var icon = f.Add<Image>("icon", 0, 0, 40, 40, outer.Owner);
        var group = icon.Owner.AddComponent<FadeGroup>();
        group.Alpha = 0.4f;
        f.Ui.Refresh(1280, 720);
        Assert.Equal(0.5f, outer.GroupAlpha, 5);
        // The icon's own 0.4 is multiplied by the 0.5 of the dialog around it.
        Assert.Equal(0.2f, icon.GroupAlpha, 5);

        group.Alpha = 7f; // clamped to 1
        f.Ui.Refresh(1280, 720);
        Assert.Equal(0.5f, icon.GroupAlpha, 5);
    }

    /// <summary>
    /// NaN has to read back as 0, which Math.Clamp alone would not give because it returns NaN
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_and_fade_alpha_are_clamped(float written, float read)
    {
        var img = new Image { FillAmount = written };
        var group = new FadeGroup { Alpha = written };
        Assert.Equal(read, img.FillAmount);
        Assert.Equal(read, group.Alpha);
    }

    /// <summary>
    /// Unlike fill and alpha, which are clamped, a bad offset or a font size of zero is refused
    /// with an exception.
    /// </summary>
    [Fact]
    public void Layout_values_must_be_finite()
    {
        var img = new Image();
        Assert.Throws<ArgumentOutOfRangeException>(() => img.Offset = new Vector2(float.NaN, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Label().FontSize = 0);
    }

    /// <summary>
    /// Compares to three decimals, because scaling by 1.5 and anchor fractions can leave small
    /// float differences.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
