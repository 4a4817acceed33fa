namespace Racer.Platform.Input;

/// <summary>
/// A named axis in -1..1 driven by two sets of keys. Like a stick on a pad it does not jump: it rises
/// towards the held direction at <see cref="Sensitivity"/> units a second and falls back to 0 at
/// <see cref="Gravity"/> units a second once the keys are let go; with <see cref="Snap"/> it drops to 0
/// at once when the opposite direction is pressed, so reversing the steering feels immediate.
/// Both directions held at once cancel out.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name, Key[] negative, Key[] positive)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Negative = negative ?? throw new ArgumentNullException(nameof(negative));
        Positive = positive ?? throw new ArgumentNullException(nameof(positive));
    }

    public string Name { get; }

    public Key[] Negative { get; }

    public Key[] Positive { get; }

    /// <summary>Units per second towards a held direction; 3 reaches full travel in a third of a second.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Units per second back to rest.</summary>
    public float Gravity { get; init; } = 3f;

    public bool Snap { get; init; } = true;

    /// <summary>A pad stick that drives the axis too (analogue, dead zone applied) while its keys are up.</summary>
    public PadAxis? Stick { get; init; }

    /// <summary>The smoothed value, -1..1.</summary>
    public float Value { get; private set; }

    /// <summary>Where the keys point this frame: -1, 0 or 1.</summary>
    public float Target { get; private set; }

    internal void Update(InputSystem input, float dt)
    {
        float target = 0;
        foreach (var k in Positive) if (input.IsKeyHeld(k)) { target += 1; break; }
        foreach (var k in Negative) if (input.IsKeyHeld(k)) { target -= 1; break; }
        if (target == 0 && Stick is PadAxis stick) target = input.GetPadAxis(stick);
        Target = target;
        float v = Value;
        if (target != 0)
        {
            if (Snap && v != 0 && MathF.Sign(v) != MathF.Sign(target)) v = 0;
            v = MoveTowards(v, target, Sensitivity * dt);
        }
        else v = MoveTowards(v, 0, Gravity * dt);
        Value = v;
    }

    internal void Reset() { Value = 0; Target = 0; }

    internal void SetValue(float value) => Value = value;

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
