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

    private readonly List<string> lines = [];
    private readonly List<float> widths = [];

    private string? source;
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

    public string Line(int i) => lines[i];

    public float Width(int i) => widths[i];

    /// <summary>Distance between the tops of two lines.</summary>
    public float LineStep => Size * lineSpacing;

    public float Height => lines.Count == 0 ? 0 : Size + (lines.Count - 1) * LineStep;

    public void Update(GlyphAtlas atlas, string text, float width, float height, float size, float minimum, float spacing, bool isBold, bool wrapLines,
        bool autoShrink, bool cutWithEllipsis = false)
    {
        text ??= "";
        // Game code often builds an equal string every frame ("Score : " + score); that is no change.
        if (!ReferenceEquals(text, source) && string.Equals(text, source, StringComparison.Ordinal)) source = text;
        if (ReferenceEquals(text, source) && width == boxWidth && height == boxHeight && size == requestedSize && minimum == minSize
            && spacing == lineSpacing && isBold == bold && wrapLines == wrap && autoShrink == shrink && cutWithEllipsis == ellipsis
            && atlas.Version == atlasVersion)
            return;
        source = text;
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

        float s = size;
        var pieces = Break(atlas, text, width, s);
        while (shrink && s > minSize && !Fits(atlas, pieces, s))
        {
            s = Math.Max(minSize, s * 0.92f);
            pieces = Break(atlas, text, width, s);
        }
        Size = s;
        lines.Clear();
        widths.Clear();
        foreach (var p in pieces)
        {
            var shown = Shown(atlas, p, s);
            lines.Add(shown);
            widths.Add(atlas.Measure(shown, s, bold));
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
