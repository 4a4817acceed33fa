using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Platform.Physics;

/// <summary>
/// Keeps non-finite numbers out of the world. Jitter2 takes a NaN velocity without complaint and
/// spreads it to every body it touches within a few steps, so each value is checked where it enters;
/// a refused value is logged once per source and quantity, not once per frame.
/// </summary>
internal sealed class FiniteGuard
{
    private readonly HashSet<string> warned = [];

    public static bool IsFinite(float v) => float.IsFinite(v);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>True when <paramref name="value"/> may pass; otherwise logs (once) and answers false.</summary>
    public bool Accept(Component source, string what, float value)
    {
        if (float.IsFinite(value)) return true;
        Refuse(source, what, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    public bool Accept(Component source, string what, Vector3 value)
    {
        if (IsFinite(value)) return true;
        Refuse(source, what, value.ToString());
        return false;
    }

    public void Refuse(Component source, string what, string shown)
    {
        string objName = SafeName(source);
        string key = $"{objName}\u0001{source.GetType().Name}\u0001{what}";
        if (!warned.Add(key)) return;
        LogOf(source)?.Warn($"physics: refused a non-finite {what} ({shown}) on {objName}");
    }

    private static string SafeName(Component c)
    {
        try { return c.Owner.Name; }
        catch (InvalidOperationException) { return c.GetType().Name; }
    }

    private static Diagnostics.Log? LogOf(Component c)
    {
        try { return c.Engine.Log; }
        catch (InvalidOperationException) { return null; }
    }
}
