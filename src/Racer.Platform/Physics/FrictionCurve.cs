namespace Racer.Platform.Physics;

/// <summary>
/// How much grip a tyre gives for a given slip, as a multiple of the load on the wheel: a straight
/// rise from no slip to the extremum, a straight fall to the asymptote, flat beyond it; stiffness
/// scales the whole curve. The slip is in metres per second for the forward curve and a slip angle
/// in degrees for the sideways curve.
/// </summary>
/// <remarks>
/// An extremum slip of 0 means the full extremum grip from the first bit of slip (a firm tyre);
/// a large one a slow rise that lets the wheel slide before it bites (a drift).
/// </remarks>
public struct FrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.ExtremumSlip = extremumSlip;
        this.ExtremumValue = extremumValue;
        this.AsymptoteSlip = asymptoteSlip;
        this.AsymptoteValue = asymptoteValue;
        this.Stiffness = stiffness;
    }

    /// <summary>A road tyre along its rolling direction (slip in m/s).</summary>
    public static FrictionCurve DefaultForward => new(0.8f, 1f, 2.5f, 0.8f, 1f);

    /// <summary>A road tyre across its rolling direction (slip angle in degrees).</summary>
    public static FrictionCurve DefaultSideways => new(5f, 1f, 20f, 0.75f, 1f);

    /// <summary>The grip at <paramref name="slip"/> (its size; the sign is ignored). Non-finite settings give no grip.</summary>
    public readonly float Evaluate(float slip) => Cleaned().EvaluateCleaned(slip);

    /// <summary>The curve with every setting that is not a positive finite number read as 0, as <see cref="Evaluate"/> reads it.</summary>
    internal readonly FrictionCurve Cleaned() =>
        new(Clean(ExtremumSlip), Clean(ExtremumValue), Clean(AsymptoteSlip), Clean(AsymptoteValue), Clean(Stiffness));

    /// <summary><see cref="Evaluate"/> for a curve already <see cref="Cleaned"/>: the wheels call it many times a step with one curve.</summary>
    internal readonly float EvaluateCleaned(float slip)
    {
        float s = MathF.Abs(slip);
        if (!(s > 0f)) return 0f;
        float es = ExtremumSlip, ev = ExtremumValue, asl = AsymptoteSlip, av = AsymptoteValue;
        float k = Stiffness;
        float value;
        if (s < es) value = ev * s / es;
        else if (s < asl) value = ev + (av - ev) * (s - es) / (asl - es);
        else value = asl > es ? av : (s <= es ? ev : av);
        return value * k;
    }

    /// <summary>The grip the curve keeps however far the tyre slides: the lower of extremum and asymptote.</summary>
    public readonly float Sustained => MathF.Min(Clean(ExtremumValue), Clean(AsymptoteValue)) * Clean(Stiffness);

    /// <summary>The highest grip the curve reaches.</summary>
    public readonly float Peak => MathF.Max(Clean(ExtremumValue), Clean(AsymptoteValue)) * Clean(Stiffness);

    private static float Clean(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    public override readonly string ToString() =>
        $"(extremum {ExtremumSlip} → {ExtremumValue}, asymptote {AsymptoteSlip} → {AsymptoteValue}, stiffness {Stiffness})";
}
