/*
 * Supplies the menus' icons, gradients, track thumbnails and logo, drawing what the content lacks.
 * A request goes through Picture, which prefers registered content, or straight to Cached, which
 * draws once under a lock and keeps the result by key. Apart from gradients, a drawing is a list
 * of coloured layers, each with a Shape that tells whether a point lies inside it, in coordinates
 * from 0 to 1 with y growing downward. Paint samples the layers for each pixel and blends them
 * from first to last.
 */
using System.Numerics;
using Racer.Platform;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

/// <summary>
/// The menus' pictures. A picture registered under its "Images/…" path is used when it can be shown
/// by the UI; otherwise a simple one is drawn here (icons in unit coordinates, four samples a pixel
/// for soft edges) and kept for the run.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// The names matter: most icons are cached under "icon:" plus the name. A new member also needs
    /// a case in DrawIcon, or it comes out as a plain white disc.
    /// </summary>
    public enum Icon { Coin, Gem, Gear, Trophy, Flag, Car, Bag, Gift, Power, Video, Back, SpeakerOn, SpeakerOff, Garage, Info, Star }

    /// <summary>
    /// Drawn pictures by key, either a content path or a made-up key such as "icon:Gear". Only
    /// Cached touches it, while holding the gate, and nothing removes entries.
    /// </summary>
    private static readonly Dictionary<string, IPicture> drawn = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>The picture at <paramref name="path"/> if the content has one the UI can show, else <paramref name="fallback"/> (drawn once).</summary>
    public static IPicture Picture(Engine engine, string path, Func<IPicture> fallback)
    {
        // Loading as object and testing the type lets content of another kind fall through to the
        // drawing. Content is looked up on each call and not stored here, so it wins even over a
        // picture drawn earlier.
        if (engine.Resources.Contains(path) && engine.Resources.Load<object>(path) is IPicture real) return real;
        return Cached(path, fallback);
    }

    /// <summary>
    /// Coin, gem and gift can be replaced by content; the other icons are drawn whatever the
    /// content holds.
    /// </summary>
    public static IPicture IconPicture(Engine engine, Icon icon) => icon switch
    {
        Icon.Coin => Picture(engine, "Images/coin", () => DrawIcon(icon)),
        Icon.Gem => Picture(engine, "Images/gem", () => DrawIcon(icon)),
        Icon.Gift => Picture(engine, "Images/gift", () => DrawIcon(icon)),
        _ => Cached("icon:" + icon, () => DrawIcon(icon)),
    };

    /// <summary>A vertical gradient, stretched by the UI to any size.</summary>
    public static IPicture Gradient(uint top, uint bottom, float topAlpha = 1f, float bottomAlpha = 1f) =>
        Cached($"gradient:{top:X6}:{bottom:X6}:{topAlpha}:{bottomAlpha}", () =>
        {
            // Two pixels across are enough because the colour changes only downward. The cache key
            // holds both colours and both alphas, so different gradients never share a picture.
            var p = new PixelPicture(2, 128);
            var a = Rgba.FromHex(top, topAlpha);
            var b = Rgba.FromHex(bottom, bottomAlpha);
            for (int y = 0; y < p.Height; y++)
            {
                // Dividing by 127 makes row 0 exactly the top colour and row 127 exactly the
                // bottom one. The 1f keeps the division in floating point; whole numbers would
                // give 0 for all rows but the last.
                var c = Rgba.Lerp(a, b, y / (p.Height - 1f));
                for (int x = 0; x < p.Width; x++) p.SetPixel(x, y, c);
            }
            return p;
        });

    /// <summary>
    /// Track 1 maps to the second picture and any other number to the first, the same split
    /// DrawTrack makes. The path is also the cache key, so the two must stay in step.
    /// </summary>
    public static IPicture TrackThumbnail(Engine engine, int track) =>
        Picture(engine, track == 1 ? "Images/map2_img" : "Images/map1_img", () => DrawTrack(track));

    public static IPicture Logo(Engine engine) => Picture(engine, "Images/logo", DrawLogo);

    /// <summary>
    /// Returns the stored picture or makes and stores it. The lock is held while drawing, so two
    /// threads asking for one key can't both draw it. The first drawing under a key stays, so the
    /// key must name everything the drawing depends on. If make throws, nothing is stored and the
    /// next call tries again.
    /// </summary>
    private static IPicture Cached(string key, Func<IPicture> make)
    {
        lock (gate)
        {
            if (!drawn.TryGetValue(key, out var p)) drawn[key] = p = make();
            return p;
        }
    }

    // ---- drawing -------------------------------------------------------------------------------

    private delegate bool Shape(float x, float y);

    /// <summary>
    /// Turns layers into pixels; the first layer lies at the bottom. Shapes see fractions of width
    /// and height, so on a picture that isn't square a Disc comes out as an ellipse.
    /// </summary>
    private static PixelPicture Paint(int w, int h, params (Shape Shape, Rgba Colour)[] layers)
    {
        var p = new PixelPicture(w, h);
        var px = p.Pixels;
        // Offsets inside a pixel, used both ways, give four samples at the centres of its
        // quarters.
        ReadOnlySpan<float> sub = [0.25f, 0.75f];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (shape, c) in layers)
                {
                    int hits = 0;
                    foreach (float sy in sub)
                        foreach (float sx in sub)
                            if (shape((x + sx) / w, (y + sy) / h)) hits++;
                    if (hits == 0) continue;
                    // The share of samples hit scales the layer's alpha: an alpha of 0.18 with two
                    // hits out of four covers 0.09.
                    float cover = c.A * hits / 4f;
                    // Source over, straight alpha.
                    float na = cover + a * (1 - cover);
                    // A fully transparent layer over an empty pixel gives 0 here, and the lines
                    // below divide by it.
                    if (na <= 0) continue;
                    // All three channels need the old alpha, so a is updated last. Dividing by na
                    // keeps colours at full strength at soft edges: half-covered white on an empty
                    // pixel stays white with alpha 0.5, and on opaque black becomes 0.5 grey.
                    r = (c.R * cover + r * a * (1 - cover)) / na;
                    g = (c.G * cover + g * a * (1 - cover)) / na;
                    b = (c.B * cover + b * a * (1 - cover)) / na;
                    a = na;
                }
                int i = (y * w + x) * 4;
                // Adding 0.5 before the cast rounds to the nearest byte, as the cast alone cuts
                // off: 0.5 grey gives 128, not 127.
                px[i] = (byte)(r * 255f + 0.5f);
                px[i + 1] = (byte)(g * 255f + 0.5f);
                px[i + 2] = (byte)(b * 255f + 0.5f);
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        // The bytes were written straight into Pixels and not through SetPixel, so the change is
        // signalled once, after the last of them.
        p.MarkChanged();
        return p;
    }

    /// <summary>
    /// Compares squared distances, which spares a square root for each sample.
    /// </summary>
    private static Shape Disc(float cx, float cy, float r) => (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static Shape Ring(float cx, float cy, float r0, float r1) => (x, y) =>
    {
        float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
        return d >= r0 * r0 && d <= r1 * r1;
    };

    private static Shape Rect(float x0, float y0, float x1, float y1) => (x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>
    /// Needs a radius of at most half the shorter side; with a larger one the clamp limits cross
    /// and Math.Clamp throws.
    /// </summary>
    private static Shape RoundRect(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        // The nearest point of the rectangle shrunk by r. Along the sides the distance to it is at
        // most r, so only corners are cut: for a box from (0.08, 0.45) with r 0.08, the corner
        // itself is about 0.113 from (0.16, 0.53) and falls outside.
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    };

    /// <summary>
    /// Takes x, y pairs in order round the outline and closes it by itself, as j starts at the last
    /// point. Concave outlines such as the star work too.
    /// </summary>
    private static Shape Polygon(params float[] xy) => (x, y) =>
    {
        bool inside = false;
        int n = xy.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
            // Counts the edges crossed by a line running right from the point; an odd count means
            // inside. A level edge fails the first test, so yj - yi is never 0 in the division.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    };

    /// <summary>
    /// A thick line with round ends, half being the distance from its middle to its edge. The two
    /// ends must differ: with equal ends t is not a number and the shape covers nothing.
    /// </summary>
    private static Shape Line(float x0, float y0, float x1, float y1, float half) => (x, y) =>
    {
        var a = new Vector2(x0, y0);
        var ab = new Vector2(x1, y1) - a;
        var p = new Vector2(x, y);
        // How far along the line the closest point lies; clamping to 0 and 1 stops at the ends,
        // which rounds them.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) <= half * half;
    };

    /// <summary>
    /// Cuts b out of a, leaving what lies beneath visible. The power icon opens its ring at the top
    /// this way, and the info icon has its letter cut through the disc.
    /// </summary>
    private static Shape Except(Shape a, Shape b) => (x, y) => a(x, y) && !b(x, y);

    /// <summary>
    /// Draws one icon, 96 pixels square. The order of layers counts: a car's wheels, for instance,
    /// must follow its body to lie over it.
    /// </summary>
    private static PixelPicture DrawIcon(Icon icon)
    {
        var white = Rgba.White;
        var shade = new Rgba(0f, 0f, 0f, 0.18f);
        const int s = 96;
        return icon switch
        {
            Icon.Coin => Paint(s, s, (Disc(0.5f, 0.52f, 0.44f), Rgba.FromHex(0xC98A00)), (Disc(0.5f, 0.48f, 0.44f), Rgba.FromHex(0xFFC83D)),
                (Ring(0.5f, 0.48f, 0.30f, 0.35f), Rgba.FromHex(0xE0A000)), (Polygon(0.5f, 0.3f, 0.55f, 0.43f, 0.68f, 0.45f, 0.58f, 0.54f, 0.61f, 0.67f, 0.5f, 0.6f, 0.39f, 0.67f, 0.42f, 0.54f, 0.32f, 0.45f, 0.45f, 0.43f), Rgba.FromHex(0xFFF1B8))),
            Icon.Gem => Paint(s, s, (Polygon(0.2f, 0.38f, 0.35f, 0.18f, 0.65f, 0.18f, 0.8f, 0.38f, 0.5f, 0.86f), Rgba.FromHex(0x1FC8F0)),
                (Polygon(0.2f, 0.38f, 0.8f, 0.38f, 0.5f, 0.86f), Rgba.FromHex(0x0E95D8)), (Polygon(0.35f, 0.38f, 0.5f, 0.18f, 0.65f, 0.38f), Rgba.FromHex(0x9FEFFF)),
                (Polygon(0.35f, 0.38f, 0.65f, 0.38f, 0.5f, 0.86f), Rgba.FromHex(0x18B0E6))),
            Icon.Gear => Paint(s, s, ((x, y) =>
            {
                float dx = x - 0.5f, dy = y - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                // The cosine of eight times the angle peaks eight times a turn, giving eight
                // teeth, each about 21 of its 45 degrees wide. The test below also leaves a hole
                // of radius 0.14.
                float outer = MathF.Cos(a * 8f) > 0.1f ? 0.44f : 0.34f;
                return r <= outer && r >= 0.14f;
            }, white)),
            Icon.Trophy => Paint(s, s, (Except(Disc(0.5f, 0.2f, 0.3f), Rect(0f, 0f, 1f, 0.2f)), Rgba.FromHex(0xFFC83D)), (Rect(0.2f, 0.12f, 0.8f, 0.22f), Rgba.FromHex(0xFFC83D)),
                (Ring(0.2f, 0.3f, 0.08f, 0.13f), Rgba.FromHex(0xFFC83D)), (Ring(0.8f, 0.3f, 0.08f, 0.13f), Rgba.FromHex(0xFFC83D)),
                (Rect(0.45f, 0.48f, 0.55f, 0.7f), Rgba.FromHex(0xE0A000)), (RoundRect(0.28f, 0.7f, 0.72f, 0.86f, 0.04f), Rgba.FromHex(0xFFC83D))),
            Icon.Flag => Paint(s, s, (Rect(0.2f, 0.12f, 0.26f, 0.9f), white), ((x, y) =>
            {
                if (x < 0.26f || x > 0.82f || y < 0.14f || y > 0.56f) return false;
                // Cells of 0.14 split the cloth into four columns and three rows, and those with
                // an even sum are solid white. The point (0.3, 0.2) is in cell 0, 0 and is filled;
                // (0.45, 0.2) is in cell 1, 0 and gets only the faint white laid over the whole
                // cloth by the last layer.
                int cx = (int)((x - 0.26f) / 0.14f), cy = (int)((y - 0.14f) / 0.14f);
                return ((cx + cy) & 1) == 0;
            }, white), (Except(Rect(0.26f, 0.14f, 0.82f, 0.56f), (x, y) => false), new Rgba(1f, 1f, 1f, 0.35f))),
            Icon.Car => Paint(s, s, (RoundRect(0.08f, 0.45f, 0.92f, 0.7f, 0.08f), white), (Polygon(0.26f, 0.46f, 0.36f, 0.28f, 0.66f, 0.28f, 0.78f, 0.46f), white),
                (Polygon(0.33f, 0.44f, 0.4f, 0.33f, 0.62f, 0.33f, 0.7f, 0.44f), shade), (Disc(0.28f, 0.72f, 0.11f), Rgba.FromHex(0x1B2233)), (Disc(0.72f, 0.72f, 0.11f), Rgba.FromHex(0x1B2233)),
                (Disc(0.28f, 0.72f, 0.05f), white), (Disc(0.72f, 0.72f, 0.05f), white)),
            Icon.Bag => Paint(s, s, (Ring(0.5f, 0.34f, 0.12f, 0.18f), white), (RoundRect(0.18f, 0.34f, 0.82f, 0.88f, 0.08f), white), (Disc(0.36f, 0.48f, 0.04f), shade), (Disc(0.64f, 0.48f, 0.04f), shade)),
            Icon.Gift => Paint(s, s, (RoundRect(0.16f, 0.4f, 0.84f, 0.88f, 0.05f), Rgba.FromHex(0xFF4D6D)), (RoundRect(0.1f, 0.3f, 0.9f, 0.44f, 0.04f), Rgba.FromHex(0xFF6F8A)),
                (Rect(0.45f, 0.3f, 0.55f, 0.88f), Rgba.FromHex(0xFFD23F)), (Ring(0.38f, 0.22f, 0.04f, 0.1f), Rgba.FromHex(0xFFD23F)), (Ring(0.62f, 0.22f, 0.04f, 0.1f), Rgba.FromHex(0xFFD23F))),
            Icon.Power => Paint(s, s, (Except(Ring(0.5f, 0.54f, 0.26f, 0.35f), Polygon(0.5f, 0.54f, 0.3f, 0f, 0.7f, 0f)), white), (Line(0.5f, 0.14f, 0.5f, 0.5f, 0.05f), white)),
            Icon.Video => Paint(s, s, (RoundRect(0.1f, 0.22f, 0.9f, 0.78f, 0.1f), white), (Polygon(0.42f, 0.36f, 0.64f, 0.5f, 0.42f, 0.64f), Rgba.FromHex(0x7A2CF5))),
            Icon.Back => Paint(s, s, (Polygon(0.14f, 0.5f, 0.46f, 0.2f, 0.46f, 0.8f), white), (Rect(0.4f, 0.42f, 0.84f, 0.58f), white)),
            Icon.SpeakerOn => Paint(s, s, (Rect(0.14f, 0.38f, 0.3f, 0.62f), white), (Polygon(0.28f, 0.38f, 0.5f, 0.2f, 0.5f, 0.8f, 0.28f, 0.62f), white),
                (Except(Ring(0.5f, 0.5f, 0.16f, 0.22f), (x, y) => x < 0.56f), white), (Except(Ring(0.5f, 0.5f, 0.3f, 0.36f), (x, y) => x < 0.6f), white)),
            Icon.SpeakerOff => Paint(s, s, (Rect(0.14f, 0.38f, 0.3f, 0.62f), white), (Polygon(0.28f, 0.38f, 0.5f, 0.2f, 0.5f, 0.8f, 0.28f, 0.62f), white),
                (Line(0.6f, 0.36f, 0.86f, 0.64f, 0.045f), white), (Line(0.86f, 0.36f, 0.6f, 0.64f, 0.045f), white)),
            Icon.Garage => Paint(s, s, (Polygon(0.08f, 0.42f, 0.5f, 0.12f, 0.92f, 0.42f), white), (Rect(0.16f, 0.4f, 0.84f, 0.88f), white),
                (Rect(0.28f, 0.52f, 0.72f, 0.88f), Rgba.FromHex(0x1B2233, 0.55f)), (Rect(0.28f, 0.6f, 0.72f, 0.63f), white), (Rect(0.28f, 0.7f, 0.72f, 0.73f), white)),
            Icon.Info => Paint(s, s, (Except(Disc(0.5f, 0.5f, 0.42f), (x, y) => Rect(0.44f, 0.42f, 0.56f, 0.76f)(x, y) || Disc(0.5f, 0.29f, 0.07f)(x, y)), white)),
            Icon.Star => Paint(s, s, (Polygon(StarPoints()), Rgba.FromHex(0xFFD23F))),
            _ => Paint(s, s, (Disc(0.5f, 0.5f, 0.4f), white)),
        };
    }

    /// <summary>
    /// Ten corners as x, y pairs for Polygon, alternating between the star's tips and its notches.
    /// </summary>
    private static float[] StarPoints()
    {
        var pts = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, since y grows downward, and turns 36 degrees a step; even
            // corners are tips. Corner 0 lands at (0.5, 0.08) and corner 1 at about (0.61, 0.38).
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = (i & 1) == 0 ? 0.45f : 0.19f;
            pts[2 * i] = 0.5f + r * MathF.Cos(a);
            pts[2 * i + 1] = 0.53f + r * MathF.Sin(a);
        }
        return pts;
    }

    /// <summary>A track thumbnail: grass, and a road loop of the track's rough shape with a chequered start.</summary>
    private static PixelPicture DrawTrack(int track)
    {
        Func<float, float, (float X, float Y)> loop = track == 1
            ? (a, _) => (0.5f + 0.36f * MathF.Cos(a) + 0.06f * MathF.Cos(3 * a), 0.5f + 0.3f * MathF.Sin(a) - 0.08f * MathF.Sin(2 * a))
            : (a, _) => (0.5f + 0.38f * MathF.Cos(a), 0.5f + 0.26f * MathF.Sin(a) + 0.07f * MathF.Cos(2 * a));
        var road = new List<Shape>();
        const int n = 48;
        // Cuts the loop into 48 straight pieces of 7.5 degrees. The last one ends at a full turn,
        // where the first began, and the round ends of the lines fill the joints.
        for (int i = 0; i < n; i++)
        {
            var (x0, y0) = loop(i * MathF.Tau / n, 0);
            var (x1, y1) = loop((i + 1) * MathF.Tau / n, 0);
            road.Add(Line(x0, y0, x1, y1, 0.045f));
        }
        // Joins the pieces into one shape, so overlapping neighbours count once; as separate
        // layers, their soft edges would build up at the joints.
        Shape onRoad = (x, y) => road.Any(s => s(x, y));
        // The start mark sits where the angle is 0: (0.92, 0.5) on track 1 and (0.88, 0.57) on the
        // other.
        var (sx, sy) = loop(0, 0);
        uint grass = track == 1 ? 0x3E8E5Au : 0x8A7A4Au;
        // Grass, a faint pattern, road and start mark, in that order, so the road hides the
        // pattern. The pattern lightens cells of a 12 by 7 grid whose column and row add up to a
        // multiple of 3, which makes diagonal bands.
        return Paint(160, 90,
            (Rect(0, 0, 1, 1), Rgba.FromHex(grass)),
            ((x, y) => ((int)(x * 12) + (int)(y * 7)) % 3 == 0, new Rgba(1f, 1f, 1f, 0.05f)),
            (onRoad, Rgba.FromHex(0x3A3F4B)),
            (Rect(sx - 0.02f, sy - 0.06f, sx + 0.02f, sy + 0.06f), Rgba.White));
    }

    /// <summary>
    /// The dark disc is 0.06 smaller than the orange one, which leaves an orange rim. Three spokes
    /// run from the centre into the white ring, and the hub comes last to cover the point where
    /// they meet.
    /// </summary>
    private static PixelPicture DrawLogo() => Paint(256, 256,
        (Disc(0.5f, 0.5f, 0.46f), Rgba.FromHex(0xFF7A18)),
        (Disc(0.5f, 0.5f, 0.4f), Rgba.FromHex(0x1B2233)),
        (Ring(0.5f, 0.5f, 0.22f, 0.3f), Rgba.White),
        (Line(0.5f, 0.5f, 0.5f, 0.78f, 0.04f), Rgba.White),
        (Line(0.5f, 0.5f, 0.26f, 0.4f, 0.04f), Rgba.White),
        (Line(0.5f, 0.5f, 0.74f, 0.4f, 0.04f), Rgba.White),
        (Disc(0.5f, 0.5f, 0.07f), Rgba.FromHex(0xFF7A18)));
}
