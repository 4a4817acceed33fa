using Racer.Platform.Audio;
using Racer.Platform.Scenes;
using static Racer.Game.Content.Synth;

namespace Racer.Game.Content;
/// <summary>
/// The game's sounds and menu music, synthesised in code. Each clip is made on first use and kept for
/// the run, and its samples are synthesised only when they are first read (by the audio device);
/// making one again gives the same samples. The resource paths are what scenes load.
/// </summary>
public static partial class Sounds
{
    public const string EnginePath = "Sounds/engine";
    public const string HornPath = "Sounds/horn";
    public const string CrashPath = "Sounds/crash";
    public const string CountdownPath = "Sounds/countdown";
    public const string BeepPath = "Sounds/beep";
    public const string GoPath = "Sounds/go";
    public const string ClickPath = "Sounds/click";
    public const string GiftPath = "Sounds/gift";
    public const string MenuMusicPath = "Music/menu";

    /// <summary>Firing rate of the engine loop at pitch 1. The car sets pitch speed / 10 above 10 m/s,
    /// so at the usual top speed (pitch near 3) the loop fires about 170 times a second.</summary>
    public const float EngineFiringRate = 56f;

    private static readonly Lazy<AudioClip> engine = new(MakeEngineLoop);
    private static readonly Lazy<AudioClip> horn = new(MakeHorn);
    private static readonly Lazy<AudioClip> crash = new(MakeCrash);
    private static readonly Lazy<AudioClip> countdown = new(MakeCountdown);
    private static readonly Lazy<AudioClip> beep = new(() => Lazily("beep", 0.22, () => Beep(Note(69), 0.22)));
    private static readonly Lazy<AudioClip> go = new(() => Lazily("go", 0.7, () => Beep(Note(81), 0.7)));
    private static readonly Lazy<AudioClip> click = new(MakeClick);
    private static readonly Lazy<AudioClip> gift = new(MakeGiftChime);
    private static readonly Lazy<AudioClip> menuMusic = new(MakeMenuMusic);

    /// <summary>A one-second engine loop (loop it; the car's speed sets its pitch).</summary>
    public static AudioClip Engine => engine.Value;

    public static AudioClip Horn => horn.Value;

    public static AudioClip Crash => crash.Value;

    /// <summary>The whole start sequence: beeps at 0.5, 1.5 and 2.5 s as the lights come on, and the high "GO" tone at 3.5 s.</summary>
    public static AudioClip Countdown => countdown.Value;

    public static AudioClip Beep440 => beep.Value;

    public static AudioClip Go => go.Value;

    public static AudioClip Click => click.Value;

    public static AudioClip GiftChime => gift.Value;

    /// <summary>A 16-second loop at 120 beats a minute: C, G, A minor, F, twice, with drums, bass, plucks and a tune.</summary>
    public static AudioClip MenuMusic => menuMusic.Value;

    /// <summary>
    /// Every clip of the game, the menu music first (it plays as soon as the first menu is up), then
    /// the race's start and cars, then the rest. Reading this makes the clips, not their samples.
    /// </summary>
    public static IReadOnlyList<AudioClip> All => [MenuMusic, Countdown, Engine, Crash, Horn, Beep440, Go, Click, GiftChime];

    /// <summary>Registers every clip under its path; each is made when first loaded.</summary>
    public static void Register(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(EnginePath, () => Engine);
        resources.Register(HornPath, () => Horn);
        resources.Register(CrashPath, () => Crash);
        resources.Register(CountdownPath, () => Countdown);
        resources.Register(BeepPath, () => Beep440);
        resources.Register(GoPath, () => Go);
        resources.Register(ClickPath, () => Click);
        resources.Register(GiftPath, () => GiftChime);
        resources.Register(MenuMusicPath, () => MenuMusic);
    }

    /// <summary>
    /// A clip of <paramref name="seconds"/> whose samples are synthesised when a device first asks for
    /// them: a headless run, which plays into no device, never pays for the sounds of the cars it
    /// builds (about 20 ms of a race's first frame).
    /// </summary>
    private static AudioClip Lazily(string name, double seconds, Func<float[]> compose) => new(name, Samples(seconds), Rate, compose);

    /// <summary>
    /// A four-cylinder engine: one exhaust pulse per firing, each a pipe resonance plus a burst of
    /// combustion noise; the cylinders differ a little in strength, which gives the low burble at a
    /// quarter of the firing rate that a perfectly even pulse train would lack.
    /// </summary>
    public static AudioClip MakeEngineLoop() => Lazily("engine", 1.0, ComposeEngineLoop);

    private static float[] ComposeEngineLoop()
    {
        var x = new float[Samples(1.0)]; // one second: 56 firings, 14 turns of the four-cylinder cycle
        var noise = new Noise(0xE46143);
        float[] cylinder = [1f, 0.84f, 0.95f, 0.78f];
        int firings = (int)EngineFiringRate;
        var jitter = new float[firings];
        for (int k = 0; k < firings; k++) jitter[k] = noise.Next();
        int pulseLength = Samples(0.05);
        for (int k = 0; k < firings; k++)
        {
            double start = (k + 0.04 * jitter[k]) / EngineFiringRate;
            int s0 = (int)Math.Round(start * Rate);
            float amp = cylinder[k % 4] * (1f + 0.1f * jitter[(k * 7 + 3) % firings]);
            for (int i = 0; i < pulseLength; i++)
            {
                float t = i / (float)Rate;
                // Small speakers drop everything under about 150 Hz, so the pulses carry their own
                // mid-range resonances: the firing rate is still heard when its fundamental is not.
                float body = MathF.Exp(-t / 0.006f) * MathF.Sin(Tau * 180f * t);
                float bark = 0.75f * MathF.Exp(-t / 0.003f) * MathF.Sin(Tau * 540f * t);
                float snarl = 0.3f * MathF.Exp(-t / 0.0018f) * MathF.Sin(Tau * 1150f * t);
                float thump = 0.35f * MathF.Exp(-t / 0.012f) * MathF.Sin(Tau * EngineFiringRate * t);
                float rasp = 0.5f * MathF.Exp(-t / 0.003f) * noise.Next();
                AddWrapped(x, s0 + i, amp * (body + bark + snarl + thump + rasp));
            }
        }
        // A steady low hum under the pulses: the intake and the block.
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            x[i] += 0.06f * MathF.Sin(Tau * EngineFiringRate * 0.5f * t) + 0.08f * MathF.Sin(Tau * EngineFiringRate * 2f * t + 1f);
        }
        LowPassLoop(x, 3000f);
        LowPassLoop(x, 4500f);
        RemoveOffset(x);
        var mastered = Master(x, 1.6f, 0.8f);
        // The saturation is not symmetric for these one-sided pulses, so it leaves a little offset of its own.
        RemoveOffset(mastered);
        return mastered;
    }

    /// <summary>A twin-tone car horn: two buzzy tones a minor third apart, bright around 2–3 kHz like a horn's diaphragm.</summary>
    public static AudioClip MakeHorn() => Lazily("horn", 0.75, ComposeHorn);

    private static float[] ComposeHorn()
    {
        var x = new float[Samples(0.75)];
        float[] tones = [415f, 494f];
        foreach (var f in tones)
        {
            int harmonics = (int)(7000f / f);
            var amps = new float[harmonics + 1];
            for (int n = 1; n <= harmonics; n++)
            {
                float hz = n * f, formant = 1f + 1.6f * MathF.Exp(-MathF.Pow((hz - 2400f) / 900f, 2));
                amps[n] = formant / MathF.Pow(n, 0.9f);
            }
            for (int i = 0; i < x.Length; i++)
            {
                float t = i / (float)Rate, v = 0;
                for (int n = 1; n <= harmonics; n++) v += amps[n] * MathF.Sin(Tau * n * f * t + n * 0.7f);
                x[i] += v;
            }
        }
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.012f) * MathF.Min(1f, (x.Length - i) / (0.09f * Rate));
            x[i] *= env * (1f + 0.03f * MathF.Sin(Tau * 7f * t));
        }
        FadeEnds(x, 0.002, 0.01);
        return Master(x, 0.5f, 0.85f);
    }

    /// <summary>A crash: a low thud, a burst of noise that darkens as it fades, ringing metal and some falling bits.</summary>
    public static AudioClip MakeCrash() => Lazily("crash", 1.3, ComposeCrash);

    private static float[] ComposeCrash()
    {
        var x = new float[Samples(1.3)];
        var noise = new Noise(0xC4A54);
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + 75f * MathF.Exp(-t / 0.05f);
            phase += f / Rate;
            float thud = 0.9f * MathF.Exp(-t / 0.1f) * MathF.Sin(Tau * (float)(phase % 1.0));
            float cutoff = 700f + 6500f * MathF.Exp(-t / 0.12f);
            lp += LowPassCoefficient(cutoff) * (noise.Next() - lp);
            float crunch = 0.85f * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.2f) * lp;
            // The panel folding a moment after the first hit.
            float st = t - 0.11f;
            float second = st > 0 ? 0.45f * MathF.Min(1f, st / 0.002f) * MathF.Exp(-st / 0.09f) * lp : 0f;
            x[i] = thud + crunch + second;
        }
        float[] partials = [312f, 741f, 1197f, 1643f, 2290f, 3115f, 4020f];
        for (int p = 0; p < partials.Length; p++)
        {
            float decay = 0.2f - 0.022f * p, phase0 = noise.Unit() * Tau, amp = 0.1f / (1 + 0.25f * p);
            for (int i = 0; i < x.Length; i++)
            {
                float t = i / (float)Rate;
                x[i] += amp * MathF.Exp(-t / decay) * MathF.Sin(Tau * partials[p] * t + phase0);
            }
        }
        for (int bit = 0; bit < 7; bit++)
        {
            int s0 = Samples(0.07 + 0.09 * bit + 0.05 * noise.Unit());
            var band = new BandPass(2500f + 2500f * noise.Unit(), 6f);
            float amp = 0.5f * (1f - bit / 9f);
            for (int i = 0; i < Samples(0.06) && s0 + i < x.Length; i++)
                x[s0 + i] += amp * MathF.Exp(-i / (0.008f * Rate)) * band.Next(noise.Next()) * 4f;
        }
        FadeEnds(x, 0.0005, 0.1);
        return Master(x, 1.3f, 0.9f);
    }

    /// <summary>A soft square-ish beep with a clean start and end.</summary>
    private static float[] Beep(float f, double seconds)
    {
        var x = new float[Samples(seconds)];
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            float tone = MathF.Sin(Tau * f * t) + 0.22f * MathF.Sin(Tau * 3 * f * t) + 0.08f * MathF.Sin(Tau * 5 * f * t) + 0.1f * MathF.Sin(Tau * 2 * f * t);
            float env = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (x.Length - i) / (0.05f * Rate)) * (0.75f + 0.25f * MathF.Exp(-t / 0.05f));
            x[i] = 0.6f * tone * env;
        }
        return x;
    }

    public static AudioClip MakeCountdown() => Lazily("countdown", 4.3, ComposeCountdown);

    private static float[] ComposeCountdown()
    {
        var x = new float[Samples(4.3)];
        var low = Beep(Note(69), 0.22);
        var high = Beep(Note(81), 0.7);
        foreach (var at in new[] { 0.5, 1.5, 2.5 }) Mix(x, low, Samples(at));
        Mix(x, high, Samples(3.5));
        return Master(x, 1f, 0.8f);
    }

    private static void Mix(float[] into, float[] sound, int at)
    {
        for (int i = 0; i < sound.Length && at + i < into.Length; i++) into[at + i] += sound[i];
    }

    /// <summary>A short, soft tick for buttons: a falling tone with a tiny click of noise at its front.</summary>
    public static AudioClip MakeClick() => Lazily("click", 0.06, ComposeClick);

    private static float[] ComposeClick()
    {
        var x = new float[Samples(0.06)];
        var noise = new Noise(0xC11C);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (900f + 1300f * MathF.Exp(-t / 0.006f)) / Rate;
            float tone = MathF.Exp(-t / 0.011f) * MathF.Sin(Tau * (float)(phase % 1.0));
            float tick = 0.3f * MathF.Exp(-t / 0.0008f) * noise.Next();
            x[i] = tone + tick;
        }
        FadeEnds(x, 0.0003, 0.01);
        return Master(x, 1f, 0.6f);
    }

    /// <summary>A rising bell arpeggio (C, E, G, C) with a little sparkle: a found gift.</summary>
    public static AudioClip MakeGiftChime() => Lazily("gift", 1.8, ComposeGiftChime);

    private static float[] ComposeGiftChime()
    {
        var x = new float[Samples(1.8)];
        int[] notes = [84, 88, 91, 96];
        for (int n = 0; n < notes.Length; n++) Bell(x, Samples(0.09 * n), Note(notes[n]), n == notes.Length - 1 ? 1.1f : 0.8f);
        var noise = new Noise(0x61F7);
        var band = new BandPass(7000f, 2f);
        for (int i = Samples(0.27); i < x.Length; i++)
        {
            float t = (i - Samples(0.27)) / (float)Rate;
            x[i] += 0.05f * MathF.Exp(-t / 0.35f) * band.Next(noise.Next()) * (0.5f + 0.5f * MathF.Sin(Tau * 23f * t));
        }
        FadeEnds(x, 0.0005, 0.2);
        return Master(x, 1f, 0.8f);
    }

    /// <summary>A glockenspiel-like strike: the bar's inharmonic partials, the high ones dying first.</summary>
    private static void Bell(float[] x, int at, float f, float amp)
    {
        (float Ratio, float Level, float Decay)[] partials = [(1f, 1f, 0.6f), (2.76f, 0.35f, 0.2f), (5.4f, 0.15f, 0.08f), (8.93f, 0.06f, 0.04f)];
        for (int i = 0; at + i < x.Length; i++)
        {
            float t = i / (float)Rate, v = 0;
            foreach (var (ratio, level, decay) in partials)
                if (ratio * f < 16000f) v += level * MathF.Exp(-t / decay) * MathF.Sin(Tau * ratio * f * t);
            x[at + i] += amp * v * MathF.Min(1f, t / 0.001f);
        }
    }

    /// <summary>The menu loop, composed only when something first plays it (about 150 ms of work a headless run never needs).</summary>
    public static AudioClip MakeMenuMusic() => new("menu music", MenuMusicSamples, Rate, ComposeMenuMusic);
}
