namespace Racer.Game.Content;

/// <summary>
/// The small toolbox the game's sounds are made with. Everything is deterministic (a fixed-seed noise
/// source, no clock), so a clip comes out sample for sample the same on every run and machine.
/// Loops are rendered into circular buffers: whatever rings past the end wraps round to the start,
/// so the loop point is as smooth as any other moment of the sound.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const float Tau = MathF.PI * 2f;

    /// <summary>Equal-tempered frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Adds <paramref name="value"/> at <paramref name="index"/>, wrapping round the buffer.</summary>
    public static void AddWrapped(float[] buffer, int index, float value)
    {
        int n = buffer.Length;
        index %= n;
        if (index < 0) index += n;
        buffer[index] += value;
    }

    /// <summary>A sawtooth with the PolyBLEP correction, so high notes do not alias into a hiss.</summary>
    public static float Saw(float phase, float step)
    {
        float v = 2f * phase - 1f;
        return v - PolyBlep(phase, step);
    }

    private static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>One-pole low-pass coefficient for a cut-off in Hz.</summary>
    public static float LowPassCoefficient(float cutoff) => 1f - MathF.Exp(-Tau * cutoff / Rate);

    /// <summary>Low-passes a loop in place, twice round so the filter's state at the seam matches.</summary>
    public static void LowPassLoop(float[] x, float cutoff)
    {
        float a = LowPassCoefficient(cutoff), y = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                y += a * (x[i] - y);
                if (pass == 1) x[i] = y;
            }
    }

    /// <summary>A feedback echo over a loop, run round twice so the echoes of the end land on the start.</summary>
    public static void EchoLoop(float[] x, double delaySeconds, float feedback, float mix)
    {
        int d = Samples(delaySeconds);
        var line = new float[d];
        var dry = (float[])x.Clone();
        int at = 0;
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                float echoed = line[at];
                line[at] = dry[i] + echoed * feedback;
                at = (at + 1) % d;
                if (pass == 2) x[i] = dry[i] + echoed * mix;
            }
    }

    /// <summary>
    /// Takes out a constant offset. Pulses and plucks leave one; it wastes headroom and thumps when
    /// the sound starts or stops. For a loop the whole-loop mean is exact and keeps the seam smooth.
    /// </summary>
    public static void RemoveOffset(float[] x)
    {
        double sum = 0;
        foreach (var v in x) sum += v;
        float mean = (float)(sum / x.Length);
        for (int i = 0; i < x.Length; i++) x[i] -= mean;
    }

    /// <summary>Gentle saturation, then scaling so the loudest sample sits at <paramref name="peak"/>.</summary>
    public static float[] Master(float[] x, float drive, float peak)
    {
        float max = 0;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = MathF.Tanh(x[i] * drive);
            max = MathF.Max(max, MathF.Abs(x[i]));
        }
        if (max > 0) for (int i = 0; i < x.Length; i++) x[i] *= peak / max;
        return x;
    }

    /// <summary>A short fade at both ends of a one-off sound, so it neither starts nor stops with a click.</summary>
    public static void FadeEnds(float[] x, double inSeconds, double outSeconds)
    {
        int fi = Math.Min(Samples(inSeconds), x.Length), fo = Math.Min(Samples(outSeconds), x.Length);
        for (int i = 0; i < fi; i++) x[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) x[x.Length - 1 - i] *= i / (float)fo;
    }

    /// <summary>A biquad band-pass (constant skirt gain), for noise with a colour.</summary>
    public sealed class BandPass
    {
        private readonly float b0, b2, a1, a2;
        private float x1, x2, y1, y2;

        public BandPass(float centre, float q)
        {
            float w = Tau * centre / Rate, alpha = MathF.Sin(w) / (2f * q), a0 = 1f + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2f * MathF.Cos(w) / a0;
            a2 = (1f - alpha) / a0;
        }

        public float Next(float x)
        {
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    /// <summary>A fixed-seed noise source (xorshift), so noise is the same on every run.</summary>
    public sealed class Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>White noise in -1..1.</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }

        /// <summary>A value in 0..1.</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }
}
