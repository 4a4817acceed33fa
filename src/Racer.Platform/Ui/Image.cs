namespace Racer.Platform.Ui;

/// <summary>How a fill amount below 1 cuts an image.</summary>
public enum FillMethod
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,
    /// <summary>From the left edge (from the right with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>From the bottom edge (from the top with <see cref="Image.FillFromEnd"/>).</summary>
    Vertical,
    /// <summary>Clockwise from 12 o'clock (anticlockwise with <see cref="Image.FillFromEnd"/>), as a pie or a ring.</summary>
    Radial,
}

/// <summary>
/// A picture, or a plain colour panel when it has none, optionally with rounded corners, a border and
/// a soft drop shadow; with a fill method, a gauge or progress bar that shows <see cref="FillAmount"/> of itself.
/// </summary>
public class Image : Widget
{
    private float fillAmount = 1f;
    private float cornerRadius;
    private float borderWidth;
    private float ringThickness;

    /// <summary>Null draws the colour alone.</summary>
    public IPicture? Picture { get; set; }

    /// <summary>The panel's colour, or the tint of the picture.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    public FillMethod Fill { get; set; } = FillMethod.None;

    /// <summary>The shown fraction, 0..1. Every value written is clamped into 0..1 (NaN counts as 0), as gauges expect.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool FillFromEnd { get; set; }

    /// <summary>Reference pixels; clamped to half the shorter side when drawn.</summary>
    public float CornerRadius { get => cornerRadius; set => cornerRadius = NotNegative(value, nameof(CornerRadius)); }

    /// <summary>Reference pixels; 0 draws no border.</summary>
    public float BorderWidth { get => borderWidth; set => borderWidth = NotNegative(value, nameof(BorderWidth)); }

    public Rgba BorderColor { get; set; } = new(1f, 1f, 1f, 0.25f);

    /// <summary>A soft shadow below the panel.</summary>
    public bool Shadow { get; set; }

    /// <summary>Keeps the picture's proportions inside the box (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>For a radial fill: the ring's width in reference pixels; 0 draws a full pie.</summary>
    public float RingThickness { get => ringThickness; set => ringThickness = NotNegative(value, nameof(RingThickness)); }

    protected static float NotNegative(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0) throw new ArgumentOutOfRangeException(what, v, "must be finite and not negative");
        return v;
    }
}
