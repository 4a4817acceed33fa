/*
 * Composes the menu's music as one array of samples. ComposeMenuMusic goes through the bars and
 * lets the note methods add each part to its own buffer, then filters, ducks and echoes the parts
 * that need it before it sums them. The note methods share a pattern: turn a start time in seconds
 * into a sample index, shape a wave with an envelope, and add it through AddWrapped, which carries
 * tails past the end back to the start. One noise source serves plucks, snares and hats, so the
 * order of their calls affects the sound.
 */
using static Racer.Game.Content.Synth;

namespace Racer.Game.Content;

public static partial class Sounds
{
    private const double Beat = 0.5; // 120 beats a minute
    private const double Bar = 4 * Beat;
    /// <summary>
    /// Eight bars of 2 s make a 16 s loop. Tune needs an entry for each bar; chords and roots
    /// repeat every four.
    /// </summary>
    private const int Bars = 8;

    // C, G, A minor, F, twice; the pad's voicings move by steps, the bass takes the roots.
    private static readonly int[][] PadChords = [[60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65]];
    private static readonly int[] BassRoots = [36, 43, 45, 41];

    // The tune: (note, beats) per bar.
    private static readonly (int Note, int Beats)[][] Tune =
    [
        [(76, 1), (79, 1), (84, 2)],
        [(83, 1), (81, 1), (79, 2)],
        [(81, 1), (84, 1), (88, 2)],
        [(86, 1), (84, 1), (81, 2)],
        [(79, 1), (76, 1), (79, 1), (84, 1)],
        [(86, 2), (83, 2)],
        [(84, 1), (83, 1), (81, 2)],
        [(81, 1), (84, 1), (79, 2)],
    ];

    /// <summary>
    /// The menu loop: a warm pad that ducks under the kick, a plucked arpeggio and a soft tune with an
    /// echo, a bass line and light drums. Every part is written into one circular buffer, so the notes
    /// and echoes that ring past the end carry on at the start and the loop has no seam.
    /// </summary>
    private static int MenuMusicSamples => Samples(Bars * Bar);

    private static float[] ComposeMenuMusic()
    {
        int n = MenuMusicSamples;
        var pad = new float[n];
        var bass = new float[n];
        var melodic = new float[n];
        var drums = new float[n];
        var noise = new Noise(0x3E1);

        for (int bar = 0; bar < Bars; bar++)
        {
            double t0 = bar * Bar;
            var chord = PadChords[bar % 4];
            foreach (var note in chord) PadNote(pad, t0, Bar, Note(note));

            int root = BassRoots[bar % 4];
            // Semitones above the root for each half beat, −1 being a rest: on root 36 it plays
            // 36, rest, 36, 48, 36, rest, 43, 48.
            int[] bassLine = [0, -1, 0, 12, 0, -1, 7, 12];
            for (int e = 0; e < 8; e++)
                if (bassLine[e] >= 0) BassNote(bass, t0 + e * Beat / 2, Note(root + bassLine[e]));

            int[] arp = [chord[0], chord[1], chord[2], chord[0] + 12, chord[1] + 12, chord[2] + 12];
            int[] order = [0, 1, 2, 3, 4, 3, 2, 1];
            for (int s = 0; s < 16; s++)
            {
                int note = arp[order[s % 8]] + (s >= 8 && bar % 2 == 1 ? 12 : 0);
                Pluck(melodic, t0 + s * Beat / 4, Note(note), s % 4 == 0 ? 0.16f : 0.11f, noise);
            }

            double at = t0;
            foreach (var (note, beats) in Tune[bar])
            {
                // The note is let go 0.04 s early, but its 0.15 s release still laps over the next
                // one. Each bar's beats must add up to 4 to fill it.
                LeadNote(melodic, at, beats * Beat - 0.04, Note(note));
                at += beats * Beat;
            }

            Kick(drums, t0);
            Kick(drums, t0 + 2 * Beat);
            if (bar % 2 == 1) Kick(drums, t0 + 2.5 * Beat, 0.6f);
            Snare(drums, t0 + Beat, noise);
            Snare(drums, t0 + 3 * Beat, noise);
            for (int e = 0; e < 8; e++)
                Hat(drums, t0 + e * Beat / 2, e % 2 == 1 ? 0.16f : 0.1f, bar == Bars - 1 && e == 7 ? 0.12f : 0.018f, noise);
        }

        // Two passes cut more steeply than one and take the edge off the saw waves.
        LowPassLoop(pad, 2000f);
        LowPassLoop(pad, 3200f);
        // The pad breathes with the kick (beats 1 and 3), which keeps the low end clear.
        for (int i = 0; i < n; i++)
        {
            // Time since the last of those kicks, which are 1 s apart. The gain drops to 0.6 on
            // the kick and is back at about 0.85 after 0.14 s.
            double t = i / (double)Rate % (2 * Beat);
            pad[i] *= 1f - 0.4f * MathF.Exp(-(float)t / 0.14f);
        }
        EchoLoop(melodic, 0.75 * Beat, 0.35f, 0.3f);

        var mix = new float[n];
        for (int i = 0; i < n; i++) mix[i] = pad[i] + bass[i] + melodic[i] + drums[i];
        RemoveOffset(mix);
        return Master(mix, 1.1f, 0.85f);
    }

    private static void PadNote(float[] x, double start, double length, float f)
    {
        float[] detune = [-0.0048f, 0f, 0.0052f];
        // The extra 0.7 s holds the 0.6 s release, which overlaps the next chord and reaches zero
        // before the samples run out.
        int s0 = Samples(start), len = Samples(length + 0.7);
        float attack = 0.25f * Rate, release = 0.6f * Rate, hold = Samples(length);
        foreach (var d in detune)
        {
            float hz = f * (1f + d), step = hz / Rate, phase = (d + 0.5f) % 1f;
            for (int i = 0; i < len; i++)
            {
                float env = MathF.Min(1f, i / attack) * (i < hold ? 1f : MathF.Max(0f, 1f - (i - hold) / release));
                AddWrapped(x, s0 + i, 0.05f * env * Saw(phase, step));
                phase += step;
                if (phase >= 1f) phase -= 1f;
            }
        }
    }

    private static void BassNote(float[] x, double start, float f)
    {
        int s0 = Samples(start), len = Samples(0.24);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float tone = MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 2 * f * t) * MathF.Exp(-t / 0.08f) + 0.12f * MathF.Sin(Tau * 3 * f * t) * MathF.Exp(-t / 0.05f);
            // Quick rise, decay, and a 12 ms fade at the end; the decay alone still stands at 0.3
            // there and would click.
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.2f) * MathF.Min(1f, (len - i) / (0.012f * Rate));
            AddWrapped(x, s0 + i, 0.3f * env * tone);
        }
    }

    /// <summary>A plucked string (Karplus–Strong), tuned with an all-pass for the fraction of a sample.</summary>
    private static void Pluck(float[] x, double start, float f, float level, Noise noise)
    {
        float period = Rate / f;
        // The loop's total delay must equal the period: the line gives whole samples, the
        // averaging below half a sample, and the all-pass the rest.
        int delay = (int)MathF.Floor(period - 0.5f);
        float frac = period - 0.5f - delay;
        // Keeps the all-pass delay between 0.1 and 1.1: a period of 100.55 gives 100 and 0.05,
        // which becomes 99 and 1.05. Near 0 the coefficient would approach 1 and the filter would
        // settle slowly.
        if (frac < 0.1f) { delay--; frac += 1f; }
        float c = (1f - frac) / (1f + frac);
        var line = new float[delay];
        float lp = 0;
        for (int i = 0; i < delay; i++) { lp += 0.7f * (noise.Next() - lp); line[i] = lp; }
        // A short burst of noise has an offset; left in, it would ring on as a low thump.
        float mean = line.Average();
        for (int i = 0; i < delay; i++) line[i] -= mean;
        int s0 = Samples(start), len = Samples(0.9);
        float prev = 0, apIn = 0, apOut = 0;
        for (int i = 0; i < len; i++)
        {
            int k = i % delay;
            float s = line[k];
            // Averaging with the previous sample dulls the string a little on each pass, and the
            // factor makes the lowest tones die away too.
            float avg = 0.5f * (s + prev) * 0.9985f;
            prev = s;
            apOut = c * avg + apIn - c * apOut;
            apIn = avg;
            line[k] = apOut;
            float env = MathF.Min(1f, i / (0.002f * Rate)) * MathF.Min(1f, (len - i) / (0.08f * Rate));
            AddWrapped(x, s0 + i, level * env * s);
        }
    }

    /// <summary>A soft, flute-like voice with a gentle vibrato that comes in as the note holds.</summary>
    private static void LeadNote(float[] x, double start, double length, float f)
    {
        int s0 = Samples(start), hold = Samples(length), len = hold + Samples(0.15);
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // Starts at 0.2 s and reaches its full ±0.4 % at 0.5 s.
            float vibrato = 1f + 0.004f * MathF.Min(1f, MathF.Max(0f, (t - 0.2f) / 0.3f)) * MathF.Sin(Tau * 5.5f * t);
            // Adding up the phase keeps the wave continuous while the pitch moves; multiplying by
            // t would widen the vibrato as the note goes on.
            phase += f * vibrato / Rate;
            float p = Tau * (float)(phase % 1.0);
            float tone = MathF.Sin(p) + 0.3f * MathF.Sin(2 * p) + 0.12f * MathF.Sin(3 * p) + 0.05f * MathF.Sin(4 * p);
            float env = MathF.Min(1f, t / 0.02f) * (0.75f + 0.25f * MathF.Exp(-t / 0.15f));
            if (i >= hold) env *= MathF.Max(0f, 1f - (i - hold) / (0.15f * Rate));
            AddWrapped(x, s0 + i, 0.13f * env * tone);
        }
    }

    private static void Kick(float[] x, double start, float level = 1f)
    {
        int s0 = Samples(start), len = Samples(0.35);
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // The pitch falls from 148 Hz towards 48 Hz, most of it in the first 0.1 s, which
            // gives the thump.
            phase += (48f + 100f * MathF.Exp(-t / 0.03f)) / Rate;
            float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / 0.13f) * MathF.Min(1f, (len - i) / (0.02f * Rate));
            AddWrapped(x, s0 + i, 0.45f * level * env * MathF.Sin(Tau * (float)(phase % 1.0)));
        }
    }

    private static void Snare(float[] x, double start, Noise noise)
    {
        int s0 = Samples(start), len = Samples(0.25);
        var band = new BandPass(1900f, 0.8f);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // Filtered noise makes the rattle, over a shorter 185 Hz tone for the body of the
            // drum.
            float rattle = band.Next(noise.Next()) * 0.9f * MathF.Exp(-t / 0.07f);
            float body = 0.25f * MathF.Exp(-t / 0.04f) * MathF.Sin(Tau * 185f * t);
            float env = MathF.Min(1f, t / 0.001f) * MathF.Min(1f, (len - i) / (0.02f * Rate));
            AddWrapped(x, s0 + i, 0.3f * env * (rattle + body));
        }
    }

    private static void Hat(float[] x, double start, float level, float decay, Noise noise)
    {
        // Five decay times, by when less than 1 % is left, but at least 0.06 s: 0.018 gives 0.09 s
        // and 0.12 gives 0.6 s.
        int s0 = Samples(start), len = Samples(Math.Max(0.06, decay * 5));
        float a = LowPassCoefficient(7000f), lp = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate, w = noise.Next();
            lp += a * (w - lp);
            float env = MathF.Exp(-t / decay) * MathF.Min(1f, (len - i) / (0.01f * Rate));
            // Subtracting the low-passed noise leaves the high part, the hiss.
            AddWrapped(x, s0 + i, level * env * (w - lp));
        }
    }
}
