namespace Racer.Platform.Audio;

/// <summary>
/// A mono sound made of samples in -1..1 at a fixed rate. Clips are immutable once made, so one clip
/// can be shared by any number of sources and the audio device can upload it once.
/// </summary>
public sealed class AudioClip
{
    private float[]? samples;
    private Func<float[]>? compose;
    private readonly int sampleCount;

    /// <param name="samples">Mono samples, nominally in -1..1 (louder values are clipped when played).</param>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckRate(sampleRate);
        Name = name ?? "";
        this.samples = Checked(Name, samples);
        sampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made the first time they are asked for: a long piece of music that a
    /// headless run never plays costs nothing. <paramref name="compose"/> must give exactly
    /// <paramref name="sampleCount"/> samples; the clip's length is known before.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> compose)
    {
        ArgumentNullException.ThrowIfNull(compose);
        CheckRate(sampleRate);
        if (sampleCount <= 0) throw new ArgumentOutOfRangeException(nameof(sampleCount), sampleCount, "a clip needs at least one sample");
        Name = name ?? "";
        this.sampleCount = sampleCount;
        this.compose = compose;
        SampleRate = sampleRate;
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate < 1000 || sampleRate > 192_000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must lie in 1000..192000 Hz");
    }

    private static float[] Checked(string name, float[] samples)
    {
        if (samples.Length == 0) throw new ArgumentException("a clip needs at least one sample", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) throw new ArgumentException($"sample {i} of clip \"{name}\" is not a finite number", nameof(samples));
        return (float[])samples.Clone();
    }

    private float[] Data
    {
        get
        {
            if (samples != null) return samples;
            lock (this)
            {
                if (samples != null) return samples;
                var made = compose!();
                if (made.Length != sampleCount) throw new InvalidOperationException($"clip \"{Name}\" was made with {made.Length} samples, not the {sampleCount} it announced");
                samples = Checked(Name, made);
                compose = null;
                return samples;
            }
        }
    }

    /// <summary>Whether the samples exist yet (a lazily made clip has none until asked).</summary>
    public bool IsMade => samples != null;

    /// <summary>
    /// Composes <paramref name="clips"/> one after another on a worker thread, in the order given, so
    /// that a game playing into a device does not compose a sound in the frame it is first heard (a
    /// crash, the horn: 5 to 12 ms each on the game's thread). A clip that the game asks for meanwhile
    /// is composed once, by whichever thread gets to it first. A clip that fails to compose is left
    /// alone here; asking for it again raises the failure where it is used.
    /// </summary>
    public static Thread ComposeAhead(IReadOnlyList<AudioClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var list = clips.ToArray();
        var worker = new Thread(() =>
        {
            foreach (var clip in list)
            {
                try { _ = clip.Data; }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException) { }
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "sound composer",
        };
        worker.Start();
        return worker;
    }

    /// <summary>A clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, f, sampleRate);
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => sampleCount;

    public ReadOnlySpan<float> Samples => Data;

    /// <summary>Seconds at pitch 1.</summary>
    public double Length => sampleCount / (double)SampleRate;

    /// <summary>The samples as signed 16-bit values, clipped to the 16-bit range.</summary>
    public short[] ToPcm16()
    {
        var data = Data;
        var pcm = new short[data.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(data[i] * 32767f), short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>The clip as the bytes of a mono 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(bytes.Length - 8); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return bytes;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
