namespace Racer.Platform.Ui;

/// <summary>
/// What an <see cref="Image"/> shows: pixels made in code, row by row from the top, 4 bytes each (RGBA).
/// A painter uploads the pixels once and again only when <see cref="Version"/> changes.
/// The members are those of the renderer's Picture, so that class can serve here as it is.
/// </summary>
public interface IPicture
{
    int Width { get; }

    int Height { get; }

    /// <summary>Width × Height × 4 bytes.</summary>
    byte[] Pixels { get; }

    /// <summary>Bumped by whoever changes the pixels.</summary>
    int Version { get; }
}

/// <summary>A picture held in memory; enough for pictures drawn in code until the renderer has its own.</summary>
public sealed class PixelPicture : IPicture
{
    public PixelPicture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a picture size");
        rgba ??= new byte[width * height * 4];
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}×{height} needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Call after writing <see cref="Pixels"/> directly, so the painter uploads them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Writes one pixel as given (no blending); outside the picture it does nothing.</summary>
    public void SetPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
        Version++;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
