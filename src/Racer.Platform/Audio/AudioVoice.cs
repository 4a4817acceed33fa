namespace Racer.Platform.Audio;

/// <summary>
/// One sound being played: a source's main clip or one of its one-shots. The audio system keeps these
/// up to date every frame and the audio device only mirrors them: a voice that appears is started, one
/// that disappears is stopped, and the rest follow <see cref="Rate"/>, <see cref="Volume"/> and
/// <see cref="IsHeld"/>. A source that is played again gets a new voice (a new <see cref="Id"/>), so the
/// device restarts it.
/// </summary>
public sealed class AudioVoice
{
    private static long lastId;

    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Id = Interlocked.Increment(ref lastId);
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
    }

    /// <summary>Unique for the run; a replay of the same source is a new id.</summary>
    public long Id { get; }

    public AudioClip Clip { get; }

    public AudioSource Source { get; }

    public bool IsOneShot { get; }

    /// <summary>Seconds into the clip (at pitch 1 seconds of clip, not of playing time).</summary>
    public double Position { get; internal set; }

    /// <summary>The playback speed the device should use: the source's pitch as a magnitude, capped.</summary>
    public float Rate { get; internal set; } = 1f;

    /// <summary>Loudness 0..1 with mute and the one-shot's own scale applied.</summary>
    public float Volume { get; internal set; } = 1f;

    /// <summary>Main voices of looping sources wrap round; one-shots never loop.</summary>
    public bool Looping { get; internal set; }

    /// <summary>True while the voice must not be heard or move on: the global pause, the source's own pause, or a pitch of 0.</summary>
    public bool IsHeld { get; internal set; }

    internal float VolumeScale { get; }

    public override string ToString() => $"voice {Id}: {Clip.Name} at {Position:0.###} s, rate {Rate:0.###}, volume {Volume:0.##}{(Looping ? ", looping" : "")}{(IsHeld ? ", held" : "")}";
}
