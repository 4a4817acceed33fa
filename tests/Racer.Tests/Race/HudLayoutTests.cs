/*
 * Checks the geometry of the race HUD at several screen sizes without running a race.
 * RaceHud.Build creates the widgets in a bare test engine, Layout turns them into screen
 * rectangles, and the tests compare those for fit, overlap and free corners. Screen rectangles are
 * already scaled, so sizes given in reference pixels must be multiplied by the same scale before
 * they are compared. The touch buttons are built separately under the HUD's controls holder and
 * checked against the read-outs and the dialogs.
 */
using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using Racer.Tests.Core;

namespace Racer.Tests.Race;

using Racer.Game.Race;
using Racer.Game.Vehicle;

public class HudLayoutTests
{
    /// <summary>
    /// Walks the whole tree below the HUD root and pairs each widget with its rectangle. Hidden
    /// objects are included, so closed dialogs are measured too.
    /// </summary>
    private static List<(Widget Widget, UiRect Rect)> Layout(RaceHud hud, int w, int h)
    {
        float scale = UiLayout.ScaleFor(w, h, UiScaling.Fit, 1f);
        return Walk(hud.Root).SelectMany(o => o.GetComponents<Widget>()).Select(x => (x, UiLayout.RectOf(x, w, h, scale))).ToList();
    }

    /// <summary>
    /// Gives the object itself first and then its children, depth first, without looking at whether
    /// they are active.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o) => new[] { o }.Concat(o.Children.SelectMany(Walk));

    /// <summary>
    /// Allows half a pixel on each side, so rounding in the scaled positions does not count as
    /// leaving the box.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void Every_piece_fits_the_screen_and_its_panel_and_text_fits_its_box(int w, int h)
    {
        var hud = RaceHud.Build(new TestEngine().Engine.CurrentScene);
        float scale = UiLayout.ScaleFor(w, h, UiScaling.Fit, 1f);
        var rects = Layout(hud, w, h);
        var screen = new UiRect(0, 0, w, h);
        foreach (var (widget, rect) in rects)
        {
            Assert.True(Inside(rect, screen), $"{widget.Name} at {rect} leaves the {w}x{h} screen");
            var parent = widget.Owner.Parent?.GetComponent<Widget>();
            // Only the direct parent is compared, and only if it carries a widget; deeper nesting
            // is covered because the parent is checked in its own turn.
            if (parent != null) Assert.True(Inside(rect, rects.First(r => r.Widget == parent).Rect), $"{widget.Name} leaves {parent.Name}");
            // Empty labels are skipped. The font size is in reference pixels and is scaled before
            // it is held against the height on screen.
            if (widget is Label { Text.Length: > 0 } label)
                Assert.True(rect.Height >= label.FontSize * scale, $"{widget.Name} is shorter than its text");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Read_outs_and_dialog_rows_do_not_overlap_and_the_lower_corners_stay_free(int w, int h)
    {
        var hud = RaceHud.Build(new TestEngine().Engine.CurrentScene);
        var rects = Layout(hud, w, h);
        UiRect Of(string name) => rects.First(r => r.Widget.Name == name).Rect;
        float scale = UiLayout.ScaleFor(w, h, UiScaling.Fit, 1f);

        string[] readOuts = ["lapPanel", "racePanel", "posPanel", "lapTimesPanel", "minimap", "newBestLap", "pauseBtn", "speedPanel", "wrong_direction_txt", "countdownPanel"];
        foreach (var a in readOuts)
            foreach (var b in readOuts)
                if (string.CompareOrdinal(a, b) < 0) Assert.False(Of(a).Overlaps(Of(b)), $"{a} overlaps {b}");

        foreach (var panel in new[] { "pausePanel", "resultsPanel" })
        {
            // Takes the direct children of the panel only, since a label inside a button must
            // overlap that button.
            var rows = rects.Where(r => r.Widget.Owner.Parent?.Name == panel).ToList();
            foreach (var a in rows)
                foreach (var b in rows)
                    if (a.Widget != b.Widget) Assert.False(a.Rect.Overlaps(b.Rect), $"{a.Widget.Name} overlaps {b.Widget.Name}");
        }

        // The touch driving buttons go in the lower corners: 380 × 300 reference pixels each.
        var corners = new[]
        {
            new UiRect(0, h - 300 * scale, 380 * scale, 300 * scale),
            new UiRect(w - 380 * scale, h - 300 * scale, 380 * scale, 300 * scale),
        };
        // These three are excused from the corner rule together with all they contain, whether
        // shown or not.
        var dialogs = new[] { hud.PauseDialog, hud.ResultsDialog, hud.OptionsDialog };
        foreach (var (widget, rect) in rects)
        {
            if (dialogs.Any(d => Walk(d).Contains(widget.Owner))) continue;
            foreach (var corner in corners) Assert.False(rect.Overlaps(corner), $"{widget.Name} is in a lower corner");
        }
    }

    [Fact]
    public void Buttons_built_under_the_controls_holder_lie_below_the_dialogs()
    {
        var t = new TestEngine();
        var hud = RaceHud.Build(t.Engine.CurrentScene);
        var steer = t.Engine.CreateObject("steerLeft", hud.ControlsRoot).AddComponent<Button>();
        steer.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(40, -40), new System.Numerics.Vector2(120, 120));
        // The dialog is switched on because the order is taken from the layout built for the
        // current state of the scene.
        hud.PauseDialog.SetActive(true);
        var layout = new UiLayout();
        layout.Build(t.Engine, 1280, 720);
        var order = layout.Items.ToArray().Select(i => i.Widget).ToList();
        // A lower index lies further down, so an open dialog covers the driving buttons.
        Assert.True(order.IndexOf(steer) < order.IndexOf(hud.PauseDialog.GetComponent<Widget>()!));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_touch_driving_buttons_clear_every_read_out(int w, int h)
    {
        var t = new TestEngine();
        var hud = RaceHud.Build(t.Engine.CurrentScene);
        var touch = TouchControlsUi.Build(t.Engine.CurrentScene, hud.ControlsRoot);
        touch.Buttons.SetActive(true);
        float scale = UiLayout.ScaleFor(w, h, UiScaling.Fit, 1f);
        // The holder's own widget is left out; only the widgets under it are held against the
        // read-outs.
        var driving = Walk(touch.Buttons).SelectMany(o => o.GetComponents<Widget>()).Where(x => x.Owner != touch.Buttons)
            .Select(x => (x, UiLayout.RectOf(x, w, h, scale))).ToList();
        string[] readOuts = ["lapPanel", "racePanel", "pauseBtn", "speedPanel", "wrong_direction_txt", "countdownPanel"];
        foreach (var name in readOuts)
        {
            var mine = Layout(hud, w, h).First(r => r.Widget.Name == name).Rect;
            foreach (var (widget, rect) in driving) Assert.False(rect.Overlaps(mine), $"{widget.Name} overlaps {name}");
        }
    }
}
