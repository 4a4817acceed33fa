using Raylib_cs;
using Racer.Platform.Ui;

namespace Racer.Desktop.Ui;

/// <summary>
/// GPU copies of the pictures the UI shows: uploaded on first use, again only when the picture's
/// version changes, and dropped after some seconds unused (pictures of a closed screen).
/// </summary>
internal sealed unsafe class PictureTextures : IDisposable
{
    private const long KeepUnusedFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<IPicture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<IPicture> stale = [];

    public Texture2D Get(IPicture picture, long frame)
    {
        if (entries.TryGetValue(picture, out var e))
        {
            e.LastUsed = frame;
            if (e.Version != picture.Version)
            {
                if (e.Texture.Width == picture.Width && e.Texture.Height == picture.Height && picture.Pixels.Length == picture.Width * picture.Height * 4)
                    Raylib.UpdateTexture(e.Texture, picture.Pixels);
                else
                {
                    Raylib.UnloadTexture(e.Texture);
                    e.Texture = Upload(picture);
                }
                e.Version = picture.Version;
            }
            return e.Texture;
        }
        var entry = new Entry { Texture = Upload(picture), Version = picture.Version, LastUsed = frame };
        entries[picture] = entry;
        return entry.Texture;
    }

    public void DropUnused(long frame)
    {
        stale.Clear();
        foreach (var (picture, e) in entries)
            if (frame - e.LastUsed > KeepUnusedFrames) stale.Add(picture);
        foreach (var picture in stale)
        {
            Raylib.UnloadTexture(entries[picture].Texture);
            entries.Remove(picture);
        }
    }

    private static Texture2D Upload(IPicture picture)
    {
        int w = picture.Width, h = picture.Height;
        var pixels = picture.Pixels;
        // A picture whose bytes do not match its size shows as a transparent box rather than reading past the array.
        if (w <= 0 || h <= 0 || pixels == null || pixels.Length < w * h * 4)
        {
            w = Math.Max(w, 1);
            h = Math.Max(h, 1);
            pixels = new byte[w * h * 4];
        }
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
