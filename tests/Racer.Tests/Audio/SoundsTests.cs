/*
 * Measures the game's composed sounds as numbers, so that a bad change to a maker shows without
 * anyone listening. Make turns a name from the test data into a new clip, and the tests read its
 * samples for level, offset from zero, smooth loop seams, quiet ends and beep times. The rest
 * cover how clips come to exist: shared ones found through the resources, samples composed on
 * first use or ahead on a worker, and makers whose output is refused.
 */
using Racer.Platform.Audio;

namespace Racer.Tests.Audio;

using Racer.Game.Content;

public class SoundsTests
{
    /// <summary>
    /// Each name here needs an arm in Make, which throws for a name it doesn't know.
    /// </summary>
    public static TheoryData<string> Makers => ["engine", "horn", "crash", "countdown", "click", "gift", "music"];

    /// <summary>
    /// Calls the maker on each use instead of taking the shared clip, since the tests need clips
    /// whose samples haven't been composed yet and two separate results to compare.
    /// </summary>
    private static AudioClip Make(string which) => which switch
    {
        "engine" => Sounds.MakeEngineLoop(),
        "horn" => Sounds.MakeHorn(),
        "crash" => Sounds.MakeCrash(),
        "countdown" => Sounds.MakeCountdown(),
        "click" => Sounds.MakeClick(),
        "gift" => Sounds.MakeGiftChime(),
        "music" => Sounds.MakeMenuMusic(),
        _ => throw new ArgumentException(which),
    };

    [Theory]
    [MemberData(nameof(Makers))]
    public void Each_sound_is_audible_unclipped_and_the_same_every_time(string which)
    {
        var clip = Make(which);
        var s = clip.Samples;
        double sum = 0;
        float peak = 0;
        int railed = 0;
        foreach (var v in s)
        {
            sum += v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
            if (MathF.Abs(v) >= 0.99f) railed++;
        }
        double rms = Math.Sqrt(sum / s.Length);
        double offset = 0;
        foreach (var v in s) offset += v;
        offset /= s.Length;
        // The mean of the samples should be near zero; a constant offset would use up headroom and
        // can click when the sound starts or stops.
        Assert.True(Math.Abs(offset) < 0.005, $"{which}: offset {offset:0.0000} from zero");
        Assert.True(rms > 0.03, $"{which}: rms {rms:0.0000} is close to silence");
        Assert.True(peak <= 0.95f, $"{which}: peak {peak} leaves no headroom");
        Assert.Equal(0, railed);
        // The second clip is composed anew, so a maker that drew on changing random numbers would
        // fail here.
        Assert.True(s.SequenceEqual(Make(which).Samples), $"{which} came out differently the second time");
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("music")]
    public void Loops_have_no_jump_at_the_seam(string which)
    {
        var s = Make(which).Samples;
        // The seam may step no further than the sound's own steps between neighbouring samples do.
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // On a loop the last sample is followed by the first, so that step is measured like the
        // others. The limit is half the largest inner step: if that is 0.2, the seam may step at
        // most 0.1.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 0.5f, $"{which}: seam {MathF.Abs(s[0] - s[^1])} vs largest step {largestStep}");
    }

    [Fact]
    public void One_off_sounds_start_and_end_at_rest()
    {
        // The engine and music loops are left out: they have to join end to start, not begin and
        // end near zero.
        foreach (var clip in new[] { Sounds.MakeHorn(), Sounds.MakeCrash(), Sounds.MakeClick(), Sounds.MakeGiftChime(), Sounds.MakeCountdown() })
        {
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, $"{clip.Name} starts with a click");
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.Name} ends with a click");
        }
    }

    [Fact]
    public void The_countdown_beeps_when_the_start_lights_come_on()
    {
        var clip = Sounds.Countdown;
        float Loudness(double from, double to)
        {
            float peak = 0;
            for (int i = (int)(from * clip.SampleRate); i < (int)(to * clip.SampleRate); i++) peak = MathF.Max(peak, MathF.Abs(clip.Samples[i]));
            return peak;
        }
        // The quiet window before each beep also limits the length of the one before: the beep at
        // 0.5 s must have died away by 1.3 s, where the window for 1.5 s opens.
        foreach (var at in new[] { 0.5, 1.5, 2.5, 3.5 })
        {
            Assert.True(Loudness(at - 0.2, at - 0.01) < 0.01f, $"sound before {at} s");
            Assert.True(Loudness(at, at + 0.15) > 0.3f, $"no beep at {at} s");
        }
    }

    [Fact]
    public void Clips_are_made_once_and_found_under_their_paths()
    {
        var resources = new Racer.Platform.Scenes.Resources(Racer.Platform.Diagnostics.Log.Silent());
        Sounds.Register(resources);
        Assert.Same(Sounds.Click, resources.Load<AudioClip>(Sounds.ClickPath));
        Assert.Same(Sounds.MenuMusic, resources.Load<AudioClip>(Sounds.MenuMusicPath));
        Assert.Equal(16.0, Sounds.MenuMusic.Length, 3);
        Assert.Equal(1.0, Sounds.Engine.Length, 3);
    }

    [Theory]
    [InlineData("engine", 1.0)]
    [InlineData("horn", 0.75)]
    [InlineData("crash", 1.3)]
    [InlineData("countdown", 4.3)]
    [InlineData("click", 0.06)]
    [InlineData("gift", 1.8)]
    [InlineData("music", 16.0)]
    public void A_sound_is_composed_only_when_its_samples_are_first_asked_for(string which, double seconds)
    {
        var clip = Make(which);
        Assert.False(clip.IsMade);
        Assert.Equal(seconds, clip.Length, 3); // a source can time it without it
        var pcm = clip.ToPcm16();
        Assert.True(clip.IsMade);
        Assert.Equal(clip.SampleCount, pcm.Length);
        Assert.Contains(pcm, v => Math.Abs((int)v) > 1000);
    }

    [Fact]
    public void Clips_composed_ahead_are_made_in_turn_and_a_failing_one_does_not_stop_the_rest()
    {
        int bad = 0;
        var broken = new AudioClip("broken", 100, 22050, () => { bad++; return new float[99]; });
        var clips = new[] { Make("click"), broken, Make("horn") };
        // The join waits for the worker to finish; without it the IsMade checks could run before
        // the clips are composed.
        AudioClip.ComposeAhead(clips).Join();
        Assert.True(clips[0].IsMade);
        Assert.False(broken.IsMade);
        Assert.True(clips[2].IsMade);
        // The failure still shows where the clip is used, and the worker's samples are the usual ones.
        Assert.Throws<InvalidOperationException>(() => broken.Samples.Length);
        // The maker ran once on the worker and once more when Samples was read, so a failed
        // attempt is retried on the next use.
        Assert.Equal(2, bad);
        Assert.Equal(Make("horn").ToPcm16(), clips[2].ToPcm16());
    }

    [Fact]
    public void A_lazily_made_clip_that_brings_another_length_than_it_announced_is_refused()
    {
        var clip = new AudioClip("short", 100, 22050, () => new float[99]);
        Assert.Throws<InvalidOperationException>(() => clip.Samples.Length);
        // This clip has the announced length of 2, so it is the NaN sample that gets it refused,
        // with a different exception from the wrong length's.
        var bad = new AudioClip("nan", 2, 22050, () => [0f, float.NaN]);
        Assert.Throws<ArgumentException>(() => bad.ToPcm16());
    }
}
