using System.Numerics;

namespace Racer.Game.Content.Pictures;

using Racer.Game.Content.Tracks;

/// <summary>
/// The game's pictures, drawn in code: the two track thumbnails (a top-down map of the real centre
/// line), the store's and the settings screen's tab images, the logo and the small icons. Each is
/// keyed by the resource path the game loads it by.
/// </summary>
public static class PictureArt
{
    /// <summary>
    /// Turns a 0xRRGGBB number and a separate opacity into the colour vector that the drawing calls
    /// take.
    /// </summary>
    private static Vector4 C(uint hex, float a = 1f) => ShapeBuilder.Rgb(hex, a);

    private static readonly Vector4 White = new(1, 1, 1, 1);
    private static readonly Vector4 Shadow = new(0, 0, 0, 0.45f);

    /// <summary>Every picture by resource path, made on demand.</summary>
    public static IReadOnlyDictionary<string, Func<PixelImage>> All { get; } = new Dictionary<string, Func<PixelImage>>(StringComparer.Ordinal)
    {
        ["Images/map1_img"] = () => TrackThumbnail(TrackLayout.WildRuins),
        ["Images/map2_img"] = () => TrackThumbnail(TrackLayout.ColomboDash),
        // The same maps without the caption band, for where the screen prints the name itself.
        ["Images/map1_plain"] = () => TrackThumbnail(TrackLayout.WildRuins, caption: false),
        ["Images/map2_plain"] = () => TrackThumbnail(TrackLayout.ColomboDash, caption: false),
        ["Images/Gems_0"] = () => Tab("GEMS", open: true, Icon.Gem),
        ["Images/Gems_1"] = () => Tab("GEMS", open: false, Icon.Gem),
        ["Images/Cars_0"] = () => Tab("CARS", open: true, Icon.Car),
        ["Images/Cars_1"] = () => Tab("CARS", open: false, Icon.Car),
        ["Images/Maps_0"] = () => Tab("MAPS", open: true, Icon.Map),
        ["Images/Maps_1"] = () => Tab("MAPS", open: false, Icon.Map),
        // The settings screen's tabs show the open tab with their _1 picture, the store's with _0.
        ["Images/settings_1"] = () => Tab("SETTINGS", open: true, Icon.Gear),
        ["Images/settings_0"] = () => Tab("SETTINGS", open: false, Icon.Gear),
        ["Images/about_1"] = () => Tab("ABOUT", open: true, Icon.Info),
        ["Images/about_0"] = () => Tab("ABOUT", open: false, Icon.Info),
        ["Images/logo"] = Logo,
        ["Images/coin"] = () => IconPicture(Icon.Coin, 128),
        ["Images/gem"] = () => IconPicture(Icon.Gem, 128),
        ["Images/gift"] = () => IconPicture(Icon.Gift, 128),
        ["Images/steering_wheel"] = () => IconPicture(Icon.Steering, 128),
        ["Images/ad_rewarded"] = () => AdArtwork(rewarded: true),
        ["Images/ad_full"] = () => AdArtwork(rewarded: false),
    };

    /// <summary>
    /// DrawIcon has one case per value and no default, so a value added here without a case there
    /// draws nothing and raises no error.
    /// </summary>
    public enum Icon { Coin, Gem, Gift, Steering, Car, Map, Gear, Info }

    /// <summary>
    /// A 512×288 map of the track: its real centre line from above (north up), drawn as a road with
    /// kerb-coloured edges over land in the track's colours, the start marked, name and length below
    /// (without <paramref name="caption"/> the map takes the whole height instead).
    /// </summary>
    public static PixelImage TrackThumbnail(TrackLayout layout, bool caption = true)
    {
        // The plan supplies the ground bounds and the centre line. Its PlanMin and PlanMax are
        // Vector2, so their Y holds world z, not height.
        var plan = TrackPlan.For(layout);
        var img = new PixelImage(512, 288);
        bool coast = layout.Theme == TrackTheme.Coast;
        // Seeding from the layout gives a track the same ground pattern in its captioned and plain
        // pictures.
        var noise = new ValueNoise(layout.Seed);
        // Fit the ground plan into the picture above the caption band, its long side across.
        // On the coast, room above for the sea beside the seafront straight.
        float top = coast ? 64 : 14;
        // The caption band starts at y 232, so 226 leaves a 6 pixel gap above it; without a
        // caption, 274 leaves 14 pixels below the map.
        float bottom = caption ? 226 : 274;
        var size = plan.PlanMax - plan.PlanMin;
        // A plan longer in z than in x is given a quarter turn, so that its long side uses the
        // picture's width.
        bool turn = size.Y > size.X;
        var span = turn ? new Vector2(size.Y, size.X) : size;
        // Pixels per metre; the tighter axis decides, so the shape is not distorted. For a
        // captioned coast plan spanning 944 by 200 m, width allows 472 / 944 = 0.5 and height 162
        // / 200 = 0.81, so 0.5 is used.
        float scale = MathF.Min((512 - 40) / span.X, (bottom - top) / span.Y);
        var centre = (plan.PlanMin + plan.PlanMax) / 2;
        float midY = (top + bottom) / 2;
        // Turned plans put world +z to the right and world +x downwards.
        Vector2 Map(Vector3 p) => turn
            ? new(256 + (p.Z - centre.Y) * scale, midY + (p.X - centre.X) * scale)
            : new(256 + (p.X - centre.X) * scale, midY - (p.Z - centre.Y) * scale);
        // The exact inverse of Map, returning world x in X and world z in Y. Change both together,
        // or the land, sea and scenery will no longer line up with the road.
        Vector2 World(float px, float py) => turn
            ? new(centre.X + (py - midY) / scale, centre.Y + (px - 256) / scale)
            : new(centre.X + (px - 256) / scale, centre.Y - (py - midY) / scale);

        // The shore lies 45 m beyond the plan's lowest x, which puts the sea at the top of a
        // turned map and at the left of an unturned one.
        float shoreX = plan.PlanMin.X - 45f;
        for (int py = 0; py < 288; py++)
            for (int px = 0; px < 512; px++)
            {
                var w = World(px, py);
                // Noise is sampled in world metres rather than pixels, so ground patches keep
                // their real size and scale with the map.
                float n = noise.Fractal(w.X / 60f, w.Y / 60f, 3);
                Vector4 c = coast ? Vector4.Lerp(C(0x7FB262), C(0x5E9A4A), 0.5f + n) : Vector4.Lerp(C(0x3F8036), C(0x245A28), 0.5f + n);
                if (coast)
                {
                    // Noise along z makes the shoreline wander. Sand runs from 14 m on the sea
                    // side of this edge to 10 m inland, and the water reaches its darkest colour
                    // 300 m beyond the sand.
                    float edge = shoreX + 8f * noise.At(w.Y / 40f, 3f);
                    if (w.X < edge - 14f) c = Vector4.Lerp(C(0x2C7FB8), C(0x1D5F96), Math.Clamp((edge - 14f - w.X) / 300f, 0, 1));
                    else if (w.X < edge + 10f) c = C(0xE6D7A8);
                }
                img.Blend(px, py, c);
            }

        // The fixed seed repeats the same scenery on each drawing. Values are consumed in
        // sequence, so adding, removing or reordering a Range or Next call moves everything placed
        // after it.
        var rnd = new ContentRandom(layout.Seed + 9);
        for (int i = 0; i < (coast ? 140 : 160); i++)
        {
            // With a caption, positions stop at 230 so that no item starts inside the band at 232.
            float x = rnd.Range(0, 512), y = rnd.Range(0, caption ? 230 : 288);
            var w = World(x, y);
            var p = new Vector3(w.X, 0, w.Y);
            plan.Spline.NearestDistanceAlong(p, out float d);
            // Multiplying by scale turns metres into pixels, so items starting within 11 pixels of
            // the centre line are dropped, not moved. The loop counts are therefore upper limits.
            // A block grows right and down from its point and may still reach the road, which is
            // painted later and covers it.
            if (d * scale < 11) continue;
            if (coast)
            {
                // Keeps buildings off the water and beach. The sand ends at shoreX + 10 + 8 ×
                // noise, which stays below this limit while the noise is under 1.25.
                if (w.X < shoreX + 20f) continue;
                img.Rect(x, y, rnd.Range(6, 13), rnd.Range(6, 13), Vector4.Lerp(C(0xE2DCCD), C(0xB6A58E), rnd.Next()));
            }
            else if (i % 25 == 0)
            {
                // On the inland track every 25th attempt, from 0 to 150, becomes a stone block
                // with a lighter centre, so there are at most seven; the others become trees.
                img.Rect(x, y, 10, 10, C(0x9C927E)); img.Rect(x + 2, y + 2, 6, 6, C(0xB4AA94));
            }
            else img.Disc(x, y, rnd.Range(2.5f, 5f), C(0x1F5423, 0.9f));
        }

        var line = new List<Vector2>();
        // Sampling every 4 m turns the curve into short straight pieces. The points are in pixels,
        // ready for the strokes below.
        for (float s = 0; s < plan.Length; s += 4f) line.Add(Map(plan.Spline.PointAt(s)));
        // The strokes go from widest to narrowest, each leaving the rim of the one before visible:
        // shadow, pale edge, asphalt, centre line. Widths are in pixels and do not follow scale,
        // so the road stays readable on a long track.
        img.Polyline(line, 15, C(0x000000, 0.35f));
        img.Polyline(line, 12, C(0xE8E8E8));
        img.Polyline(line, 9, C(0x45484D));
        img.Polyline(line, 1.4f, C(0xF0F0F0, 0.7f));

        // The start: a chequered bar across the road and an arrow in the driving direction.
        var start = Map(plan.Spline.PointAt(0));
        var ahead = Map(plan.Spline.PointAt(30f)) - start;
        // Needs the points at 0 and 30 m to land on different pixels positions, since normalising
        // a zero vector gives NaN.
        var dir = Vector2.Normalize(ahead);
        // With y running down, this points to the driver's right: heading right (1, 0) gives (0,
        // 1), which is down.
        var across = new Vector2(-dir.Y, dir.X);
        for (int k = -3; k < 3; k++)
            for (int r = 0; r < 2; r++)
            {
                // Six squares across by two along, each 2.2 pixels, make a bar 13.2 pixels wide
                // over the 12 pixel road. Only their positions follow the road's direction; the
                // squares themselves stay upright.
                var p = start + across * (k * 2.2f) + dir * (r * 2.2f);
                img.Rect(p.X - 1.1f, p.Y - 1.1f, 2.2f, 2.2f, (k + r) % 2 == 0 ? C(0x111111) : White);
            }
        // The arrow sits 16 pixels to the side, clear of the road strokes, and is 20 pixels long
        // from tail to tip.
        var tip = start + dir * 26 + across * 16;
        var tail = start + dir * 6 + across * 16;
        img.Line(tail, tip, 3, C(0xFFD23F));
        img.Line(tip, tip - dir * 7 + across * 5, 3, C(0xFFD23F));
        img.Line(tip, tip - dir * 7 - across * 5, 3, C(0xFFD23F));

        if (!caption) return img;
        img.Rect(0, 232, 512, 56, C(0x101820, 0.72f));
        img.Text(layout.DisplayName, 16, 244, 4, White);
        string km = $"{layout.Length / 1000f:0.0}KM";
        // Measuring the text at the same size 4 puts its right end 16 pixels from the edge,
        // matching the name's left margin.
        img.Text(km, 512 - 16 - PixelImage.TextWidth(km, 4), 244, 4, C(0xFFD23F));
        return img;
    }

    /// <summary>
    /// A 256×96 tab: bright with a yellow underline when open, dim when closed, its icon at the left.
    /// The caption is not painted in: the screens write it over the tab in the interface's own font.
    /// </summary>
    public static PixelImage Tab(string label, bool open, Icon icon)
    {
        var img = new PixelImage(256, 96);
        img.RoundRect(2, 2, 252, 92, 16, open ? C(0x2F7BE0) : C(0x233247));
        if (open)
        {
            img.RoundRect(2, 2, 252, 46, 16, C(0xFFFFFF, 0.12f));
            img.Rect(24, 84, 208, 5, C(0xFFD23F));
        }
        ArgumentNullException.ThrowIfNull(label);
        DrawIcon(img, icon, 44, 48, 26, open ? 1f : 0.55f);
        return img;
    }

    /// <summary>
    /// The made-up advertisement's picture, 256×256: a night sky over a road running to the horizon, a
    /// play button, and for the rewarded one the gems it pays, fanned out and sparkling.
    /// </summary>
    public static PixelImage AdArtwork(bool rewarded)
    {
        var img = new PixelImage(256, 256).VerticalGradient(C(0x1B1F5E), C(0xE85D75));
        img.Disc(128, 150, 46, C(0xFFC24B, 0.95f));
        img.Rect(2, 150, 252, 104, C(0x161A33));
        img.Polygon([new Vector2(108, 150), new Vector2(148, 150), new Vector2(226, 254), new Vector2(30, 254)], C(0x3A3F55));
        for (int k = 0; k < 4; k++)
        {
            float y0 = 158 + k * k * 7 + k * 6, h = 4 + k * 4, w = 2 + k * 1.6f;
            img.Rect(128 - w / 2, y0, w, h, C(0xFFE08A));
        }
        if (rewarded)
        {
            DrawIcon(img, Icon.Gem, 86, 92, 26, 0.85f);
            DrawIcon(img, Icon.Gem, 170, 92, 26, 0.85f);
            DrawIcon(img, Icon.Gem, 128, 78, 36, 1f);
            foreach (var (sx, sy, r) in new[] { (60f, 52f, 5f), (196f, 48f, 6f), (150f, 36f, 4f), (98f, 40f, 3.5f) })
            {
                img.Line(new Vector2(sx - r * 2, sy), new Vector2(sx + r * 2, sy), 2f, White);
                img.Line(new Vector2(sx, sy - r * 2), new Vector2(sx, sy + r * 2), 2f, White);
            }
        }
        else DrawIcon(img, Icon.Car, 128, 200, 40, 1f);
        // The play button, bottom right.
        img.Disc(206, 206, 30, C(0x000000, 0.35f));
        img.Disc(204, 204, 28, White);
        img.Polygon([new Vector2(195, 190), new Vector2(195, 218), new Vector2(219, 204)], C(0xE5484D));
        // Cut to a rounded square, like an app's picture.
        var framed = new PixelImage(256, 256);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float dx = Math.Max(0, Math.Abs(x - 127.5f) - 100f), dy = Math.Max(0, Math.Abs(y - 127.5f) - 100f);
                float edge = 26f - MathF.Sqrt(dx * dx + dy * dy);
                if (edge > 0f) framed.Blend(x, y, img.Get(x, y), Math.Min(1f, edge));
            }
        return framed;
    }

    public static PixelImage IconPicture(Icon icon, int size)
    {
        var img = new PixelImage(size, size);
        // A radius of 0.44 of the size leaves a margin: at 128 it is about 56, and the coin's
        // shadow, reaching 1.08 radii down, still fits within the 64 available.
        DrawIcon(img, icon, size / 2f, size / 2f, size * 0.44f, 1f);
        return img;
    }

    /// <summary>
    /// Draws one symbol centred on (cx, cy). Offsets are multiples of r, so the same shapes serve
    /// tabs and standalone icons, and negative y offsets lie above the centre.
    /// </summary>
    private static void DrawIcon(PixelImage img, Icon icon, float cx, float cy, float r, float bright)
    {
        // Scales red, green and blue but keeps opacity, so a closed tab's icon gets darker rather
        // than see-through. The coin's shadow and highlight use C directly and are not dimmed.
        Vector4 K(uint hex) => C(hex) * new Vector4(bright, bright, bright, 1);
        switch (icon)
        {
            case Icon.Coin:
                img.Disc(cx + r * 0.06f, cy + r * 0.08f, r, C(0x000000, 0.3f));
                img.Disc(cx, cy, r, K(0xD89A1C));
                img.Disc(cx, cy, r * 0.82f, K(0xF7C948));
                img.Ring(cx, cy, r * 0.62f, r * 0.7f, K(0xD89A1C));
                img.TextCentred("C", cx, cy - r * 0.35f, r * 0.1f, K(0xB9770E));
                img.Disc(cx - r * 0.4f, cy - r * 0.45f, r * 0.12f, C(0xFFFFFF, 0.6f));
                break;
            case Icon.Gem:
                {
                    Vector2 P(float x, float y) => new(cx + x * r, cy + y * r);
                    // The whole outline is laid down first; the facets after it cover parts of it,
                    // leaving its colour showing at the two upper corners.
                    img.Polygon([P(-0.9f, -0.3f), P(-0.5f, -0.8f), P(0.5f, -0.8f), P(0.9f, -0.3f), P(0, 0.95f)], K(0x1FA6D9));
                    img.Polygon([P(-0.9f, -0.3f), P(0.9f, -0.3f), P(0, 0.95f)], K(0x1582B8));
                    img.Polygon([P(-0.5f, -0.8f), P(0.5f, -0.8f), P(0.25f, -0.3f), P(-0.25f, -0.3f)], K(0x7FDBFF));
                    img.Polygon([P(-0.25f, -0.3f), P(0.25f, -0.3f), P(0, 0.95f)], K(0x35C2F0));
                    break;
                }
            case Icon.Gift:
                img.Rect(cx - r * 0.8f, cy - r * 0.35f, r * 1.6f, r * 1.2f, K(0xD92E6A));
                img.Rect(cx - r * 0.9f, cy - r * 0.6f, r * 1.8f, r * 0.35f, K(0xE94B82));
                // The ribbon runs from the lid's top at -0.6 r to the box's bottom at 0.85 r, so
                // its height must change with theirs.
                img.Rect(cx - r * 0.14f, cy - r * 0.6f, r * 0.28f, r * 1.45f, K(0xFFD23F));
                img.Ring(cx - r * 0.3f, cy - r * 0.8f, r * 0.12f, r * 0.26f, K(0xFFD23F));
                img.Ring(cx + r * 0.3f, cy - r * 0.8f, r * 0.12f, r * 0.26f, K(0xFFD23F));
                break;
            case Icon.Steering:
                img.Ring(cx, cy, r * 0.78f, r, K(0x2B2B2B));
                img.Disc(cx, cy, r * 0.24f, K(0x444444));
                img.Line(new Vector2(cx - r * 0.8f, cy), new Vector2(cx + r * 0.8f, cy), r * 0.2f, K(0x2B2B2B));
                img.Line(new Vector2(cx, cy), new Vector2(cx, cy + r * 0.85f), r * 0.2f, K(0x2B2B2B));
                img.Disc(cx, cy, r * 0.12f, K(0xD42A22));
                break;
            case Icon.Car:
                img.RoundRect(cx - r, cy - r * 0.1f, r * 2, r * 0.6f, r * 0.2f, K(0xD42A22));
                img.Polygon([new(cx - r * 0.55f, cy - r * 0.1f), new(cx - r * 0.3f, cy - r * 0.55f), new(cx + r * 0.35f, cy - r * 0.55f), new(cx + r * 0.6f, cy - r * 0.1f)], K(0xD42A22));
                img.Polygon([new(cx - r * 0.42f, cy - r * 0.12f), new(cx - r * 0.24f, cy - r * 0.45f), new(cx + r * 0.3f, cy - r * 0.45f), new(cx + r * 0.46f, cy - r * 0.12f)], K(0x9ED3F0));
                // Wheels are centred on the body's lower edge, 0.5 r down, and drawn last so they
                // overlap it.
                img.Disc(cx - r * 0.55f, cy + r * 0.5f, r * 0.24f, K(0x1C1C1C));
                img.Disc(cx + r * 0.55f, cy + r * 0.5f, r * 0.24f, K(0x1C1C1C));
                break;
            case Icon.Map:
                img.Polygon([new(cx - r, cy - r * 0.7f), new(cx - r * 0.33f, cy - r * 0.9f), new(cx + r * 0.33f, cy - r * 0.7f), new(cx + r, cy - r * 0.9f),
                    new(cx + r, cy + r * 0.7f), new(cx + r * 0.33f, cy + r * 0.9f), new(cx - r * 0.33f, cy + r * 0.7f), new(cx - r, cy + r * 0.9f)], K(0xE8DDB5));
                img.Polyline([new(cx - r * 0.7f, cy + r * 0.4f), new(cx - r * 0.2f, cy - r * 0.3f), new(cx + r * 0.3f, cy + r * 0.2f), new(cx + r * 0.7f, cy - r * 0.5f)], r * 0.14f, K(0xD42A22), closed: false);
                break;
            case Icon.Gear:
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.Tau / 8;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Eight teeth, 45 degrees apart, start at 0.5 r so that the 0.7 r disc drawn
                    // next hides their inner ends. The hole is a dark disc painted on top, not an
                    // opening.
                    img.Line(new Vector2(cx, cy) + d * r * 0.5f, new Vector2(cx, cy) + d * r * 0.92f, r * 0.3f, K(0xC9CED6));
                }
                img.Disc(cx, cy, r * 0.7f, K(0xC9CED6));
                img.Disc(cx, cy, r * 0.3f, K(0x233247));
                break;
            case Icon.Info:
                img.Disc(cx, cy, r, K(0xC9CED6));
                img.Disc(cx, cy - r * 0.45f, r * 0.14f, K(0x233247));
                img.Rect(cx - r * 0.12f, cy - r * 0.2f, r * 0.24f, r * 0.8f, K(0x233247));
                break;
        }
    }

    /// <summary>A 512×256 logo: the game's name over a chequered flag and a swoosh of road.</summary>
    public static PixelImage Logo()
    {
        var img = new PixelImage(512, 256);
        img.RoundRect(8, 28, 496, 200, 40, C(0x101820, 0.85f));
        // A road swoosh with kerbs.
        var swoosh = new List<Vector2>();
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            // Height goes from 206 at the left through 187 at the middle to 212 at the right: the
            // sine lifts the centre and the last term tilts the whole curve.
            swoosh.Add(new Vector2(40 + 432 * t, 206 - 22 * MathF.Sin(t * MathF.PI) + 6 * t));
        }
        // The 22 wide red stroke shows 4 pixels on each side of the 14 wide asphalt, forming the
        // kerbs.
        img.Polyline(swoosh, 22, C(0xD42A22), closed: false);
        img.Polyline(swoosh, 14, C(0x45484D), closed: false);
        // Paints one segment in four, giving ten dashes. The last starts at 38 and ends at 39,
        // inside the 41 points.
        for (int i = 2; i < 40; i += 4) img.Line(swoosh[i], swoosh[i + 1], 2, White);
        // Chequered flag on the right.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 5; c++)
                img.Rect(392 + c * 14 + r * 2, 52 + r * 14 + MathF.Sin(c * 0.9f) * 3, 14, 14, (r + c) % 2 == 0 ? White : C(0x111111));
        // The pole is drawn after the squares so that it covers the flag's left edge.
        img.Line(new Vector2(390, 50), new Vector2(398, 170), 4, C(0xBBBBBB));
        img.Text("QUOLAMBER", 34, 60, 6, C(0xFFD23F));
        img.Text("RACER", 36, 116, 8, White);
        return img;
    }
}
