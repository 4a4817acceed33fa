using System.Runtime.InteropServices;
using Racer.Platform;
using Racer.Platform.Audio;
using Racer.Platform.Diagnostics;
using Raylib_cs;

namespace Racer.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through Raylib. It holds no audio state of its own beyond the native
/// handles: every frame it reads <see cref="AudioSystem.Voices"/> and makes the device match. Each clip
/// is uploaded once as a sound; a one-shot or a non-looping main clip plays on an alias of that sound
/// (aliases share the samples and may overlap); a looping main clip plays as a music stream, which
/// loops without the gap a re-triggered sound would leave.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IDisposable
{
    public const string NoDeviceWarning = "no audio device: the game runs without sound";

    /// <summary>More voices than this at once are left silent rather than starving the mixer.</summary>
    public const int MaxVoices = 32;

    private readonly AudioSystem audio;
    private readonly Log log;
    private readonly Dictionary<AudioClip, Sound> sounds = [];
    private readonly Dictionary<AudioClip, (IntPtr Data, int Size)> wavFiles = [];
    private readonly Dictionary<long, Playing> playing = [];
    private readonly List<long> gone = [];
    private bool disposed;

    private RaylibAudioDevice(AudioSystem audio, Log log)
    {
        this.audio = audio;
        this.log = log;
    }

    /// <summary>
    /// Opens the default output. Without one (no sound card, no sound server) it logs one warning and
    /// answers null, and the game runs silent; every clip and source still works headless.
    /// </summary>
    public static RaylibAudioDevice? TryOpen(Engine engine, Log log)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(log);
        if (OperatingSystem.IsLinux() && !LinuxMayHaveSound())
        {
            log.Problem(NoDeviceWarning);
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Problem(NoDeviceWarning);
            return null;
        }
        // Music streams refill from the main thread once a frame; a longer buffer rides out the
        // occasional long frame (a scene load) without a stutter.
        Raylib.SetAudioStreamBufferSizeDefault(8192);
        var audio = engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());
        return new RaylibAudioDevice(audio, log);
    }

    /// <summary>True when some output may exist: an ALSA device node, or a PulseAudio or PipeWire socket.</summary>
    internal static bool LinuxMayHaveSound()
    {
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PIPEWIRE_REMOTE"))) return true;
        var candidates = new List<string> { "/run/pulse/native", "/var/run/pulse/native" };
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime))
        {
            candidates.Add(Path.Combine(runtime, "pulse", "native"));
            candidates.Add(Path.Combine(runtime, "pipewire-0"));
        }
        return candidates.Any(File.Exists);
    }

    /// <summary>Mirrors the engine's voices; call once per frame, after the frame ran.</summary>
    public void Update()
    {
        if (disposed) return;
        var voices = audio.Voices;
        foreach (var p in playing.Values) p.Seen = false;

        foreach (var v in voices)
        {
            if (!playing.TryGetValue(v.Id, out var p))
            {
                if (v.IsHeld) continue; // not started yet; it starts once it is let go
                if (playing.Count >= MaxVoices) continue;
                p = Start(v);
                playing[v.Id] = p;
            }
            p.Seen = true;
            Follow(p, v);
        }

        gone.Clear();
        foreach (var (id, p) in playing) if (!p.Seen) gone.Add(id);
        foreach (var id in gone)
        {
            Release(playing[id]);
            playing.Remove(id);
        }
    }

    private Playing Start(AudioVoice v)
    {
        var p = new Playing();
        if (v.Looping && !v.IsOneShot)
        {
            var (data, size) = WavFile(v.Clip);
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = Raylib.LoadMusicStreamFromMemory(ext, (byte*)data, size);
            if (Raylib.IsMusicValid(music))
            {
                music.Looping = true;
                p.Music = music;
                p.IsMusic = true;
                Raylib.SetMusicVolume(music, v.Volume);
                Raylib.SetMusicPitch(music, v.Rate);
                Raylib.PlayMusicStream(music);
                p.Valid = true;
            }
            return p;
        }
        var sound = SoundFor(v.Clip);
        // An alias of an invalid sound crashes the process, so only valid sounds get one.
        if (!Raylib.IsSoundValid(sound)) return p;
        p.Sound = Raylib.LoadSoundAlias(sound);
        if (!Raylib.IsSoundValid(p.Sound)) return p;
        p.Valid = true;
        Raylib.SetSoundVolume(p.Sound, v.Volume);
        Raylib.SetSoundPitch(p.Sound, v.Rate);
        Raylib.PlaySound(p.Sound);
        return p;
    }

    private static void Follow(Playing p, AudioVoice v)
    {
        if (!p.Valid) return;
        if (p.IsMusic)
        {
            if (p.Volume != v.Volume) Raylib.SetMusicVolume(p.Music, p.Volume = v.Volume);
            if (p.Rate != v.Rate && !v.IsHeld) Raylib.SetMusicPitch(p.Music, p.Rate = v.Rate);
            // A looping source told to stop looping plays on to the clip's end, where the engine ends the voice.
            p.Music.Looping = v.Looping;
            if (v.IsHeld != p.Held)
            {
                if (v.IsHeld) Raylib.PauseMusicStream(p.Music); else Raylib.ResumeMusicStream(p.Music);
                p.Held = v.IsHeld;
            }
            Raylib.UpdateMusicStream(p.Music);
            return;
        }
        if (p.Volume != v.Volume) Raylib.SetSoundVolume(p.Sound, p.Volume = v.Volume);
        if (p.Rate != v.Rate && !v.IsHeld) Raylib.SetSoundPitch(p.Sound, p.Rate = v.Rate);
        if (v.IsHeld != p.Held)
        {
            if (v.IsHeld) Raylib.PauseSound(p.Sound); else Raylib.ResumeSound(p.Sound);
            p.Held = v.IsHeld;
        }
        // A main clip that was given Loop while it played: start it over at its end.
        if (v.Looping && !v.IsHeld && !Raylib.IsSoundPlaying(p.Sound)) Raylib.PlaySound(p.Sound);
    }

    private static void Release(Playing p)
    {
        if (!p.Valid) return;
        if (p.IsMusic)
        {
            Raylib.StopMusicStream(p.Music);
            Raylib.UnloadMusicStream(p.Music);
        }
        else
        {
            Raylib.StopSound(p.Sound);
            Raylib.UnloadSoundAlias(p.Sound);
        }
        p.Valid = false;
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        var pcm = clip.ToPcm16();
        var wave = new Wave
        {
            SampleCount = (uint)pcm.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = Raylib.MemAlloc((uint)(pcm.Length * sizeof(short))),
        };
        pcm.AsSpan().CopyTo(new Span<short>(wave.Data, pcm.Length));
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) log.Warn($"the sound \"{clip.Name}\" could not be loaded; it stays silent");
        sounds[clip] = sound;
        return sound;
    }

    /// <summary>
    /// The clip as a WAV file in native memory. A music stream reads its file while it plays, so the
    /// bytes must stay put until the device closes (a pinned managed array would not).
    /// </summary>
    private (IntPtr Data, int Size) WavFile(AudioClip clip)
    {
        if (wavFiles.TryGetValue(clip, out var file)) return file;
        var wav = clip.ToWav();
        var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)data, wav.Length));
        int size = wav.Length;
        file = (data, size);
        wavFiles[clip] = file;
        return file;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var p in playing.Values) Release(p);
        playing.Clear();
        foreach (var s in sounds.Values) if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        sounds.Clear();
        foreach (var (data, _) in wavFiles.Values) NativeMemory.Free((void*)data);
        wavFiles.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Playing
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Valid;
        public bool Seen;
        public bool Held;
        public float Volume = -1f;
        public float Rate = -1f;
    }
}
