using System.Numerics;

namespace Racer.Platform.Ui;

/// <summary>
/// A line (or a few) of text in its box. The painter measures the text again only when
/// <see cref="Text"/> or the box changes, so set it only when the value it shows changes.
/// A read-out that changes many times a second (a running clock) writes its characters with
/// <see cref="SetText"/> instead, into a buffer the label keeps, so that it makes no string.
/// </summary>
public class Label : Widget
{
    private float fontSize = 28f;
    private float minFontSize = 10f;

    // Either the string set, or (text null) the first charCount characters of chars.
    private string? text = "";
    private char[] chars = [];
    private int charCount;

    /// <summary>What the label shows. Read after <see cref="SetText"/>, the characters become a string then (once).</summary>
    public string Text
    {
        get => text ??= new string(chars, 0, charCount);
        set => text = value ?? "";
    }

    /// <summary>What the label shows, without making a string of it: what the painter reads.</summary>
    public ReadOnlySpan<char> TextSpan => text != null ? text.AsSpan() : chars.AsSpan(0, charCount);

    /// <summary>Shows a copy of <paramref name="value"/>; the buffer is reused, so a text no longer than any before allocates nothing.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(TextSpan)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, 32)];
        value.CopyTo(chars);
        charCount = value.Length;
        text = null;
    }

    public Label() => RaycastTarget = false;

    /// <summary>Reference pixels (the height of a line before scaling).</summary>
    public float FontSize { get => fontSize; set => fontSize = Positive(value, nameof(FontSize)); }

    public Rgba Color { get; set; } = Rgba.White;

    public Align Alignment { get; set; } = Align.Center;

    public bool Bold { get; set; }

    /// <summary>Breaks lines at spaces to stay inside the box's width; explicit line breaks always count.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits the box.</summary>
    public bool AutoShrink { get; set; }

    /// <summary>
    /// What a line too long for the box does once it cannot shrink further: by default it is cut with an
    /// ellipsis ("…") so nothing is drawn outside the box; the text itself stays whole.
    /// </summary>
    public TextOverflow Overflow { get; set; } = TextOverflow.Ellipsis;

    public float MinFontSize { get => minFontSize; set => minFontSize = Positive(value, nameof(MinFontSize)); }

    public bool Shadow { get; set; }

    public Rgba ShadowColor { get; set; } = new(0f, 0f, 0f, 0.55f);

    /// <summary>Reference pixels, y down.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, 2f);

    /// <summary>Reference pixels; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }

    public Rgba OutlineColor { get; set; } = Rgba.Black;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    private static float Positive(float v, string what)
    {
        if (!float.IsFinite(v) || v <= 0) throw new ArgumentOutOfRangeException(what, v, "a font size must be positive");
        return v;
    }
}

/// <summary>What a line that does not fit its box does.</summary>
public enum TextOverflow
{
    /// <summary>Cut at the box with "…".</summary>
    Ellipsis,

    /// <summary>Drawn whole, past the box.</summary>
    Visible,
}
