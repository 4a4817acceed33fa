/*
 * Creates the live position, lap-time and minimap read-outs, the best-lap banner and the results'
 * standings table, with placeholder or empty texts. Build calls BuildStandingsReadOuts before it
 * makes the dialogs, so these lie beneath them, and calls BuildStandingsTable after the results
 * dialog, which is the table's parent and hides it. Build then hands the labels, banner and table
 * to RaceStandings and the map and dots to RaceMinimap.
 */
using System.Numerics;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

// The read-outs of where the player stands: the live position, the lap times with the best-lap
// banner, the minimap, and the standings table beside the results.
public sealed partial class RaceHud
{
    /// <summary>Colours of the minimap's dots: the player's first, then the bots'.</summary>
    public static readonly Rgba[] DotColors =
    [
        Rgba.FromHex(0xFFC533), Rgba.FromHex(0xFF5A5F), Rgba.FromHex(0x5AC8FA), Rgba.FromHex(0x8EE06B), Rgba.FromHex(0xC08CFF),
    ];

    /// <summary>
    /// These properties are set only by the initializer at the end of Build. The null! defaults
    /// silence the compiler, so a property left out there shows up only as a null when it is used.
    /// </summary>
    public Label PositionLabel { get; private init; } = null!;
    public Label LapTimeLabel { get; private init; } = null!;
    public Label LastLapLabel { get; private init; } = null!;
    public Label BestLapLabel { get; private init; } = null!;
    public SceneObject NewBestBanner { get; private init; } = null!;
    /// <summary>
    /// This is the inner track image, not the bordered frame around it; the dots are its children
    /// and are placed in its coordinates.
    /// </summary>
    public Image Minimap { get; private init; } = null!;
    /// <summary>
    /// Index 0 is the player, in step with DotColors.
    /// </summary>
    public Image[] MinimapDots { get; private init; } = [];
    /// <summary>The results' standings table: four rows of place, name and time labels.</summary>
    public Label[] StandingRows { get; private init; } = [];
    /// <summary>
    /// AttachFinishLine sets the finish line on this behaviour, so it has none until that call.
    /// </summary>
    public RaceStandings Standings { get; private init; } = null!;

    /// <summary>
    /// Carries the read-outs from their builder to Build, which both wires them to behaviours and
    /// exposes them as properties.
    /// </summary>
    private sealed record StandingsParts(Label Position, Label LapTime, Label LastLap, Label BestLap, SceneObject Banner, Image Map, Image[] Dots);

    private static StandingsParts BuildStandingsReadOuts(Scene scene, SceneObject root)
    {
        var posPanel = Panel(scene, "posPanel", root);
        posPanel.Place(Vector2.Zero, new Vector2(460, 20), new Vector2(176, 92));
        Caption(scene, "posCaption", posPanel.Owner, "POSITION", new Vector2(0, 10));
        var position = Text(scene, "posTxt", posPanel.Owner, "POS 1/4", 34f, bold: true);
        position.Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(160, 48));
        position.AutoShrink = true;

        // The bar runs from 24 to 24 + 612 = 636, the right edge of the position panel above it
        // (460 + 176).
        var lapTimes = Panel(scene, "lapTimesPanel", root);
        lapTimes.Place(Vector2.Zero, new Vector2(24, 124), new Vector2(612, 44));
        // Columns are 200 apart and 192 wide: column 2 starts at 412 and ends at 604, inside the
        // bar's 612.
        Label Time(string name, string text, int column)
        {
            var label = Text(scene, name, lapTimes.Owner, text, 20f, bold: true);
            label.Place(new Vector2(0, 0.5f), new Vector2(12 + column * 200, 0), new Vector2(192, 34), new Vector2(0, 0.5f));
            label.AutoShrink = true;
            return label;
        }
        var lapTime = Time("lapTimeTxt", "LAP 0:00.0", 0);
        var lastLap = Time("lastLapTxt", "LAST -:--.--", 1);
        var bestLap = Time("bestLapTxt", "BEST -:--.--", 2);
        bestLap.Color = Accent;

        // Image and text both hang on this object, so showing or hiding it switches the whole
        // banner.
        var banner = scene.CreateObject("newBestLap", root);
        var bannerPanel = banner.AddComponent<Image>();
        // The speed panel takes up 20 to 100 above the bottom edge, so 112 leaves a gap of 12 over
        // it.
        bannerPanel.Place(new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(420, 64), new Vector2(0.5f, 1f));
        bannerPanel.Color = Rgba.FromHex(0xFFC533, 0.92f);
        bannerPanel.CornerRadius = 20f;
        bannerPanel.Shadow = true;
        bannerPanel.RaycastTarget = false;
        var bannerText = Text(scene, "newBestLapTxt", banner, "NEW BEST LAP", 36f, bold: true);
        bannerText.Color = Rgba.FromHex(0x1A1200);
        // Text gives every label a shadow; this dark lettering on gold goes without.
        bannerText.Shadow = false;
        bannerText.Stretch(8, 4, 8, 4);
        banner.SetActive(false);

        var map = Panel(scene, "minimap", root);
        map.Place(new Vector2(1, 0), new Vector2(-24, 112), new Vector2(200, 200));
        map.CornerRadius = 24f;
        map.RaycastTarget = false;
        var track = scene.CreateObject("minimapTrack", map.Owner).AddComponent<Image>();
        // An inset of 10 on each side of the 200 frame leaves 180 by 180 for the track and its
        // dots.
        track.Stretch(10, 10, 10, 10);
        track.Color = Rgba.White;
        track.RaycastTarget = false;
        // Each index needs an entry in DotColors, which has five, so more than five dots would
        // need more colours.
        var dots = new Image[4];
        // Drawn last of all, the player's dot lies on top.
        for (int i = dots.Length - 1; i >= 0; i--)
        {
            var dot = scene.CreateObject("minimapDot" + i, track.Owner).AddComponent<Image>();
            float size = i == 0 ? 14f : 10f;
            // The centred pivot makes the offset the dot's middle, and (90, 90) is the centre of
            // the 180 square, whatever the dot's size.
            dot.Place(Vector2.Zero, new Vector2(90, 90), new Vector2(size, size), new Vector2(0.5f, 0.5f));
            dot.CornerRadius = size / 2f;
            dot.Color = DotColors[i];
            dot.BorderWidth = i == 0 ? 2f : 1f;
            dot.BorderColor = new Rgba(0f, 0f, 0f, 0.7f);
            dot.RaycastTarget = false;
            dot.Owner.SetActive(false);
            // Stored by index although created in reverse, so the player's dot is still element 0.
            dots[i] = dot;
        }
        return new StandingsParts(position, lapTime, lastLap, bestLap, banner, track, dots);
    }

    /// <summary>The table of all four cars, a panel of its own beside the results panel.</summary>
    private static Label[] BuildStandingsTable(Scene scene, SceneObject dialog)
    {
        var panel = Panel(scene, "standingsPanel", dialog);
        // Spans 120 to 540 from the screen's centre. The results panel spans -532 to 88, which
        // leaves 32 between them.
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(330, 0), new Vector2(420, 600), new Vector2(0.5f, 0.5f));
        panel.CornerRadius = 30f;
        panel.Color = Rgba.FromHex(0x0F1A2E, 0.95f);
        panel.Shadow = true;
        var title = Text(scene, "standingsTitle", panel.Owner, "STANDINGS", 34f, bold: true);
        title.Color = Accent;
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(380, 48));
        // Four rows of three cells in one flat array: row r holds place, name and time at r * 3, r
        // * 3 + 1 and r * 3 + 2, so row 2 uses 6, 7 and 8. RaceStandings receives the array in
        // this layout.
        var rows = new Label[12];
        for (int row = 0; row < 4; row++)
        {
            var line = scene.CreateObject("standingRow" + row, panel.Owner).AddComponent<Image>();
            line.Place(new Vector2(0.5f, 0f), new Vector2(0, 96 + row * 64), new Vector2(380, 54));
            line.Color = new Rgba(1f, 1f, 1f, row % 2 == 0 ? 0.07f : 0.03f);
            line.CornerRadius = 12f;
            // Uses the current row and line of the loop, so a name cell in row 2 is called
            // "standingName2".
            Label Cell(string name, float x, float width, Align align, float size)
            {
                var cell = Text(scene, name + row, line.Owner, "", size, bold: true, align);
                cell.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 40), new Vector2(0, 0.5f));
                cell.AutoShrink = true;
                return cell;
            }
            // The cells span 12 to 52, 60 to 240 and 244 to 368 of the line's 380, so widening one
            // means moving its neighbours.
            rows[row * 3] = Cell("standingPlace", 12, 40, Align.Center, 28f);
            rows[row * 3 + 1] = Cell("standingName", 60, 180, Align.Left, 22f);
            rows[row * 3 + 2] = Cell("standingTime", 244, 124, Align.Right, 22f);
            rows[row * 3].Color = Accent;
        }
        return rows;
    }
}
