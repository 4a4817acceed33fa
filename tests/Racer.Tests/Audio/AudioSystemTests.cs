/*
 * Checks by frame counting how sources start, advance, hold and end their sounds. The constructor
 * gives each test its own engine with an AudioSystem; a test then builds sources with Source,
 * starts them and steps time with Frames, one frame moving sound on by 1/60 s. Results are read
 * from two sides: the source's own IsPlaying and Time, and the voices the system lists, which
 * cover main clips and one-shots alike. The last test needs no frames and checks the WAV bytes of
 * a clip.
 */
using Racer.Platform;
using Racer.Platform.Audio;
using Racer.Platform.Diagnostics;

namespace Racer.Tests.Audio;

using Racer.Tests.Fixtures;

public class AudioSystemTests
{
    private readonly Engine engine;
    private readonly AudioSystem audio;

    public AudioSystemTests()
    {
        var log = new Log();
        log.AddSink(new MemoryLogSink());
        engine = new Engine(log, 1);
        audio = engine.AddSystem(new AudioSystem());
    }

    /// <summary>A clip of exactly <paramref name="seconds"/> (a whole number of 1/60 s frames at 6 kHz).</summary>
    private static AudioClip Clip(string name, double seconds) =>
        new(name, Enumerable.Repeat(0.25f, (int)Math.Round(seconds * 6000)).ToArray(), 6000);

    /// <summary>
    /// The init callback has run by the time the source awakes, so a PlayOnAwake set in it starts
    /// the clip with no call to Play.
    /// </summary>
    private AudioSource Source(Action<AudioSource>? init = null) => engine.CreateObject("speaker").AddComponent(init);

    private void Frames(int n) { for (int i = 0; i < n; i++) engine.RunFrame(); }

    [Fact]
    public void A_clip_plays_for_its_length_and_then_stops()
    {
        var s = Source(a => a.Clip = Clip("beep", 0.5));
        s.Play();
        Frames(29);
        Assert.True(s.IsPlaying);
        Assert.Equal(29 / 60.0, s.Time, 6);
        Frames(1);
        Assert.False(s.IsPlaying);
        Assert.Empty(audio.Voices);
    }

    [Theory]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    [InlineData(-2f, 15)] // a negative pitch plays forwards at its size
    [InlineData(10f, 10)] // capped at 3
    public void Pitch_changes_how_long_a_clip_lasts(float pitch, int frames)
    {
        // The 30-frame clip lasts 30 divided by the effective rate: 30 / 2 = 15 frames, 30 / 0.5 =
        // 60, and 30 / 3 = 10 for a pitch of 10.
        var s = Source(a => { a.Clip = Clip("beep", 0.5); a.Pitch = pitch; });
        s.Play();
        Frames(frames - 1);
        Assert.True(s.IsPlaying);
        Frames(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(pitch, s.Pitch); // what the game set reads back as set
    }

    [Fact]
    public void Pitch_is_live_on_a_playing_voice_and_zero_holds_it()
    {
        var s = Source(a => a.Clip = Clip("engine", 1));
        s.Play();
        Frames(6);
        s.Pitch = 2;
        Frames(6);
        // Six frames at pitch 1 give 0.1 s and six at pitch 2 give 0.2 s, so Time is the position
        // within the clip, not the time elapsed.
        Assert.Equal(0.3, s.Time, 6);
        Assert.Equal(2f, Assert.Single(audio.Voices).Rate);

        // Pitch zero freezes the voice without ending it; unlike Pause, it leaves IsPlaying true.
        s.Pitch = 0;
        Frames(6);
        Assert.Equal(0.3, s.Time, 6);
        Assert.True(Assert.Single(audio.Voices).IsHeld);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_after_its_own_length()
    {
        var s = Source();
        var crash = Clip("crash", 0.5);
        s.PlayOneShot(crash);
        Frames(10);
        s.PlayOneShot(crash, 0.5f);
        var both = audio.Voices;
        Assert.Equal(2, both.Count);
        Assert.NotEqual(both[0].Id, both[1].Id);
        Assert.Equal([1f, 0.5f], both.Select(v => v.Volume));
        Assert.False(s.IsPlaying); // one-shots are not the main clip

        // The first shot has now run 10 + 20 = 30 frames and ended; the second, at half volume, is
        // 20 frames in and has 10 left.
        Frames(20);
        var left = Assert.Single(audio.Voices);
        Assert.Equal(0.5f, left.Volume);
        Frames(10);
        Assert.Empty(audio.Voices);
    }

    [Fact]
    public void One_shots_play_beside_the_main_clip_and_Stop_ends_them_all()
    {
        var s = Source(a => { a.Clip = Clip("engine", 1); a.Loop = true; });
        s.Play();
        s.PlayOneShot(Clip("horn", 0.5));
        s.PlayOneShot(Clip("horn", 0.5));
        Assert.Equal(3, audio.Voices.Count);
        s.Stop();
        Assert.Empty(audio.Voices);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Global_pause_silences_everything_and_lifting_it_carries_on()
    {
        var music = Source(a => { a.Clip = Clip("music", 1); a.Loop = true; });
        var click = Source();
        music.Play();
        Frames(6);
        audio.Paused = true;
        click.PlayOneShot(Clip("click", 0.1)); // dropped, not saved for later
        Frames(30);

        Assert.True(music.IsPlaying); // the engine still counts it as playing
        Assert.Equal(0.1, music.Time, 6);
        var voice = Assert.Single(audio.Voices);
        Assert.True(voice.IsHeld);
        Assert.Equal(0, click.OneShotCount);

        music.Play(); // a start during the pause is held too
        Assert.True(Assert.Single(audio.Voices).IsHeld);

        audio.Paused = false;
        Frames(6);
        // The Play during the pause restarted the music from zero, so 0.1 s is the six frames
        // since the pause was lifted; carrying on from the old position would read 0.2 s.
        Assert.Equal(0.1, music.Time, 6);
        Assert.False(Assert.Single(audio.Voices).IsHeld);
    }

    [Fact]
    public void Sound_runs_on_while_the_race_clock_is_stopped()
    {
        var s = Source(a => a.Clip = Clip("countdown", 1));
        s.Play();
        // A time scale of zero stops only scaled time; the voice must still gain 0.1 s from six
        // frames.
        engine.Clock.TimeScale = 0;
        Frames(6);
        Assert.Equal(0.1, s.Time, 6);
    }

    [Fact]
    public void A_muted_source_moves_on_silently_and_unmutes_where_it_is()
    {
        var s = Source(a => { a.Clip = Clip("engine", 1); a.Volume = 0.8f; a.Mute = true; });
        s.Play();
        s.PlayOneShot(Clip("click", 0.5));
        Frames(6);
        Assert.All(audio.Voices, v => Assert.Equal(0f, v.Volume));
        Assert.Equal(0.1, s.Time, 6);

        // No frame runs before the next check, so the listed volumes must follow the source's
        // current settings. The one-shot reads 0.8 too, because the source's volume also applies
        // to it.
        s.Mute = false;
        Assert.Equal([0.8f, 0.8f], audio.Voices.Select(v => v.Volume));
    }

    [Fact]
    public void A_looping_clip_wraps_round_and_can_stop_looping_while_it_plays()
    {
        var s = Source(a => { a.Clip = Clip("engine", 0.5); a.Loop = true; });
        s.Play();
        Frames(40);
        Assert.True(s.IsPlaying);
        Assert.Equal(10 / 60.0, s.Time, 6);
        Assert.True(Assert.Single(audio.Voices).Looping);

        // Switching Loop off lets the current pass finish: it stands at frame 10 of 30, so 19 more
        // frames reach 29 and the 20th ends it.
        s.Loop = false;
        Frames(19);
        Assert.True(s.IsPlaying);
        Frames(1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_and_resume_hold_a_source_where_it_is()
    {
        var s = Source(a => a.Clip = Clip("music", 1));
        s.Play();
        Frames(6);
        s.Pause();
        Frames(6);
        // A paused source reports that it isn't playing, yet its voice stays listed as held. Six
        // frames before and six after make 0.2 s; the paused ones add nothing.
        Assert.False(s.IsPlaying);
        Assert.True(Assert.Single(audio.Voices).IsHeld);
        s.Resume();
        Frames(6);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2, s.Time, 6);
    }

    [Fact]
    public void Playing_again_restarts_as_a_new_voice()
    {
        var s = Source(a => a.Clip = Clip("horn", 1));
        s.Play();
        Frames(6);
        long first = audio.Voices[0].Id;
        s.Play();
        Assert.NotEqual(first, audio.Voices[0].Id);
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sound_and_play_on_awake_starts_it_again()
    {
        // The menu music object is switched off in a race and on again in the menus.
        var s = Source(a => { a.Clip = Clip("music", 1); a.Loop = true; a.PlayOnAwake = true; });
        Assert.True(s.IsPlaying);
        Frames(6);
        s.Owner.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play(); // an inactive object plays nothing
        s.PlayOneShot(Clip("click", 0.1));
        Assert.Empty(audio.Voices);

        // Because PlayOnAwake is set, reactivation starts the clip again, from its beginning and
        // not from the 0.1 s reached before.
        s.Owner.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void Sources_of_a_scene_that_is_gone_are_not_heard()
    {
        engine.Scenes.Register("next", scene => { });
        var s = Source(a => { a.Clip = Clip("engine", 1); a.Loop = true; });
        s.Play();
        var kept = Source(a => { a.Clip = Clip("music", 1); a.Loop = true; });
        engine.KeepAlive(kept.Owner);
        kept.Play();
        // Both sources loop, so neither can run out by itself. The frame that follows lets the
        // load take effect, and only the source passed to KeepAlive outlives the old scene.
        engine.Scenes.Load("next");
        Frames(1);
        Assert.Equal([kept], audio.Sources);
        Assert.Same(kept, Assert.Single(audio.Voices).Source);
    }

    [Fact]
    public void Music_kept_alive_while_its_scene_is_built_is_heard_once_the_scene_is_on()
    {
        AudioSource? music = null;
        engine.Scenes.Register("menu", scene =>
        {
            var obj = scene.CreateObject("music");
            music = obj.AddComponent<AudioSource>(a => { a.Clip = Clip("music", 1); a.Loop = true; a.PlayOnAwake = true; });
            engine.KeepAlive(obj);
        });
        engine.Scenes.Load("menu");
        // Seven frames yield only 0.1 s, which is six frames of sound: the first goes to bringing
        // up the scene.
        Frames(7);
        Assert.Contains(music!, audio.Sources);
        Assert.Equal(0.1, music!.Time, 6);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Pitch_and_volume_refuse_numbers_that_are_not_finite(float bad)
    {
        var s = Source();
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Pitch = bad);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Volume = bad);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.PlayOneShot(Clip("x", 0.1), bad));
    }

    [Fact]
    public void A_clip_becomes_a_16_bit_mono_wav_file()
    {
        var clip = new AudioClip("tone", [0f, 0.5f, -1f, 2f], 22050);
        var wav = clip.ToWav();
        // A 44-byte header precedes four 2-byte samples; offset 24 holds the sample rate and
        // offset 34 the bits per sample.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        // Samples scale by 32767 and round, so 0.5 gives 16383.5 and then 16384; the 2 lies beyond
        // full scale and is clamped to 32767 rather than wrapping.
        Assert.Equal([0, 16384, -32767, 32767], Enumerable.Range(0, 4).Select(i => (int)BitConverter.ToInt16(wav, 44 + 2 * i)));
    }
}
