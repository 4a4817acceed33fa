using Racer.Platform.Scenes;

namespace Racer.Platform.Audio;

/// <summary>
/// Plays clips from an object: one main clip (<see cref="Play"/>, optionally looping) and any number of
/// overlapping one-shots (<see cref="PlayOneShot"/>). Playback time is unscaled: the time scale that
/// freezes a race does not freeze its sound; the global pause of <see cref="AudioSystem"/> does.
/// A source is heard only while its object is active and in a live scene (current or kept alive);
/// a source whose object is deactivated stops, and one with <see cref="PlayOnAwake"/> starts again when
/// its object becomes active.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Beyond this speed a pitch changes nothing more (a guard against runaway values).</summary>
    public const float MaxRate = 3f;

    /// <summary>Below this speed a voice stands still rather than asking the device for a zero rate.</summary>
    public const float MinRate = 0.01f;

    private readonly List<AudioVoice> oneShots = [];
    private AudioClip? clip;
    private AudioVoice? main;
    private float volume = 1f;
    private float pitch = 1f;

    /// <summary>The main clip. Giving a different clip stops what the main voice plays.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            main = null;
            IsPaused = false;
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "volume must be a finite number");
            volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>
    /// The playback speed, live on every voice of this source (2 = an octave up, twice as fast).
    /// The value is kept as given, negative ones included, so code reads back what it set; a negative
    /// pitch plays forwards at its magnitude, and speeds are capped at <see cref="MaxRate"/>.
    /// </summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "pitch must be a finite number");
            pitch = value;
        }
    }

    /// <summary>The main clip starts over when it ends. Takes effect at once, also while playing.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences this source; its voices keep moving, so unmuting resumes where they are now.</summary>
    public bool Mute { get; set; }

    /// <summary>Which of the player's two volume levels applies: music or effects (the default).</summary>
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;

    /// <summary>Start the main clip when the source is added to an active object, and whenever its object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The main clip is playing (also while the global pause holds it; not while this source is paused).</summary>
    public bool IsPlaying => main != null && !IsPaused;

    /// <summary>Paused by <see cref="Pause"/>, waiting for <see cref="Resume"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the main clip, or 0 when it is not playing.</summary>
    public double Time => main?.Position ?? 0;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => oneShots.Count;

    /// <summary>The playback speed voices actually use; see <see cref="Pitch"/>.</summary>
    public float EffectiveRate => Math.Min(MathF.Abs(pitch), MaxRate);

    /// <summary>Starts the main clip from its beginning (a playing clip restarts). Nothing happens without a clip or while the object is inactive.</summary>
    public void Play()
    {
        IsPaused = false;
        if (clip == null || !CanSound) { main = null; return; }
        main = new AudioVoice(this, clip, oneShot: false, volumeScale: 1f);
    }

    /// <summary>
    /// Plays <paramref name="oneShotClip"/> once on top of whatever this source plays; one-shots overlap
    /// and end by themselves. One asked for during the global pause is dropped, not saved for later: a
    /// game with its sound switched off must not burst into every click it swallowed when switched on.
    /// </summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShotClip);
        if (!float.IsFinite(volumeScale)) throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "volume scale must be a finite number");
        if (!CanSound || System is { Paused: true }) return;
        oneShots.Add(new AudioVoice(this, oneShotClip, oneShot: true, volumeScale: Math.Clamp(volumeScale, 0f, 1f)));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        main = null;
        oneShots.Clear();
        IsPaused = false;
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (main != null || oneShots.Count > 0) IsPaused = true;
    }

    public void Resume() => IsPaused = false;

    private AudioSystem? System => Owner.Scene.Engine.GetSystem<AudioSystem>();

    private bool CanSound => !IsRemoved && Owner.ActiveInHierarchy;

    protected override void OnAttached()
    {
        if (PlayOnAwake && CanSound) Play();
    }

    protected override void OnDetached() => Stop();

    protected override void OnActiveChanged(bool active)
    {
        if (!active) Stop();
        else if (PlayOnAwake) Play();
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> of playing time; ended voices go.</summary>
    internal void Advance(double seconds, bool globalPause)
    {
        if (globalPause || IsPaused) return;
        float rate = EffectiveRate;
        if (rate < MinRate) return;
        double step = seconds * rate;
        if (main != null)
        {
            double length = main.Clip.Length;
            double next = main.Position + step;
            if (next < length) main.Position = next;
            else if (Loop) main.Position = next % length;
            else main = null;
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            v.Position += step;
            if (v.Position >= v.Clip.Length) oneShots.RemoveAt(i);
        }
    }

    /// <summary>Brings the voices' device-facing state up to date and adds them to <paramref name="into"/>.</summary>
    internal void CollectVoices(List<AudioVoice> into, bool globalPause, float channelLevel)
    {
        float rate = EffectiveRate;
        bool held = globalPause || IsPaused || rate < MinRate;
        float audible = Mute ? 0f : volume * channelLevel;
        if (main != null)
        {
            main.Rate = rate;
            main.Volume = audible;
            main.Looping = Loop;
            main.IsHeld = held;
            into.Add(main);
        }
        foreach (var v in oneShots)
        {
            v.Rate = rate;
            v.Volume = audible * v.VolumeScale;
            v.IsHeld = held;
            into.Add(v);
        }
    }
}

/// <summary>The two kinds of sound whose loudness the player sets apart.</summary>
public enum AudioChannel { Effects, Music }
