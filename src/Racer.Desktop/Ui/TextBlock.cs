using Racer.Platform.Ui;

namespace Racer.Desktop.Ui;

/// <summary>
/// A label's text laid out for its box: wrapped lines in drawing order (right-to-left runs turned),
/// cut with an ellipsis where a line still does not fit, and the font size that fits. Worked out again
/// only when the text, the box, the style or the glyph atlas changes, so drawing an unchanged label
/// allocates nothing.
/// </summary>
internal sealed class TextBlock
{
    public const string Ellipsis = "…";

    // The lines shown, one after another in one buffer: a one-line text that fits is copied, not cut into strings.
    private readonly List<(int Start, int Length)> lines = [];
    private readonly List<float> widths = [];
    private char[] lineChars = [];
    private int lineCharCount;

    // A copy of the text laid out (not the caller's string or buffer, which may be reused).
    private char[] source = [];
    private int sourceLength = -1;
    private float boxWidth, boxHeight, requestedSize, minSize, lineSpacing;
    private bool bold, wrap, shrink, ellipsis;
    private int atlasVersion = -1;

    public long LastUsedFrame;

    // For a text field's caret: what it last showed and when it last moved, so it blinks from there.
    public string? CaretText;
    public int CaretAt;
    public double BlinkStart;

    public float Size { get; private set; }

    public int LineCount => lines.Count;

    public ReadOnlySpan<char> Line(int i) => lineChars.AsSpan(lines[i].Start, lines[i].Length);

    public float Width(int i) => widths[i];

    /// <summary>Distance between the tops of two lines.</summary>
    public float LineStep => Size * lineSpacing;

    public float Height => lines.Count == 0 ? 0 : Size + (lines.Count - 1) * LineStep;

    public void Update(GlyphAtlas atlas, ReadOnlySpan<char> text, float width, float height, float size, float minimum, float spacing, bool isBold, bool wrapLines,
        bool autoShrink, bool cutWithEllipsis = false)
    {
        // Game code often builds an equal string every frame ("Score : " + score); that is no change.
        if (sourceLength == text.Length && text.SequenceEqual(source.AsSpan(0, sourceLength)) && width == boxWidth && height == boxHeight
            && size == requestedSize && minimum == minSize && spacing == lineSpacing && isBold == bold && wrapLines == wrap && autoShrink == shrink
            && cutWithEllipsis == ellipsis && atlas.Version == atlasVersion)
            return;
        if (source.Length < text.Length) source = new char[Math.Max(text.Length, 32)];
        text.CopyTo(source);
        sourceLength = text.Length;
        boxWidth = width;
        boxHeight = height;
        requestedSize = size;
        minSize = Math.Min(minimum, size);
        lineSpacing = spacing;
        bold = isBold;
        wrap = wrapLines;
        shrink = autoShrink;
        ellipsis = cutWithEllipsis;
        atlasVersion = atlas.Version;
        lines.Clear();
        widths.Clear();
        lineCharCount = 0;
        if (!TryOneLine(atlas, text, size)) LayOut(atlas, text.ToString(), width, size);
    }

    /// <summary>
    /// A single unbroken line of left-to-right text that fits (shrunk if asked) without an ellipsis:
    /// the common read-out, laid out without making a string. The same size and line as the full
    /// layout would give; anything else is left to it.
    /// </summary>
    private bool TryOneLine(GlyphAtlas atlas, ReadOnlySpan<char> text, float size)
    {
        if (wrap || text.IndexOfAny('\n', '\r') >= 0 || TextShaping.HasRightToLeft(text)) return false;
        float s = size;
        while (shrink && s > minSize && !(s <= boxHeight + 0.5f && atlas.Measure(text, s, bold) <= boxWidth + 0.5f))
            s = Math.Max(minSize, s * 0.92f);
        float measured = atlas.Measure(text, s, bold);
        if (ellipsis && boxWidth >= 1f && measured > boxWidth + 0.5f) return false;
        Size = s;
        AddLine(text, measured);
        return true;
    }

    private void AddLine(ReadOnlySpan<char> line, float width)
    {
        if (lineChars.Length < lineCharCount + line.Length) Array.Resize(ref lineChars, Math.Max(lineCharCount + line.Length, Math.Max(32, lineChars.Length * 2)));
        line.CopyTo(lineChars.AsSpan(lineCharCount));
        lines.Add((lineCharCount, line.Length));
        lineCharCount += line.Length;
        widths.Add(width);
    }

    private void LayOut(GlyphAtlas atlas, string text, float width, float size)
    {
        float s = size;
        var pieces = Break(atlas, text, width, s);
        while (shrink && s > minSize && !Fits(atlas, pieces, s))
        {
            s = Math.Max(minSize, s * 0.92f);
            pieces = Break(atlas, text, width, s);
        }
        Size = s;
        foreach (var p in pieces)
        {
            var shown = Shown(atlas, p, s);
            AddLine(shown, atlas.Measure(shown, s, bold));
        }
    }

    /// <summary>A line in drawing order, cut to the box with an ellipsis when it is too long and cutting is asked for.</summary>
    private string Shown(GlyphAtlas atlas, string line, float s)
    {
        var visual = TextShaping.Visual(line, atlas.CanShow);
        if (!ellipsis || boxWidth < 1f || atlas.Measure(visual, s, bold) <= boxWidth + 0.5f) return visual;
        // Keep whole characters (surrogate pairs and a letter's marks together) from the start of the text.
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(line);
        int lo = 0, hi = starts.Length;
        string best = Ellipsis;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            int cut = mid < starts.Length ? starts[mid] : line.Length;
            var candidate = TextShaping.Visual(line[..cut].TrimEnd() + Ellipsis, atlas.CanShow);
            if (atlas.Measure(candidate, s, bold) <= boxWidth + 0.5f) { best = candidate; lo = mid; }
            else hi = mid - 1;
        }
        return best;
    }

    private bool Fits(GlyphAtlas atlas, List<string> pieces, float s)
    {
        float h = pieces.Count == 0 ? 0 : s + (pieces.Count - 1) * s * lineSpacing;
        if (h > boxHeight + 0.5f) return false;
        foreach (var p in pieces) if (atlas.Measure(p, s, bold) > boxWidth + 0.5f) return false;
        return true;
    }

    private List<string> Break(GlyphAtlas atlas, string text, float width, float s)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || atlas.Measure(paragraph, s, bold) <= width)
            {
                result.Add(paragraph);
                continue;
            }
            // Greedy: as many words as fit; a word wider than the box gets a line of its own.
            int lineStart = 0, lastBreak = -1;
            for (int i = 0; i <= paragraph.Length; i++)
            {
                if (i < paragraph.Length && paragraph[i] != ' ') continue;
                if (atlas.Measure(paragraph.AsSpan(lineStart, i - lineStart), s, bold) > width && lastBreak > lineStart)
                {
                    result.Add(paragraph[lineStart..lastBreak]);
                    lineStart = lastBreak + 1;
                }
                lastBreak = i;
            }
            result.Add(paragraph[lineStart..]);
        }
        return result;
    }

    public static float AlignX(Align a) => a switch
    {
        Align.TopLeft or Align.Left or Align.BottomLeft => 0f,
        Align.TopRight or Align.Right or Align.BottomRight => 1f,
        _ => 0.5f,
    };

    public static float AlignY(Align a) => a switch
    {
        Align.TopLeft or Align.Top or Align.TopRight => 0f,
        Align.BottomLeft or Align.Bottom or Align.BottomRight => 1f,
        _ => 0.5f,
    };
}
