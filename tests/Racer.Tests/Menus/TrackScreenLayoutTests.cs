/*
 * Checks the look of the track screen by geometry and pixels instead of by eye. The layout tests
 * load the scene, run a frame so that ChangeMap can set its pictures, and compare the rectangles
 * of named widgets, which Rect works out at the reference size. The last test needs no engine: it
 * draws each track's thumbnail with and without its caption and compares the brightness of the
 * caption band.
 */
using Racer.Platform.Ui;
using Racer.Tests.State;

namespace Racer.Tests.Menus;

using Racer.Game;
using Racer.Game.Content.Pictures;
using Racer.Game.Content.Tracks;
using Racer.Game.Menus;

[Collection("GameStatics")]
public class TrackScreenLayoutTests
{
    /// <summary>
    /// The reference size and a scale of 1 make the rectangles independent of any window. An object
    /// without a widget fails here.
    /// </summary>
    private static UiRect Rect(GameHarness h, string name) =>
        UiLayout.RectOf(h.Object(name).GetComponent<Widget>()!, UiLayout.ReferenceWidth, UiLayout.ReferenceHeight, 1f);

    [Fact]
    public void The_chosen_track_is_named_once_on_its_card_and_once_in_a_caption_apart_from_it()
    {
        using var h = MenuHarness.Start();
        h.Engine.Scenes.LoadNow(GameScenes.TrackSelection);
        h.Engine.RunFrame();
        var chooser = h.Behaviour<ChangeMap>();

        // The big picture and the backdrop carry no caption of their own: not the cards' thumbnails.
        var captioned = h.Object("map1Btn_thumb").GetComponent<Image>()!.Picture;
        Assert.NotSame(captioned, chooser.centerImage!.Picture);
        Assert.NotSame(captioned, chooser.image!.Picture);
        // Same compares references, so this relies on the loader handing out one picture object
        // for a path; an equal copy would fail.
        Assert.Same(h.Engine.Resources.Load<IPicture>("Images/map1_plain"), chooser.centerImage.Picture);

        var card = Rect(h, "trackCard");
        var strip = Rect(h, "trackStrip");
        Assert.False(card.Overlaps(strip), $"strip {strip} on the card {card}");
        Assert.False(strip.Overlaps(Rect(h, "raceBtn")));
        // The first pair of labels lies on the card, the second in the strip.
        Assert.True(card.Overlaps(Rect(h, "trackName_txt")) && card.Overlaps(Rect(h, "trackDistance_txt")));
        Assert.True(strip.Overlaps(Rect(h, "stripName_txt")) && strip.Overlaps(Rect(h, "stripDistance_txt")));
    }

    [Fact]
    public void The_best_lap_and_the_ghost_switch_stand_clear_of_the_picture_and_the_cards()
    {
        using var h = MenuHarness.Start();
        h.Engine.Scenes.LoadNow(GameScenes.TrackSelection);
        h.Engine.RunFrame();
        var picture = Rect(h, "centerImage");
        var best = Rect(h, "bestLapBadge");
        var ghost = Rect(h, "ghostBtn");
        Assert.False(best.Overlaps(ghost), $"best {best}, ghost {ghost}");
        // The badge and the ghost switch are each held against the six other widgets; a widget
        // added to this screen is only covered once its name is in this list.
        foreach (var other in new[] { "centerImage", "trackCard", "map1Btn", "map2Btn", "trackStrip", "raceBtn" })
        {
            var r = Rect(h, other);
            Assert.False(best.Overlaps(r), $"best lap {best} over {other} {r}");
            Assert.False(ghost.Overlaps(r), $"ghost switch {ghost} over {other} {r}");
        }
        // Both stay on the screen.
        foreach (var r in new[] { best, ghost })
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= UiLayout.ReferenceWidth && r.Y + r.Height <= UiLayout.ReferenceHeight, r.ToString());
        // A picture of no width could pass the overlap checks above without covering anything, so
        // its size is checked too.
        Assert.True(picture.Width > 0);
    }

    [Theory]
    [InlineData("map1")]
    [InlineData("map2")]
    public void The_plain_map_has_no_dark_caption_band(string scene)
    {
        var layout = TrackLayout.ForScene(scene)!;
        // Averages the three colour channels over rows 233 to 242, taking each fourth column. n
        // grows with x in the inner loop and so counts the samples: a width of 400 gives 100 × 10
        // = 1000.
        static float BandBrightness(PixelImage img)
        {
            float sum = 0;
            int n = 0;
            // Rows of the band above its text.
            for (int y = 233; y < 243; y++)
                for (int x = 0; x < img.Width; x += 4, n++)
                {
                    var c = img.Get(x, y);
                    sum += (c.X + c.Y + c.Z) / 3f;
                }
            return sum / n;
        }
        // Both pictures come from the same layout and differ only in the caption, so a difference
        // in the band comes from the caption. With 0.2 under the caption, the plain band must
        // exceed 0.3.
        float withCaption = BandBrightness(PictureArt.TrackThumbnail(layout));
        float plain = BandBrightness(PictureArt.TrackThumbnail(layout, caption: false));
        Assert.True(plain > withCaption * 1.5f, $"plain {plain}, captioned {withCaption}");
    }
}
