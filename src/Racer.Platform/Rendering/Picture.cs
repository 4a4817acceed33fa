namespace Racer.Platform.Rendering;

/// <summary>
/// An image made in code: RGBA bytes, four per pixel, row 0 at the top. Textures, UI pictures and
/// track thumbnails are drawn into one of these. Drawing blends by the colour's opacity; every change
/// bumps <see cref="Version"/>, so a renderer re-uploads only what changed.
/// </summary>
public sealed class Picture : Ui.IPicture
{
    /// <summary>A name for logs and look-ups (the resource path's last part, say).</summary>
    public string Name { get; init; } = "";

    private int width, height;
    private byte[]? pixels;
    private Func<Picture>? make;

    public Picture(int width, int height)
    {
        Check(width, height);
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    public Picture(int width, int height, Color fill) : this(width, height) => Fill(fill);

    /// <summary>
    /// A picture drawn the first time its size or pixels are asked for, by <paramref name="make"/>:
    /// the game's art is made in code, and a run that never shows a picture (headless, or a screen
    /// not visited) need not pay for it.
    /// </summary>
    public Picture(Func<Picture> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        this.make = make;
    }

    private static void Check(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture must be 1..16M pixels, got {width}x{height}");
    }

    /// <summary>Whether the pixels exist yet (a picture made on demand has none until asked).</summary>
    public bool IsMade => pixels != null;

    private void EnsureMade()
    {
        if (pixels != null) return;
        lock (this)
        {
            if (pixels != null) return;
            var made = make!();
            width = made.Width;
            height = made.Height;
            var bytes = made.Pixels;
            make = null;
            pixels = bytes;
            Version++;
        }
    }

    public int Width
    {
        get
        {
            if (pixels == null) EnsureMade();
            return width;
        }
    }

    public int Height
    {
        get
        {
            if (pixels == null) EnsureMade();
            return height;
        }
    }

    /// <summary>RGBA bytes, row by row from the top. Call <see cref="MarkChanged"/> after writing them directly.</summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels == null) EnsureMade();
            return pixels!;
        }
    }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes a pixel as given, without blending; outside the picture it does nothing.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = Color.ToByte(c.R);
        Pixels[i + 1] = Color.ToByte(c.G);
        Pixels[i + 2] = Color.ToByte(c.B);
        Pixels[i + 3] = Color.ToByte(c.A);
        Version++;
    }

    /// <summary>Replaces every pixel (no blending: a clear fill makes the picture transparent).</summary>
    public Picture Fill(Color c)
    {
        byte r = Color.ToByte(c.R), g = Color.ToByte(c.G), b = Color.ToByte(c.B), a = Color.ToByte(c.A);
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
        Version++;
        return this;
    }

    /// <summary>A filled rectangle; the parts outside the picture are dropped.</summary>
    public Picture FillRect(int x, int y, int width, int height, Color c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++) Blend(px, py, c, 1f);
        Version++;
        return this;
    }

    /// <summary>A filled disc with a one-pixel soft edge.</summary>
    public Picture FillCircle(float cx, float cy, float radius, Color c)
    {
        if (radius <= 0) return this;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - radius - 1)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + radius + 1));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - radius - 1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + radius + 1));
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                if (cover > 0) Blend(px, py, c, cover);
            }
        Version++;
        return this;
    }

    /// <summary>A line of the given thickness with round ends.</summary>
    public Picture DrawLine(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        float half = Math.Max(thickness, 0.5f) / 2f;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) - half - 1)), maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(x0, x1) + half + 1));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) - half - 1)), maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(y0, y1) + half + 1));
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        for (int py = minY; py <= maxY; py++)
            for (int px = minX; px <= maxX; px++)
            {
                float qx = px + 0.5f - x0, qy = py + 0.5f - y0;
                float t = len2 < 1e-6f ? 0f : Math.Clamp((qx * dx + qy * dy) / len2, 0f, 1f);
                float ex = qx - t * dx, ey = qy - t * dy;
                float cover = Math.Clamp(half - MathF.Sqrt(ex * ex + ey * ey) + 0.5f, 0f, 1f);
                if (cover > 0) Blend(px, py, c, cover);
            }
        Version++;
        return this;
    }

    /// <summary>A gradient over a rectangle, from <paramref name="from"/> at the top (or left) to <paramref name="to"/>.</summary>
    public Picture Gradient(int x, int y, int width, int height, Color from, Color to, bool vertical = true)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        int span = Math.Max(1, (vertical ? height : width) - 1);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                float t = (vertical ? py - y : px - x) / (float)span;
                Blend(px, py, Color.Lerp(from, to, t), 1f);
            }
        Version++;
        return this;
    }

    /// <summary>The whole picture as a gradient.</summary>
    public Picture Gradient(Color from, Color to, bool vertical = true) => Gradient(0, 0, Width, Height, from, to, vertical);

    /// <summary>Source-over blending of <paramref name="c"/> with coverage <paramref name="cover"/>.</summary>
    private void Blend(int x, int y, Color c, float cover)
    {
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.A * cover, 0f, 1f);
        if (a >= 0.999f)
        {
            Pixels[i] = Color.ToByte(c.R); Pixels[i + 1] = Color.ToByte(c.G); Pixels[i + 2] = Color.ToByte(c.B); Pixels[i + 3] = 255;
            return;
        }
        float da = Pixels[i + 3] / 255f;
        float outA = a + da * (1 - a);
        if (outA <= 0) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dst = Pixels[i + k] / 255f;
            Pixels[i + k] = Color.ToByte((src * a + dst * da * (1 - a)) / outA);
        }
        Pixels[i + 3] = Color.ToByte(outA);
    }
}
