/*
 * Draws small pictures in memory on one byte buffer, which each drawing call changes in place. The
 * shape methods work out which pixels they touch, several with a coverage from 0 to 1 for soft
 * edges, and hand each pixel to Blend, which mixes it with what is already there. Later calls
 * therefore paint over earlier ones, and the order of calls is the order of layers. Text is built
 * from small Rect calls, and most tools return the image itself so that calls can be chained. The
 * finished bytes are read straight from Pixels.
 */
using System.Numerics;

namespace Racer.Game.Content.Pictures;

/// <summary>
/// An RGBA picture made in code (four bytes a pixel, row 0 at the top) with the few drawing tools the
/// game's pictures need: fills, gradients, discs, thick lines, polygons and a blocky 5×7 font. All
/// drawing blends by the colour's opacity and clips at the edges.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        // The 4096 limit also keeps the buffer size within an int: 4096 × 4096 × 4 is 67,108,864
        // bytes.
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        // A new array is all zeros, so the picture starts fully transparent, and the first colour
        // blended onto a pixel keeps its own hue.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public Vector4 Get(int x, int y)
    {
        // The cast to uint turns a negative coordinate into a huge number, so one comparison
        // rejects both sides of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Vector4.Zero;
        int i = (y * Width + x) * 4;
        return new Vector4(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) / 255f;
    }

    /// <summary>Source-over blending of <paramref name="c"/> at coverage <paramref name="cover"/>.</summary>
    public void Blend(int x, int y, Vector4 c, float cover = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.W * cover, 0f, 1f);
        // Leaving here also protects the division below: past this point outA is at least a, hence
        // above zero.
        if (a <= 0) return;
        float da = Pixels[i + 3] / 255f;
        // Colours are stored without being multiplied by their opacity, hence the division by
        // outA. White at 0.5 over opaque black gives outA 1 and channels of 128; over an empty
        // pixel it gives channels of 255 and an opacity of 128.
        float outA = a + da * (1 - a);
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.X : k == 1 ? c.Y : c.Z;
            float dst = Pixels[i + k] / 255f;
            Pixels[i + k] = ToByte((src * a + dst * da * (1 - a)) / outA);
        }
        Pixels[i + 3] = ToByte(outA);
    }

    /// <summary>
    /// Clamping comes before the cast, so a component above 1 or below 0 saturates instead of
    /// wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Overwrites all four channels without blending, so a translucent colour replaces the old
    /// pixels and their opacity.
    /// </summary>
    public PixelImage Fill(Vector4 c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = ToByte(c.X); Pixels[i + 1] = ToByte(c.Y); Pixels[i + 2] = ToByte(c.Z); Pixels[i + 3] = ToByte(c.W);
        }
        return this;
    }

    public PixelImage Rect(float x, float y, float w, float h, Vector4 c)
    {
        // Edges are hard and grow outwards to whole pixels: x = 10.4 with w = 2 fills columns 10
        // to 12. Neighbouring rectangles with fractional edges can thus share a column, where a
        // translucent colour is blended twice.
        for (int py = Math.Max(0, (int)y); py < Math.Min(Height, (int)MathF.Ceiling(y + h)); py++)
            for (int px = Math.Max(0, (int)x); px < Math.Min(Width, (int)MathF.Ceiling(x + w)); px++) Blend(px, py, c);
        return this;
    }

    /// <summary>A rectangle with rounded corners of radius <paramref name="r"/>, soft-edged.</summary>
    public PixelImage RoundRect(float x, float y, float w, float h, float r, Vector4 c)
    {
        for (int py = Math.Max(0, (int)y); py < Math.Min(Height, (int)MathF.Ceiling(y + h)); py++)
            for (int px = Math.Max(0, (int)x); px < Math.Min(Width, (int)MathF.Ceiling(x + w)); px++)
            {
                // qx and qy measure how far the pixel centre lies outside the rectangle shrunk by
                // r on each side, and are zero within it. Only near a corner are both positive,
                // which makes the distance round there and straight along the sides.
                float qx = MathF.Max(MathF.Max(x + r - (px + 0.5f), px + 0.5f - (x + w - r)), 0);
                float qy = MathF.Max(MathF.Max(y + r - (py + 0.5f), py + 0.5f - (y + h - r)), 0);
                float d = MathF.Sqrt(qx * qx + qy * qy) - r;
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover > 0) Blend(px, py, c, cover);
            }
        return this;
    }

    public PixelImage VerticalGradient(Vector4 top, Vector4 bottom)
    {
        for (int py = 0; py < Height; py++)
        {
            // The divisor makes the last row exactly the bottom colour, and the Max avoids
            // dividing by zero in a picture one row high.
            var c = Vector4.Lerp(top, bottom, py / (float)Math.Max(1, Height - 1));
            for (int px = 0; px < Width; px++) Blend(px, py, c);
        }
        return this;
    }

    public PixelImage Disc(float cx, float cy, float r, Vector4 c)
    {
        for (int py = Math.Max(0, (int)(cy - r - 1)); py <= Math.Min(Height - 1, (int)(cy + r + 1)); py++)
            for (int px = Math.Max(0, (int)(cx - r - 1)); px <= Math.Min(Width - 1, (int)(cx + r + 1)); px++)
            {
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                // Coverage falls from 1 to 0 across one pixel at the rim: with r = 10, a centre
                // 9.5 away gets 1, 10 gets 0.5 and 10.5 gets 0. The loop bounds reach one pixel
                // further out to include this.
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                if (cover > 0) Blend(px, py, c, cover);
            }
        return this;
    }

    /// <summary>A ring between radii <paramref name="r0"/> and <paramref name="r1"/>.</summary>
    public PixelImage Ring(float cx, float cy, float r0, float r1, Vector4 c)
    {
        for (int py = Math.Max(0, (int)(cy - r1 - 1)); py <= Math.Min(Height - 1, (int)(cy + r1 + 1)); py++)
            for (int px = Math.Max(0, (int)(cx - r1 - 1)); px <= Math.Min(Width - 1, (int)(cx + r1 + 1)); px++)
            {
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The nearer of the two rims decides, so a ring thinner than one pixel becomes
                // fainter instead of vanishing.
                float cover = Math.Clamp(MathF.Min(r1 - d, d - r0) + 0.5f, 0, 1);
                if (cover > 0) Blend(px, py, c, cover);
            }
        return this;
    }

    /// <summary>A line of the given thickness with round ends.</summary>
    public PixelImage Line(Vector2 a, Vector2 b, float thickness, Vector4 c)
    {
        float half = thickness / 2;
        int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - half - 1)), x1 = Math.Min(Width - 1, (int)(MathF.Max(a.X, b.X) + half + 1));
        int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - half - 1)), y1 = Math.Min(Height - 1, (int)(MathF.Max(a.Y, b.Y) + half + 1));
        var d = b - a;
        // The floor avoids dividing by zero when both ends coincide; the line is then a round dot.
        float len2 = MathF.Max(d.LengthSquared(), 1e-6f);
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                var q = new Vector2(px + 0.5f, py + 0.5f) - a;
                // t is the nearest point's position along the segment; clamping it to the ends is
                // what rounds them.
                float t = Math.Clamp(Vector2.Dot(q, d) / len2, 0, 1);
                float dist = (q - d * t).Length();
                float cover = Math.Clamp(half - dist + 0.5f, 0, 1);
                if (cover > 0) Blend(px, py, c, cover);
            }
        return this;
    }

    /// <summary>A closed polyline of thick lines (joints rounded by the line ends). Each pixel is blended once, so a translucent stroke stays even.</summary>
    public PixelImage Polyline(IReadOnlyList<Vector2> pts, float thickness, Vector4 c, bool closed = true)
    {
        // Holds the greatest coverage any segment gives each pixel. Blending segment by segment
        // would darken the joints: 0.35 opacity laid twice becomes about 0.58.
        var mask = new float[Width * Height];
        float half = thickness / 2;
        // An open line has one segment fewer, since the last point is not joined to the first.
        int n = closed ? pts.Count : pts.Count - 1;
        for (int k = 0; k < n; k++)
        {
            var a = pts[k]; var b = pts[(k + 1) % pts.Count];
            int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - half - 1)), x1 = Math.Min(Width - 1, (int)(MathF.Max(a.X, b.X) + half + 1));
            int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - half - 1)), y1 = Math.Min(Height - 1, (int)(MathF.Max(a.Y, b.Y) + half + 1));
            var d = b - a;
            float len2 = MathF.Max(d.LengthSquared(), 1e-6f);
            for (int py = y0; py <= y1; py++)
                for (int px = x0; px <= x1; px++)
                {
                    var q = new Vector2(px + 0.5f, py + 0.5f) - a;
                    float t = Math.Clamp(Vector2.Dot(q, d) / len2, 0, 1);
                    float cover = Math.Clamp(half - (q - d * t).Length() + 0.5f, 0, 1);
                    int i = py * Width + px;
                    if (cover > mask[i]) mask[i] = cover;
                }
        }
        for (int i = 0; i < mask.Length; i++)
            if (mask[i] > 0) Blend(i % Width, i / Width, c, mask[i]);
        return this;
    }

    /// <summary>A filled polygon (even-odd rule), sampled at pixel centres.</summary>
    public PixelImage Polygon(IReadOnlyList<Vector2> pts, Vector4 c)
    {
        float minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        var xs = new List<float>();
        for (int py = Math.Max(0, (int)minY); py <= Math.Min(Height - 1, (int)maxY); py++)
        {
            float y = py + 0.5f;
            xs.Clear();
            for (int k = 0; k < pts.Count; k++)
            {
                var a = pts[k]; var b = pts[(k + 1) % pts.Count];
                // Counting only one end of each edge makes a vertex lying on the scan line count
                // once where the outline passes through it. Horizontal edges never match, so the
                // division is by a nonzero height.
                if ((a.Y <= y && b.Y > y) || (b.Y <= y && a.Y > y)) xs.Add(a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            // Crossings arrive in edge order and must be sorted before being paired into inside
            // spans.
            xs.Sort();
            for (int k = 0; k + 1 < xs.Count; k += 2)
                for (int px = Math.Max(0, (int)MathF.Round(xs[k])); px < Math.Min(Width, (int)MathF.Round(xs[k + 1])); px++) Blend(px, py, c);
        }
        return this;
    }

    /// <summary>Writes <paramref name="text"/> in the 5×7 font, each font pixel <paramref name="scale"/> pixels wide; answers the width drawn.</summary>
    public float Text(string text, float x, float y, float scale, Vector4 c)
    {
        float cx = x;
        foreach (char ch in text.ToUpperInvariant())
        {
            // Each glyph row keeps its leftmost column in bit 4 and its rightmost in bit 0.
            var glyph = PixelFont.Glyph(ch);
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                    if ((glyph[row] >> (4 - col) & 1) != 0) Rect(cx + col * scale, y + row * scale, scale, scale, c);
            // Five columns and one blank make the advance; TextWidth relies on the same 6, so
            // change them together.
            cx += 6 * scale;
        }
        return cx - x - scale;
    }

    public static float TextWidth(string text, float scale) => text.Length * 6 * scale - scale;

    /// <summary>Text centred on <paramref name="cx"/>, with a drop shadow one font pixel down and right.</summary>
    public void TextCentred(string text, float cx, float y, float scale, Vector4 c, Vector4? shadow = null)
    {
        float x = cx - TextWidth(text, scale) / 2;
        // Drawn first so that the letters cover it; the offset is 0.6 of a font pixel.
        if (shadow is { } s) Text(text, x + scale * 0.6f, y + scale * 0.6f, scale, s);
        Text(text, x, y, scale, c);
    }
}
