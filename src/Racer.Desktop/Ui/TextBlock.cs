using Raylib_cs;
using Racer.Platform.Ui;

namespace Racer.Desktop.Ui;

/// <summary>
/// A label's text laid out for its box: wrapped lines as UTF-8 buffers and the font size that fits.
/// Worked out again only when the text, the box or the style changes, so drawing an unchanged label
/// allocates nothing.
/// </summary>
internal sealed class TextBlock
{
    private readonly List<byte[]> lines = [];
    private readonly List<float> widths = [];

    private string? source;
    private float boxWidth, boxHeight, requestedSize, minSize, lineSpacing;
    private bool bold, wrap, shrink;

    public long LastUsedFrame;

    // For a text field's caret: what it last showed and when it last moved, so it blinks from there.
    public string? CaretText;
    public int CaretAt;
    public double BlinkStart;

    public float Size { get; private set; }

    public int LineCount => lines.Count;

    public byte[] Line(int i) => lines[i];

    public float Width(int i) => widths[i];

    /// <summary>Distance between the tops of two lines.</summary>
    public float LineStep => Size * lineSpacing;

    public float Height => lines.Count == 0 ? 0 : Size + (lines.Count - 1) * LineStep;

    public void Update(Font font, string text, float width, float height, float size, float minimum, float spacing, bool isBold, bool wrapLines, bool autoShrink)
    {
        text ??= "";
        // Game code often builds an equal string every frame ("Score : " + score); that is no change.
        if (!ReferenceEquals(text, source) && string.Equals(text, source, StringComparison.Ordinal)) source = text;
        if (ReferenceEquals(text, source) && width == boxWidth && height == boxHeight && size == requestedSize && minimum == minSize
            && spacing == lineSpacing && isBold == bold && wrapLines == wrap && autoShrink == shrink)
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

        float s = size;
        var pieces = Break(font, text, width, s);
        while (shrink && s > minSize && !Fits(font, pieces, s))
        {
            s = Math.Max(minSize, s * 0.92f);
            pieces = Break(font, text, width, s);
        }
        Size = s;
        lines.Clear();
        widths.Clear();
        foreach (var p in pieces)
        {
            lines.Add(UiFonts.Utf8(p));
            widths.Add(UiFonts.Measure(font, p, s));
        }
    }

    private bool Fits(Font font, List<string> pieces, float s)
    {
        float h = pieces.Count == 0 ? 0 : s + (pieces.Count - 1) * s * lineSpacing;
        if (h > boxHeight + 0.5f) return false;
        foreach (var p in pieces) if (UiFonts.Measure(font, p, s) > boxWidth + 0.5f) return false;
        return true;
    }

    private List<string> Break(Font font, string text, float width, float s)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || UiFonts.Measure(font, paragraph, s) <= width)
            {
                result.Add(paragraph);
                continue;
            }
            // Greedy: as many words as fit; a word wider than the box gets a line of its own.
            int lineStart = 0, lastBreak = -1;
            for (int i = 0; i <= paragraph.Length; i++)
            {
                if (i < paragraph.Length && paragraph[i] != ' ') continue;
                if (UiFonts.Measure(font, paragraph.AsSpan(lineStart, i - lineStart), s) > width && lastBreak > lineStart)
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
