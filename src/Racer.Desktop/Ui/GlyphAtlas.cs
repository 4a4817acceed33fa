using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Racer.Platform.Diagnostics;

namespace Racer.Desktop.Ui;

/// <summary>One glyph as drawn: its character and the box its advance takes on screen (for tests that look at what was drawn).</summary>
internal readonly record struct DrawnGlyph(int Codepoint, Rectangle Box, DrawnAs As);

/// <summary>How a glyph showed: its picture, the box of a character no font has, or not yet (still to be rasterised).</summary>
internal enum DrawnAs { Glyph, Box, NotYet }

/// <summary>
/// The interface's glyphs, from DejaVu Sans (regular and bold) and, for characters it lacks, from the
/// other fonts found on the machine (the Noto Sans families first). Glyphs are rasterised once at a
/// large size into atlas pages with mipmaps, so big titles and small captions both stay smooth. The
/// Latin set is made at start (rasterised on a worker thread while the window opens, then put on one page
/// sized to fit it, its mipmaps made in memory); any other character is added the first time it is drawn, a few each
/// frame within a small time budget so a long name in a new script never stalls a frame (until then
/// it takes its place but is not drawn yet). A character that no font has is drawn as one visible box.
/// The fallback fonts are looked over on a worker thread at start (only their character maps are read).
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int RasterSize = 64;
    private const int StartPageSize = 2048;
    // Glyphs added while the game runs go on small pages, so making a page's mipmaps again after an
    // addition costs little (a 2048-pixel page took 13-50 ms on the software renderer; 512 is 1/16 of that).
    private const int GrowthPageSize = 512;
    private const int MaxPages = 48;
    private const int Gap = 6;
    private const double BudgetMs = 3.0;
    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu/";

    private enum Kind : byte { Ready, Pending, Missing, Invisible }

    /// <summary>
    /// A glyph: its picture at <see cref="RasterSize"/> (offsets and advance in those pixels) and, for one
    /// added while running, also at <see cref="SmallRasterSize"/> for small text (those pages have no mipmaps).
    /// </summary>
    private readonly record struct Glyph(Kind Kind, int Page, Rectangle Source, float OffsetX, float OffsetY, float Advance)
    {
        public int SmallPage { get; init; } = -1;
        public Rectangle SmallSource { get; init; }
        public float SmallOffsetX { get; init; }
        public float SmallOffsetY { get; init; }
    }

    /// <summary>Glyphs added while running are made at this size too, and drawn from it below <see cref="SmallTextBelow"/> pixels.</summary>
    public const int SmallRasterSize = 32;
    private const float SmallTextBelow = 44f;

    private sealed class Face(FontFile file, float baselineShift)
    {
        public readonly FontFile File = file;
        public readonly float BaselineShift = baselineShift;
        public byte[]? Data;
        public Task<byte[]>? Reading;
        public bool Failed;

        /// <summary>True once the file's bytes are here; reads them on a worker thread the first time, so no frame waits for the disk.</summary>
        public bool Ready(Log log)
        {
            if (Data != null) return true;
            Reading ??= Task.Run(() => System.IO.File.ReadAllBytes(File.Path));
            if (!Reading.IsCompleted) return false;
            if (Reading.Status == TaskStatus.RanToCompletion) Data = Reading.Result;
            else
            {
                Failed = true;
                log.Info($"font {File.Path} cannot be read: {Reading.Exception?.GetBaseException().Message}");
            }
            return true;
        }
    }

    private readonly Log log;
    private readonly Face? regularMain, boldMain;
    private readonly Task<(List<Face> Regular, List<Face> Bold)> fallbackScan;
    private List<Face>? regularFallbacks, boldFallbacks;
    private readonly Dictionary<long, Glyph> glyphs = [];
    private readonly Queue<(int Codepoint, bool Bold)> waiting = new();
    private readonly HashSet<long> queued = [];
    private readonly List<(int Codepoint, bool Bold)> later = [];
    private readonly List<Texture2D> pages = [];
    private int pageSize = StartPageSize;
    private bool mipmapped = true;
    private readonly HashSet<int> dirtyPages = [];
    private readonly float primaryBaseline;
    private int penX = Gap, penY = Gap, rowHeight;

    public GlyphAtlas(Log log)
    {
        this.log = log;
        var start = TakeStartSet();
        var regularFile = start.Regular;
        var boldFile = start.Bold;
        primaryBaseline = (regularFile ?? boldFile)?.Baseline(RasterSize) ?? RasterSize * 0.76f;
        if (regularFile != null) regularMain = new Face(regularFile, 0f) { Data = start.RegularData, Failed = start.RegularFailed };
        if (boldFile != null) boldMain = new Face(boldFile, primaryBaseline - boldFile.Baseline(RasterSize)) { Data = start.BoldData, Failed = start.BoldFailed };
        if (regularFile == null)
            log.Problem($"no font at {DejaVuFolder}DejaVuSans.ttf (the fonts-dejavu-core package); the interface uses whatever fonts the machine has");
        else if (boldFile == null)
            log.Problem($"no bold font at {DejaVuFolder}DejaVuSans-Bold.ttf; bold labels use the regular face");
        foreach (var line in start.Problems) log.Info(line);
        float baseline = primaryBaseline;
        fallbackScan = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            var found = ScanFallbacks(baseline);
            log.Info($"glyph atlas: {found.Item1.Count + found.Item2.Count} fallback fonts looked over in {clock.Elapsed.TotalMilliseconds:0} ms (worker thread)");
            return found;
        });

        // The Latin set is there from the first frame, on a page just big enough for it.
        var made = Stopwatch.StartNew();
        pageSize = StartPageSizeFor(start.Glyphs);
        // The first page is put together in memory, its mipmaps too, and sent once: a texture update per
        // glyph and the driver's own mipmaps cost the software renderer many times more than the copies.
        int levels = BitOperations.Log2((uint)pageSize) + 1;
        nuint total = 0;
        for (int l = 0; l < levels; l++) total += (nuint)(pageSize >> l) * (nuint)(pageSize >> l);
        staging = (ushort*)NativeMemory.Alloc(total, sizeof(ushort));
        try
        {
            new Span<ushort>(staging, pageSize * pageSize).Fill(BlankPixel);
            pages.Add(default);
            foreach (var (cp, bold, fromBold, raster) in start.Glyphs) Add(cp, bold, raster, fromBold ? boldMain! : regularMain!);
            HalveDown(staging, pageSize, levels);
            var image = new Raylib_cs.Image { Data = staging, Width = pageSize, Height = pageSize, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
            var first = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(first, TextureFilter.Trilinear);
            pages[0] = first;
            dirtyPages.Remove(0);
        }
        finally
        {
            NativeMemory.Free(staging);
            staging = null;
        }
        FlushPages();
        log.Info($"glyph atlas: {glyphs.Count} glyphs made at start in {start.Milliseconds + made.Elapsed.TotalMilliseconds:0} ms ({start.Milliseconds:0} ms of it on a worker thread)");
        pageSize = GrowthPageSize;
        mipmapped = false;
        mipmappedPages = pages.Count;
        NewPage();
    }

    /// <summary>
    /// The start set's glyphs as rasterised pictures, made off the main thread: the fonts read, the
    /// faces' failures, and for each character the face it came from.
    /// </summary>
    private sealed class StartSet
    {
        public FontFile? Regular, Bold;
        public byte[]? RegularData, BoldData;
        public bool RegularFailed, BoldFailed;
        public readonly List<string> Problems = [];
        public readonly List<(int Codepoint, bool Bold, bool FromBold, Raster Raster)> Glyphs = [];
        public double Milliseconds;
    }

    private static readonly object earlyLock = new();
    private static Task<StartSet>? early;

    /// <summary>
    /// Starts rasterising the start set on a worker thread, so that it is ready when the first atlas is
    /// made (the window's opening takes longer). The next atlas made takes it; later ones make their own.
    /// </summary>
    public static void BeginStartSet()
    {
        lock (earlyLock) early ??= Task.Run(MakeStartSet);
    }

    private static StartSet TakeStartSet()
    {
        Task<StartSet>? task;
        lock (earlyLock)
        {
            task = early;
            early = null;
        }
        if (task != null)
        {
            try { return task.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        return MakeStartSet();
    }

    private static StartSet MakeStartSet()
    {
        var clock = Stopwatch.StartNew();
        var set = new StartSet
        {
            Regular = FontFile.TryRead(DejaVuFolder + "DejaVuSans.ttf"),
            Bold = FontFile.TryRead(DejaVuFolder + "DejaVuSans-Bold.ttf"),
        };
        byte[]? Read(FontFile? file, ref bool failed)
        {
            if (file == null) return null;
            try { return File.ReadAllBytes(file.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = true;
                set.Problems.Add($"font {file.Path} cannot be read: {e.Message}");
                return null;
            }
        }
        set.RegularData = Read(set.Regular, ref set.RegularFailed);
        set.BoldData = Read(set.Bold, ref set.BoldFailed);
        foreach (int cp in StartCharacters())
        {
            foreach (bool bold in (ReadOnlySpan<bool>)[false, true])
            {
                // As the atlas picks a face before the fallbacks are known: the bold one, else the regular one.
                bool fromBold = bold && set.Bold != null && !set.BoldFailed && set.Bold.Covers(cp);
                if (!fromBold && (set.Regular == null || set.RegularFailed || !set.Regular.Covers(cp))) continue;
                var file = fromBold ? set.Bold! : set.Regular!;
                var data = fromBold ? set.BoldData! : set.RegularData!;
                if (!Bitmap(data, cp, RasterSize, out var raster))
                {
                    if (fromBold) set.BoldFailed = true;
                    else set.RegularFailed = true;
                    set.Problems.Add($"font {file.Path} cannot be rasterised");
                    continue;
                }
                set.Glyphs.Add((cp, bold, fromBold, raster));
            }
        }
        set.Milliseconds = clock.Elapsed.TotalMilliseconds;
        return set;
    }

    /// <summary>The smallest square page (of 512, 1024 or 2048 pixels) that the glyphs fill row by row as <see cref="Reserve"/> does.</summary>
    private static int StartPageSizeFor(List<(int Codepoint, bool Bold, bool FromBold, Raster Raster)> start)
    {
        foreach (int size in (ReadOnlySpan<int>)[512, 1024])
        {
            int x = Gap, y = Gap, row = 0;
            bool fits = true;
            foreach (var (cp, _, _, r) in start)
            {
                if (r.Width <= 0 || cp == ' ') continue;
                if (x + r.Width + Gap > size)
                {
                    x = Gap;
                    y += row + Gap;
                    row = 0;
                }
                if (y + r.Height + Gap > size) { fits = false; break; }
                x += r.Width + Gap;
                row = Math.Max(row, r.Height);
            }
            if (fits) return size;
        }
        return StartPageSize;
    }

    /// <summary>Goes up whenever glyphs are added, so laid-out text knows to measure again.</summary>
    public int Version { get; private set; }

    /// <summary>Set by tests: every glyph drawn is added here.</summary>
    public List<DrawnGlyph>? Record { get; set; }

    /// <summary>Whether some font has the character (false also while the fallback fonts are still being looked over).</summary>
    public bool CanShow(int codepoint) => FaceFor(codepoint, false) != null;

    /// <summary>Rasterises waiting glyphs for up to a few milliseconds; call once a frame before drawing.</summary>
    public void Update()
    {
        if (regularFallbacks == null && fallbackScan.IsCompleted)
        {
            (regularFallbacks, boldFallbacks) = fallbackScan.Status == TaskStatus.RanToCompletion ? fallbackScan.Result : ([], []);
            // Characters that waited for the scan are looked at again.
            var pendingKeys = glyphs.Where(g => g.Value.Kind is Kind.Pending or Kind.Missing).Select(g => g.Key).ToList();
            foreach (var k in pendingKeys) glyphs.Remove(k);
            Version++;
        }
        if (waiting.Count == 0) return;
        var clock = Stopwatch.StartNew();
        int done = 0;
        later.Clear();
        while (waiting.Count > 0 && clock.Elapsed.TotalMilliseconds < BudgetMs)
        {
            var (cp, bold) = waiting.Dequeue();
            // A font still being read from disk: its glyphs wait for a later frame.
            if (FaceFor(cp, bold) is { } face && !face.Ready(log)) { later.Add((cp, bold)); continue; }
            queued.Remove(Key(cp, bold));
            Rasterise(cp, bold);
            done++;
        }
        foreach (var w in later) waiting.Enqueue(w);
        FlushPages();
        Version++;
        Rasterised += done;
        SlowestUpdateMs = Math.Max(SlowestUpdateMs, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Glyphs added after the start, and the longest an update that added some took (ms), for the log at the end.</summary>
    public int Rasterised { get; private set; }

    public double SlowestUpdateMs { get; private set; }

    /// <summary>Width of a line (in drawing order) at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        float scale = size / RasterSize, width = 0;
        foreach (var rune in text.EnumerateRunes()) width += Get(rune.Value, bold).Advance * scale;
        return width;
    }

    /// <summary>Draws a line (in drawing order) with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color colour, bool bold)
    {
        float scale = size / RasterSize;
        float x = position.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var g = Get(rune.Value, bold);
            float advance = g.Advance * scale;
            switch (g.Kind)
            {
                case Kind.Ready when g.SmallPage >= 0 && size < SmallTextBelow:
                    if (g.SmallSource.Width > 0 && g.SmallSource.Height > 0)
                    {
                        float k = size / SmallRasterSize;
                        var dest = new Rectangle(x + g.SmallOffsetX * k, position.Y + g.SmallOffsetY * k, g.SmallSource.Width * k, g.SmallSource.Height * k);
                        Raylib.DrawTexturePro(pages[g.SmallPage], g.SmallSource, dest, Vector2.Zero, 0f, colour);
                    }
                    break;
                case Kind.Ready:
                    if (g.Source.Width > 0 && g.Source.Height > 0)
                    {
                        var dest = new Rectangle(x + g.OffsetX * scale, position.Y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
                        Raylib.DrawTexturePro(pages[g.Page], g.Source, dest, Vector2.Zero, 0f, colour);
                    }
                    break;
                case Kind.Missing:
                    // One box per character that no font has, never a question mark.
                    float thick = MathF.Max(1f, size * 0.06f);
                    var box = new Rectangle(x + size * 0.08f, position.Y + size * 0.2f, size * 0.5f, size * 0.62f);
                    Raylib.DrawRectangleLinesEx(box, thick, colour);
                    break;
            }
            if (g.Kind != Kind.Invisible || advance > 0)
                Record?.Add(new DrawnGlyph(rune.Value, new Rectangle(x, position.Y, advance, size),
                    g.Kind switch { Kind.Missing => DrawnAs.Box, Kind.Pending => DrawnAs.NotYet, _ => DrawnAs.Glyph }));
            x += advance;
        }
    }

    private Glyph Get(int cp, bool bold)
    {
        long key = Key(cp, bold);
        if (glyphs.TryGetValue(key, out var g)) return g;
        if (IsZeroWidth(cp) && FaceFor(cp, bold) == null)
            return glyphs[key] = new Glyph(Kind.Invisible, 0, default, 0, 0, 0);
        var face = FaceFor(cp, bold);
        if (face == null)
        {
            // Not known yet while the fallbacks are looked over: hold its place, decide once they are.
            var kind = regularFallbacks == null ? Kind.Pending : Kind.Missing;
            return glyphs[key] = new Glyph(kind, 0, default, 0, 0, RasterSize * 0.66f);
        }
        if (queued.Add(key)) waiting.Enqueue((cp, bold));
        return new Glyph(Kind.Pending, 0, default, 0, 0, RasterSize * 0.55f);
    }

    private Face? FaceFor(int cp, bool bold)
    {
        if (bold)
        {
            if (boldMain != null && boldMain.File.Covers(cp) && !boldMain.Failed) return boldMain;
            if (boldFallbacks != null) foreach (var f in boldFallbacks) if (!f.Failed && f.File.Covers(cp)) return f;
        }
        if (regularMain != null && regularMain.File.Covers(cp) && !regularMain.Failed) return regularMain;
        if (regularFallbacks != null) foreach (var f in regularFallbacks) if (!f.Failed && f.File.Covers(cp)) return f;
        return null;
    }

    private void Rasterise(int cp, bool bold)
    {
        var face = FaceFor(cp, bold);
        if (face == null) return;
        if (face.Data == null)
        {
            // Later glyphs' fonts are read before this is called.
            if (face.Reading == null || !face.Ready(log) || face.Data == null) return;
        }
        if (!Bitmap(face.Data, cp, RasterSize, out var big))
        {
            face.Failed = true;
            log.Info($"font {face.File.Path} cannot be rasterised");
            return;
        }
        Add(cp, bold, big, face);
    }

    private void Add(int cp, bool bold, Raster big, Face face)
    {
        long key = Key(cp, bold);
        if (big.Width <= 0 || cp == ' ')
        {
            glyphs[key] = new Glyph(Kind.Ready, 0, default, 0, 0, big.Advance);
            return;
        }
        if (!Place(big, out int page, out var rect))
        {
            glyphs[key] = new Glyph(Kind.Missing, 0, default, 0, 0, RasterSize * 0.66f);
            return;
        }
        var glyph = new Glyph(Kind.Ready, page, rect, big.OffsetX, big.OffsetY + face.BaselineShift, big.Advance != 0 ? big.Advance : big.Width);
        // Pages made while running have no mipmaps (making them again stalled the frame), so small text
        // gets a picture of its own size rather than a big one shrunk.
        if (!mipmapped && Bitmap(face.Data!, cp, SmallRasterSize, out var small) && small.Width > 0 && Place(small, out int smallPage, out var smallRect))
        {
            float half = (float)SmallRasterSize / RasterSize;
            glyph = glyph with
            {
                SmallPage = smallPage,
                SmallSource = smallRect,
                SmallOffsetX = small.OffsetX,
                SmallOffsetY = small.OffsetY + face.BaselineShift * half,
            };
        }
        glyphs[key] = glyph;
    }

    private readonly record struct Raster(int Width, int Height, float OffsetX, float OffsetY, float Advance, byte[] Pixels);

    /// <summary>One glyph rasterised at <paramref name="size"/> pixels, as grey-alpha pixels (grey white everywhere, coverage in alpha).</summary>
    private static bool Bitmap(byte[] font, int cp, int size, out Raster raster)
    {
        raster = default;
        int codepoint = cp;
        GlyphInfo* info;
        fixed (byte* data = font) info = Raylib.LoadFontData(data, font.Length, size, &codepoint, 1, FontType.Default);
        if (info == null) return false;
        try
        {
            var image = info[0].Image;
            int w = image.Data == null ? 0 : image.Width, h = image.Data == null ? 0 : image.Height;
            if (w <= 0 || h <= 0) w = h = 0;
            // Grey stays white everywhere so filtering never darkens the edges; coverage goes to alpha.
            var pixels = new byte[w * h * 2];
            var src = (byte*)image.Data;
            for (int i = 0; i < w * h; i++)
            {
                pixels[i * 2] = 255;
                pixels[i * 2 + 1] = src[i];
            }
            raster = new Raster(w, h, info[0].OffsetX, info[0].OffsetY, info[0].AdvanceX, pixels);
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    private bool Place(Raster raster, out int page, out Rectangle rect)
    {
        rect = default;
        if (!Reserve(raster.Width, raster.Height, out page, out int x, out int y)) return false;
        rect = new Rectangle(x, y, raster.Width, raster.Height);
        if (staging != null && page == 0)
        {
            var from = MemoryMarshal.Cast<byte, ushort>(raster.Pixels.AsSpan());
            for (int row = 0; row < raster.Height; row++)
                from.Slice(row * raster.Width, raster.Width).CopyTo(new Span<ushort>(staging + (long)(y + row) * pageSize + x, raster.Width));
        }
        else
            fixed (byte* p = raster.Pixels) Raylib.UpdateTextureRec(pages[page], rect, p);
        dirtyPages.Add(page);
        return true;
    }

    private bool Reserve(int w, int h, out int page, out int x, out int y)
    {
        if (w + 2 * Gap > pageSize || h + 2 * Gap > pageSize) { page = x = y = 0; return false; }
        if (penX + w + Gap > pageSize)
        {
            penX = Gap;
            penY += rowHeight + Gap;
            rowHeight = 0;
        }
        if (penY + h + Gap > pageSize)
        {
            if (pages.Count >= MaxPages) { page = x = y = 0; return false; }
            NewPage();
        }
        page = pages.Count - 1;
        x = penX;
        y = penY;
        penX += w + Gap;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }

    private void NewPage()
    {
        // White with no coverage, from native memory: a managed page would stay behind as garbage on the
        // large object heap until a full collection.
        nuint pixels = (nuint)pageSize * (nuint)pageSize;
        var blank = (ushort*)NativeMemory.Alloc(pixels, sizeof(ushort));
        try
        {
            new Span<ushort>(blank, (int)pixels).Fill(BlankPixel);
            var image = new Raylib_cs.Image { Data = blank, Width = pageSize, Height = pageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            pages.Add(Raylib.LoadTextureFromImage(image));
        }
        finally
        {
            NativeMemory.Free(blank);
        }
        penX = Gap;
        penY = Gap;
        rowHeight = 0;
        dirtyPages.Add(pages.Count - 1);
    }

    private void FlushPages()
    {
        foreach (int i in dirtyPages)
        {
            var t = pages[i];
            if (i < mipmappedPages)
            {
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            pages[i] = t;
        }
        dirtyPages.Clear();
    }

    /// <summary>
    /// Fills in the mipmap levels that follow level 0 of a square grey-alpha picture, each pixel the mean of
    /// the four below it (the grey is white everywhere, so only the coverage is averaged).
    /// </summary>
    internal static void HalveDown(ushort* level0, int size, int levels)
    {
        byte* src = (byte*)level0;
        for (int l = 1; l < levels; l++)
        {
            int from = size >> (l - 1), to = size >> l;
            byte* dst = src + (long)from * from * 2;
            for (int y = 0; y < to; y++)
            {
                byte* a = src + (long)(2 * y) * from * 2, b = a + from * 2, d = dst + (long)y * to * 2;
                for (int x = 0; x < to; x++)
                {
                    d[2 * x] = 255;
                    d[2 * x + 1] = (byte)((a[4 * x + 1] + a[4 * x + 3] + b[4 * x + 1] + b[4 * x + 3] + 2) >> 2);
                }
            }
            src = dst;
        }
    }

    // Grey 255 and coverage 0, as one grey-alpha pixel in memory.
    private static readonly ushort BlankPixel = BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00;

    // The first page while it is put together at start, else null.
    private ushort* staging;

    // Pages below this index were made at start and have mipmaps.
    private int mipmappedPages = int.MaxValue;

    private static long Key(int cp, bool bold) => (long)cp << 1 | (bold ? 1L : 0L);

    private static bool IsZeroWidth(int cp)
    {
        if (cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF) return true;
        if (cp is >= 0xFE00 and <= 0xFE0F) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format or UnicodeCategory.Control;
    }

    /// <summary>
    /// Every font on the machine that may stand in for DejaVu Sans: the Noto Sans families first (their
    /// plain face, then one per script), then any other font. Colour emoji fonts are left out: they
    /// hold bitmaps the rasteriser cannot draw, so emoji stay boxes.
    /// </summary>
    private static (List<Face>, List<Face>) ScanFallbacks(float primaryBaseline)
    {
        var files = new List<string>();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts") })
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                files.AddRange(Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories)
                    .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        static int Rank(string path)
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (name.StartsWith("NotoSans-", StringComparison.Ordinal)) return 0;
            if (name.StartsWith("NotoSans", StringComparison.Ordinal)) return 1;
            if (name.StartsWith("Noto", StringComparison.Ordinal)) return 2;
            return 3;
        }
        static bool Styled(string name, string style) => name.Contains(style, StringComparison.OrdinalIgnoreCase);
        var usable = files
            .Where(f => !f.StartsWith(DejaVuFolder, StringComparison.Ordinal) || !Path.GetFileName(f).StartsWith("DejaVuSans", StringComparison.Ordinal))
            .Where(f => !Styled(Path.GetFileName(f), "Emoji"))
            .Distinct()
            .OrderBy(Rank).ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
        string[] notPlain = ["Bold", "Italic", "Oblique", "Light", "Thin", "Black", "Medium", "SemiBold", "ExtraBold", "Condensed", "Mono", "Display", "UI-"];
        var regular = new List<Face>();
        var bold = new List<Face>();
        foreach (var path in usable)
        {
            string name = Path.GetFileNameWithoutExtension(path);
            bool isBold = name.EndsWith("-Bold", StringComparison.Ordinal);
            bool isPlain = !notPlain.Any(s => Styled(name, s));
            if (!isBold && !isPlain) continue;
            var file = FontFile.TryRead(path);
            if (file == null) continue;
            var face = new Face(file, primaryBaseline - file.Baseline(RasterSize));
            (isBold ? bold : regular).Add(face);
        }
        return (regular, bold);
    }

    // Latin-1 covers the names and numbers the game shows; the extras are the typographic marks its texts
    // use (the gift dialog's ’), currency, arrows and a few symbols for icons.
    private static IEnumerable<int> StartCharacters()
    {
        for (int c = 32; c <= 126; c++) yield return c;
        for (int c = 160; c <= 255; c++) yield return c;
        foreach (int c in new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x00D7,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x2713, 0x2715,
            0x266A, 0x26A0, 0x2039, 0x203A }) yield return c;
    }

    public void Dispose()
    {
        if (Rasterised > 0) log.Info($"glyph atlas: {Rasterised} glyphs added while running, the slowest frame's share {SlowestUpdateMs:0.0} ms");
        foreach (var t in pages) Raylib.UnloadTexture(t);
        pages.Clear();
    }
}
