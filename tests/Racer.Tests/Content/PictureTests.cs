/*
 * Checks the pictures the game draws in code, both as raw pixels from PictureArt and as engine
 * pictures loaded through Resources. The thumbnail test finds the road again by its colour and
 * compares its extent with the track plan. The registration test follows a picture from
 * registering to loading to its first use, so the order of its assertions matters.
 */
namespace Racer.Tests.Content;

using Racer.Game.Content.Pictures;
using Racer.Game.Content.Tracks;

public class PictureTests
{
    [Fact]
    public void Every_path_the_game_loads_has_a_picture()
    {
        string[] needed = ["Images/map1_img", "Images/map2_img", "Images/Gems_0", "Images/Gems_1", "Images/Cars_0", "Images/Cars_1",
            "Images/Maps_0", "Images/Maps_1", "Images/settings_0", "Images/settings_1", "Images/about_0", "Images/about_1"];
        foreach (var path in needed)
        {
            Assert.True(PictureArt.All.ContainsKey(path), path);
            var img = PictureArt.All[path]();
            Assert.Equal(img.Width * img.Height * 4, img.Pixels.Length);
            // Pixels are stored four values each with alpha last, so this asks for at least one
            // pixel that is not fully transparent.
            Assert.Contains(img.Pixels.Where((_, i) => i % 4 == 3), a => a > 0);
        }
    }

    [Theory]
    [InlineData("map1")]
    [InlineData("map2")]
    public void Thumbnail_draws_the_real_centre_line(string scene)
    {
        // The road is drawn in one grey, 9 px wide, along the track's ground plan scaled alike both
        // ways and centred across the picture: its grey box has the plan's proportions.
        var layout = TrackLayout.ForScene(scene)!;
        var img = PictureArt.TrackThumbnail(layout);
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < 226; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.Get(x, y);
                // The tolerance of 0.03 is about 7 steps of 255, so red 0x45 (69) accepts 62 to
                // 76. If no pixel matches, the starting extremes remain and the midpoint check
                // below fails.
                if (MathF.Abs(c.X - 0x45 / 255f) < 0.03f && MathF.Abs(c.Y - 0x48 / 255f) < 0.03f && MathF.Abs(c.Z - 0x4D / 255f) < 0.03f)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            }
        var plan = TrackPlan.For(layout);
        var size = plan.PlanMax - plan.PlanMin;
        float planRatio = MathF.Max(size.X, size.Y) / MathF.Min(size.X, size.Y);
        // The 9 px stroke reaches 4 px past the centre line on either side: a line from 100 to 400
        // is found at 96 to 404, and 308 - 8 gives back 300. Width over height is compared with
        // long over short, so the plan's longer side must run across.
        float drawnRatio = (maxX - minX - 8f) / (maxY - minY - 8f);
        Assert.InRange(drawnRatio / planRatio, 0.94f, 1.06f);
        Assert.InRange((minX + maxX) / 2f, 250f, 262f);
        Assert.True(maxX - minX > 250, $"the road spans {maxX - minX} px across");
    }
}

public class PictureRegistrationTests
{
    [Fact]
    public void Registered_pictures_load_as_engine_pictures_with_the_drawn_pixels()
    {
        var resources = new Racer.Platform.Scenes.Resources(new Racer.Platform.Diagnostics.Log());
        PictureContent.Register(resources);
        var pic = resources.Load<Racer.Platform.Rendering.Picture>("Images/map2_img");
        Assert.NotNull(pic);
        Assert.Equal("map2_img", pic.Name);
        // Loading does not draw it (the catalogue loads both track pictures at every start); the first look does.
        Assert.False(pic.IsMade);
        var thumbnail = PictureArt.TrackThumbnail(TrackLayout.ColomboDash);
        // Reading Width is the first look that makes the picture, so the IsMade check has to come
        // after it.
        Assert.Equal(thumbnail.Width, pic.Width);
        Assert.True(pic.IsMade);
        Assert.Equal(thumbnail.Height, pic.Height);
        Assert.Equal(thumbnail.Pixels, pic.Pixels);
        Assert.Same(pic, resources.Load<Racer.Platform.Rendering.Picture>("Images/map2_img"));
    }
}
