using Racer.Platform.Scenes;

namespace Racer.Platform.Audio;

/// <summary>
/// Every audio source of the live scenes, the global pause, and the list of voices that an audio device
/// mirrors. Voices move on by the unscaled frame time at the start of each frame, so a sound started
/// during a frame is at its beginning when the device first sees it. Headless nothing is heard, but
/// everything else (positions, ends of one-shots, loops) runs the same.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> sources = [];
    private readonly List<AudioVoice> voices = [];

    /// <summary>
    /// The global pause: while true no source is heard and no voice moves on; sources that were playing
    /// still count as playing and carry on from where they were when it is lifted. One-shots asked for
    /// meanwhile are dropped.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>The player's music level, 0..1, applied to every source on the music channel (the pause still silences all).</summary>
    public float MusicVolume { get => musicVolume; set => musicVolume = Level(value, nameof(MusicVolume)); }

    /// <summary>The player's effects level, 0..1, applied to every other source.</summary>
    public float EffectsVolume { get => effectsVolume; set => effectsVolume = Level(value, nameof(EffectsVolume)); }

    private float musicVolume = 1f;
    private float effectsVolume = 1f;

    private static float Level(float v, string what) =>
        float.IsFinite(v) && v >= 0f && v <= 1f ? v : throw new ArgumentOutOfRangeException(what, v, "a volume runs from 0 to 1");

    /// <summary>The sources of the current and the kept-alive scene, in the order they were added.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Every voice that is playing or held now, refreshed from the sources each time it is read.</summary>
    public IReadOnlyList<AudioVoice> Voices
    {
        get
        {
            voices.Clear();
            foreach (var s in sources) s.CollectVoices(voices, Paused, s.Channel == AudioChannel.Music ? musicVolume : effectsVolume);
            return voices;
        }
    }

    protected override void OnBeginFrame()
    {
        sources.RemoveAll(s => s.IsRemoved);
        double dt = Engine.Clock.UnscaledDeltaTime;
        foreach (var s in sources) s.Advance(dt, Paused);
    }

    /// <summary>
    /// An object kept alive while its scene was still being built in the background (the menu music,
    /// say) went to the kept-alive scene before any system saw it; pick up its sources now.
    /// </summary>
    protected override void OnComponentAdded(Component component)
    {
        if (component is AudioSource s && !s.IsRemoved && !sources.Contains(s)) sources.Add(s);
    }

    protected override void OnComponentRemoved(Component component)
    {
        if (component is AudioSource s) sources.Remove(s);
    }
}
