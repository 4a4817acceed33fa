/*
 * Drives the options dialog on a headless engine by clicking buttons by name and holding keys on a
 * fake keyboard, then reads the result from GameOptions, the audio system, the bindings and the
 * store. Start builds a whole game over the test's folder and ends on the settings scene; the
 * constructor runs it before each test, and the restart test runs it once more over the same
 * folder. Click and Press run frames themselves, so a test can assert straight after them. The
 * game keeps static state, so Start and Dispose both reset it and the class belongs to the
 * GameStatics collection, whose test classes do not run in parallel.
 */
using Racer.Game;
using Racer.Game.Menus;
using Racer.Game.State;
using Racer.Platform;
using Racer.Platform.Audio;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;
using Racer.Platform.Ui;
using Racer.Tests.Input;
using Racer.Tests.State;

namespace Racer.Tests.Menus;

using Racer.Tests.Fixtures;

/// <summary>The options dialog of the settings screen, driven as a player would: volumes, bindings, and what survives a restart.</summary>
[Collection("GameStatics")]
public sealed class OptionsScreenTests : IDisposable
{
    private readonly string folder = GameHarness.NewFolder();
    private readonly MemoryLogSink sink = new();
    private Engine engine = null!;
    private InputSystem input = null!;
    private readonly FakeDevice keyboard = new();

    public OptionsScreenTests() => Start();

    /// <summary>
    /// A second call acts as a restart: static state is reset and the engine and input fields are
    /// replaced, while the folder and what was saved in it stay.
    /// </summary>
    private void Start()
    {
        GameRuntime.Reset();
        var log = new Log();
        log.AddSink(sink);
        engine = new Engine(log, 2);
        Assert.Null(Bootstrap.Start(engine, new GameLaunch(folder, Headless: true, TouchControls: false)));
        input = engine.RequireSystem<InputSystem>();
        // The same keyboard object joins each new input system, so keys held after a restart reach
        // the new engine.
        input.AddDevice(keyboard);
        RaceLaunch.LoadSavedGame();
        Assert.True(engine.Scenes.LoadNow(GameScenes.Settings));
        Frames(5);
    }

    public void Dispose()
    {
        GameRuntime.Reset();
        // A folder that cannot be deleted, say because a file in it is still open, must not fail
        // the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.RunFrame();
    }

    /// <summary>
    /// Takes the first object of that name still present in the current scene; an unknown name
    /// throws at First.
    /// </summary>
    private void Click(string name)
    {
        var b = engine.CurrentScene.AllObjects().First(o => o.Name == name && !o.IsRemoved).GetComponent<Button>()!;
        b.SimulateClick();
        Frames(2);
    }

    /// <summary>
    /// Two frames down and two frames up let the input system see both the press and the release
    /// before the next step.
    /// </summary>
    private void Press(Key key)
    {
        keyboard.Held.Add(key);
        Frames(2);
        keyboard.Held.Remove(key);
        Frames(2);
    }

    private static DriveAction Action(string name) => DriveBindings.Find(name)!;

    [Fact]
    public void The_volume_buttons_reach_the_audio_model_at_once_and_the_sound_switch_still_mutes_all()
    {
        // Three clicks down give 70 and one gives 0.9, which fits a start at 100 and steps of 10.
        Click("optionsBtn");
        Assert.True(engine.Find("optionsDialog")?.ActiveSelf);
        Click("musicDownBtn");
        Click("musicDownBtn");
        Click("musicDownBtn");
        Click("effectsDownBtn");

        var audio = engine.RequireSystem<AudioSystem>();
        Assert.Equal(70, GameOptions.Current.MusicVolume);
        Assert.Equal(0.7f, audio.MusicVolume, 4);
        Assert.Equal(0.9f, audio.EffectsVolume, 4);
        Assert.Contains("\"MusicVolume\":70", GameRuntime.Store!.Get(GameOptions.Key));
        var music = audio.Voices.Where(v => v.Source.Channel == AudioChannel.Music).ToList();
        // Assert.All passes on an empty list, so the music voice has to be shown to exist first.
        Assert.NotEmpty(music);
        // The music level scales the voice: 0.55 × 0.7 = 0.385.
        Assert.All(music, v => Assert.Equal(0.55f * 0.7f, v.Volume, 3));

        // The settings screen's sound switch pauses everything, whatever the levels.
        Click("soundToggle");
        Frames(60);
        Assert.True(audio.Paused);
        Assert.All(audio.Voices, v => Assert.True(v.IsHeld));
        Assert.Equal(70, GameOptions.Current.MusicVolume);
    }

    [Fact]
    public void A_new_key_is_taken_as_pressed_a_clash_swaps_and_defaults_restore()
    {
        Click("optionsBtn");
        Click("bind_brake_key");
        Assert.Equal(4, engine.FindBehaviours<OptionsScreen>().Single().Listening);
        Press(Key.K);
        Assert.Equal(Key.K, DriveBindings.KeyOf(GameOptions.Current, Action("brake")));
        keyboard.Held.Add(Key.K);
        // The device holds K while the input system is asked for B: a binding shows as the
        // action's B key being down when the bound key is.
        Frames(1);
        Assert.True(input.IsKeyHeld(Key.B), "K now brakes, at once");
        keyboard.Held.Clear();

        Click("bind_brake_key");
        // Escape ends the listening without becoming the key, so the brake keeps K.
        Press(Key.Escape);
        Assert.Equal(Key.K, DriveBindings.KeyOf(GameOptions.Current, Action("brake")));

        // K belongs to the brake and W to accelerate; taking K for accelerate hands W to the
        // brake, so neither action loses its key.
        Click("bind_accelerate_key");
        Press(Key.K);
        Assert.Equal(Key.K, DriveBindings.KeyOf(GameOptions.Current, Action("accelerate")));
        Assert.Equal(Key.W, DriveBindings.KeyOf(GameOptions.Current, Action("brake")));

        Click("bind_horn_pad");
        // Script lines carry absolute frame numbers, hence the clock's count: at frame 200 the
        // button goes down at 201 and up at 203, and the five frames that follow cover both.
        input.PlayScript(InputScript.Parse($"{engine.Clock.FrameCount + 1} pad button down LeftBumper\n{engine.Clock.FrameCount + 3} pad button up LeftBumper"));
        Frames(5);
        Assert.Equal(PadButton.LeftBumper, DriveBindings.PadOf(GameOptions.Current, Action("horn")));

        Click("bindDefaultsBtn");
        foreach (var a in DriveBindings.Actions)
        {
            Assert.Equal(a.DefaultKey, DriveBindings.KeyOf(GameOptions.Current, a));
            Assert.Equal(a.DefaultPad, DriveBindings.PadOf(GameOptions.Current, a));
        }
    }

    [Fact]
    public void Volumes_display_and_bindings_survive_a_restart()
    {
        Click("optionsBtn");
        Click("effectsDownBtn");
        Click("displayModeBtn");
        Click("windowSizeBtn");
        Click("vsyncBtn");
        Click("qualityBtn");
        Click("frameRateBtn");
        Click("bind_nitro_key");
        Press(Key.M);

        // From here on engine and input are those of the second start, so the checks below see
        // what was loaded, not the objects that were clicked.
        Start();
        var o = GameOptions.Current;
        Assert.Equal(90, o.EffectsVolume);
        Assert.Equal("fullscreen", o.DisplayMode);
        Assert.Equal((1600, 900), (o.WindowWidth, o.WindowHeight));
        Assert.False(o.VSync);
        Assert.Equal("high", o.Quality);
        Assert.True(o.ShowFrameRate);
        Assert.Equal(0.9f, engine.RequireSystem<AudioSystem>().EffectsVolume, 4);
        keyboard.Held.Add(Key.M);
        Frames(1);
        Assert.True(input.IsKeyHeld(Key.N), "M is nitro after the restart");
    }
}
