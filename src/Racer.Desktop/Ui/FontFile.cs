using System.Buffers.Binary;

namespace Racer.Desktop.Ui;

/// <summary>
/// What the glyph atlas needs to know of a TrueType or OpenType file before rasterising anything from it:
/// which characters it maps to a glyph (its character map) and its line metrics. Only the table directory,
/// the "cmap" and the "hhea" tables are read, so looking over every font on the machine stays cheap.
/// Collections (.ttc) are not read.
/// </summary>
internal sealed class FontFile
{
    private readonly int[] starts;
    private readonly int[] ends;

    private FontFile(string path, int[] starts, int[] ends, int ascender, int descender)
    {
        Path = path;
        this.starts = starts;
        this.ends = ends;
        Ascender = ascender;
        Descender = descender;
    }

    public string Path { get; }

    /// <summary>Font units above the baseline (hhea).</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline, negative (hhea).</summary>
    public int Descender { get; }

    /// <summary>Where the baseline sits below the top of a line rasterised at <paramref name="pixelHeight"/>, as stb_truetype scales it.</summary>
    public float Baseline(float pixelHeight) => Ascender - Descender <= 0 ? pixelHeight * 0.8f : pixelHeight * Ascender / (float)(Ascender - Descender);

    public bool Covers(int codepoint)
    {
        int lo = 0, hi = starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codepoint < starts[mid]) hi = mid - 1;
            else if (codepoint > ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads the file's character map; null for a file that is not a font we can read.</summary>
    public static FontFile? TryRead(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var header = Read(stream, 0, 12);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(header);
            if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) return null; // TrueType, "OTTO", "true"
            int tables = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4));
            var directory = Read(stream, 12, tables * 16);
            long cmapAt = -1, hheaAt = -1;
            int cmapLength = 0;
            for (int i = 0; i < tables; i++)
            {
                var entry = directory.AsSpan(i * 16, 16);
                uint t = BinaryPrimitives.ReadUInt32BigEndian(entry);
                uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                if (t == 0x636D6170) { cmapAt = offset; cmapLength = (int)Math.Min(length, 16u << 20); } // "cmap"
                else if (t == 0x68686561) hheaAt = offset; // "hhea"
            }
            if (cmapAt < 0 || hheaAt < 0) return null;
            var hhea = Read(stream, hheaAt, 8);
            int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
            int descender = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
            var cmap = Read(stream, cmapAt, cmapLength);
            var ranges = ReadCmap(cmap);
            if (ranges == null || ranges.Count == 0) return null;
            ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
            var merged = new List<(int Start, int End)>();
            foreach (var r in ranges)
            {
                if (merged.Count > 0 && r.Start <= merged[^1].End + 1) merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
                else merged.Add(r);
            }
            return new FontFile(path, [.. merged.Select(m => m.Start)], [.. merged.Select(m => m.End)], ascender, descender);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or EndOfStreamException)
        {
            return null;
        }
    }

    private static byte[] Read(Stream s, long at, int count)
    {
        var buffer = new byte[count];
        s.Position = at;
        s.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>The ranges of characters that map to a real glyph, from the best Unicode subtable (format 12, else 4).</summary>
    private static List<(int Start, int End)>? ReadCmap(byte[] cmap)
    {
        var span = cmap.AsSpan();
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = span.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (offset + 2 > cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) return null;
        var table = span[best..];
        var result = new List<(int, int)>();
        if (bestRank == 2)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
            for (int g = 0; g < groups; g++)
            {
                var grp = table.Slice(16 + g * 12, 12);
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(grp);
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                // A group starting at glyph 0 maps its first character to "no glyph".
                if (glyph == 0) start++;
                if (end >= start) result.Add((start, end));
            }
            return result;
        }
        int segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        var endCodes = table[14..];
        var startCodes = table[(16 + segments * 2)..];
        var deltas = table[(16 + segments * 4)..];
        var rangeOffsets = table[(16 + segments * 6)..];
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(endCodes[(s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(startCodes[(s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(s * 2)..]);
            if (start == 0xFFFF) continue;
            if (rangeOffset == 0)
            {
                // Glyph = (c + delta) mod 65536; only the one character that lands on 0 has no glyph.
                int zero = (65536 - delta) & 0xFFFF;
                if (zero >= start && zero <= end)
                {
                    if (zero > start) result.Add((start, zero - 1));
                    if (zero < end) result.Add((zero + 1, end));
                }
                else result.Add((start, end));
                continue;
            }
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                int at = s * 2 + rangeOffset + (c - start) * 2;
                int glyph = at + 2 <= rangeOffsets.Length ? BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[at..]) : 0;
                if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0) { result.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) result.Add((runStart, end));
        }
        return result;
    }
}
