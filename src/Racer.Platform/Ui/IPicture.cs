namespace Racer.Platform.Ui;

/// <summary>
/// What an <see cref="Image"/> shows: pixels made in code, row by row from the top, 4 bytes each (RGBA).
/// A painter uploads the pixels once and again only when <see cref="Version"/> changes.
/// </summary>
public interface IPicture
{
    int Width { get; }

    int Height { get; }

    /// <summary>Width × Height × 4 bytes.</summary>
    byte[] Rgba { get; }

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
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Rgba"/>, so the painter uploads it again.</summary>
    public void Changed() => Version++;

    public void SetPixel(int x, int y, Rgba c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(c.R);
        Rgba[i + 1] = ToByte(c.G);
        Rgba[i + 2] = ToByte(c.B);
        Rgba[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
