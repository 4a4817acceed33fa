using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Tests.Physics;

/// <summary>The tyres' grip search, which settles most of its steps without the curve, against the plain search it stands for.</summary>
public class TyreGripTests
{
    /// <summary>The plain search: every step halves the range by the curve itself (along the road, from the peak when the tyre can get back to it).</summary>
    private static float Plain(float slip, float k, FrictionCurve curve, float load, bool angle, float vLong)
    {
        float s0 = MathF.Abs(slip);
        if (s0 < 1e-7f || load <= 0f || k <= 0f) return 0f;
        float lo = 0f, hi = s0 / k;
        float across = MathF.Abs(vLong);
        float peak = curve.ExtremumSlip;
        if (!angle && peak > 0f && s0 > peak && (s0 - peak) / k <= curve.Evaluate(peak) * load) lo = (s0 - peak) / k;
        for (int i = 0; i < 16; i++)
        {
            float mid = 0.5f * (lo + hi);
            float left = s0 - k * mid;
            float grip = curve.Evaluate(angle ? MathF.Atan2(left, across) * Angles.Rad2Deg : left) * load;
            if (mid < grip) lo = mid; else hi = mid;
        }
        float force = 0.5f * (lo + hi);
        return slip < 0f ? -force : force;
    }

    [Theory]
    [InlineData(true, 5f, 1f, 20f, 1f, 1f)]          // the game's cars across the road
    [InlineData(true, 5f, 1.25f, 20f, 1.25f, 1f)]    // a grippy one
    [InlineData(true, 14f, 0.9f, 20f, 0.9f, 1f)]     // the drift key's long rise
    [InlineData(true, 0.3f, 1f, 20f, 1f, 0.7f)]      // a firm tyre, soft compound
    [InlineData(true, 5f, 1f, 20f, 0.75f, 1f)]       // one that falls past its peak: left to the plain search
    [InlineData(false, 0.4f, 1.1f, 2f, 0.85f, 1f)]   // the game's cars along the road
    [InlineData(false, 0.8f, 1f, 2.5f, 0.8f, 1f)]    // the default road tyre
    [InlineData(false, 0f, 1f, 2.5f, 0.8f, 1f)]      // full grip at once
    public void The_grip_is_the_plain_search_s_to_the_last_bit(bool angle, float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        var curve = new FrictionCurve(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness);
        void Check(float slip, float k, float load, float vLong)
        {
            float expected = Plain(slip, k, curve, load, angle, vLong);
            float got = PhysicsWorld.SolveGrip(slip, k, curve, load, angle, vLong);
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(got),
                $"slip {slip}, rolling {vLong}, load {load}, k {k}: {got} against {expected}");
        }
        // Slips from a hair to a slide, rolling speeds from a crawl to flat out, light to heavy
        // loads and steps of the effective mass a light car's and a truck's wheels give.
        // (Along the road the effective mass includes the wheel's own spin, so the steps are larger.)
        foreach (float slip in new[] { 1e-5f, 0.003f, 0.04f, -0.17f, 0.399f, 0.4f, 0.6f, 1.9f, -4.3f, 12f, 31f })
            foreach (float vLong in new[] { 0f, 0.3f, 0.5f, 0.51f, 2.2f, -9f, 27.7f, 61f })
                foreach (float load in new[] { 0f, 35f, 900f, 3400f, 14000f })
                    foreach (float k in new[] { 1e-6f, 1.7e-5f, 6.1e-5f, 4e-4f, 2.3e-3f, 0.011f })
                        Check(slip, k, load, vLong);
        // And many in between, spread by their logarithms.
        var random = new Random(12);
        float Spread(double from, double to) => (float)Math.Exp(Math.Log(from) + random.NextDouble() * (Math.Log(to) - Math.Log(from)));
        for (int i = 0; i < 20000; i++)
            Check(Spread(1e-4, 40) * (random.Next(2) * 2 - 1), Spread(1e-6, 2e-2), Spread(10, 20000), Spread(0.4, 80));
    }
}
