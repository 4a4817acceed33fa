using System.Text;
using Raylib_cs;
using Racer.Platform.Diagnostics;

namespace Racer.Desktop.Ui;

/// <summary>
/// The two faces the UI draws with: DejaVu Sans regular and bold, rasterised once at a large size with
/// mipmaps so that both big titles and small captions stay smooth. Without the font files, raylib's
/// built-in pixel font stands in for both (with a warning).
/// </summary>
internal sealed unsafe class UiFonts : IDisposable
{
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu/";
    private const int RasterSize = 64;

    private readonly bool ownsFonts;

    public UiFonts(Log log)
    {
        var codepoints = GlyphSet();
        var regular = TryLoad(FontFolder + "DejaVuSans.ttf", codepoints);
        var bold = TryLoad(FontFolder + "DejaVuSans-Bold.ttf", codepoints);
        if (regular is { } r)
        {
            Regular = r;
            Bold = bold ?? r;
            ownsFonts = true;
            if (bold == null) log.Warn($"no bold font at {FontFolder}DejaVuSans-Bold.ttf; bold labels use the regular face");
        }
        else
        {
            if (bold is { } b) Raylib.UnloadFont(b);
            log.Warn($"no font at {FontFolder}DejaVuSans.ttf (the fonts-dejavu-core package); the UI uses raylib's built-in font");
            Regular = Raylib.GetFontDefault();
            Bold = Regular;
        }
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public Font Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/> pixels, as raylib lays it out with no extra spacing.</summary>
    public static float Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        float scale = size / font.BaseSize, width = 0;
        foreach (var rune in text.EnumerateRunes()) width += Advance(font, rune.Value) * scale;
        return width;
    }

    private static float Advance(Font font, int codepoint)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        float advance = font.Glyphs[i].AdvanceX;
        return advance != 0 ? advance : font.Recs[i].Width;
    }

    private static Font? TryLoad(string path, int[] codepoints)
    {
        if (!File.Exists(path)) return null;
        var font = Raylib.LoadFontEx(path, RasterSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) return null;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    // Latin-1 covers the names and numbers the game shows; the extras are the typographic marks its texts
    // use (the gift dialog's ’), currency, arrows and a few symbols for icons.
    private static int[] GlyphSet()
    {
        var set = new List<int>();
        for (int c = 32; c <= 126; c++) set.Add(c);
        for (int c = 160; c <= 255; c++) set.Add(c);
        set.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x00D7,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x2713, 0x2715,
            0x266A, 0x26A0, 0x2039, 0x203A]);
        return [.. set];
    }

    /// <summary>A NUL-terminated UTF-8 copy, for raylib's pointer overloads.</summary>
    public static byte[] Utf8(ReadOnlySpan<char> text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (!ownsFonts) return;
        Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
