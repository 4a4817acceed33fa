/*
 * Boots the whole game headless for each test, in a folder of its own, and steps it by hand so
 * that timings can be checked as frame counts. xUnit builds a new instance per test, so the
 * constructor and Dispose bracket each one and reset the game's static state on both sides. Tests
 * load a scene, run frames or feed a fake keyboard, and then look at the current scene, the
 * keep-alive scene or the log.
 */
using Racer.Game;
using Racer.Game.Content.Scenes;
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

/// <summary>Faults of the menus found in play, each pinned, on the whole game as the program starts it.</summary>
[Collection("GameStatics")]
public sealed class MenuPolishTests : IDisposable
{
    private readonly string folder = GameHarness.NewFolder();
    private readonly MemoryLogSink sink = new();
    private readonly Engine engine;
    private readonly FakeDevice keyboard = new();

    /// <summary>
    /// The sink is attached before the engine is built, so messages from startup are captured too.
    /// Bootstrap.Start answers null when it succeeds; anything else fails the test here.
    /// </summary>
    public MenuPolishTests()
    {
        GameRuntime.Reset();
        var log = new Log();
        log.AddSink(sink);
        engine = new Engine(log, 4);
        Assert.Null(Bootstrap.Start(engine, new GameLaunch(folder, Headless: true, TouchControls: false)));
        engine.RequireSystem<InputSystem>().AddDevice(keyboard);
    }

    public void Dispose()
    {
        GameRuntime.Reset();
        // A file still held open raises IOException and merely leaves the folder behind; other
        // exceptions still surface.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Counts from 1, since the scene is looked at only after a frame has run. On timeout it
    /// answers -1, which lies below the ranges the callers accept and so fails their assertion.
    /// </summary>
    private int FramesUntilScene(string name, int limit)
    {
        for (int i = 1; i <= limit; i++)
        {
            engine.RunFrame();
            if (engine.CurrentScene.Name == name) return i;
        }
        return -1;
    }

    [Fact]
    public void A_key_during_the_splash_goes_on_to_the_loading_screen()
    {
        Assert.True(engine.Scenes.LoadNow(GameScenes.Splash));
        // Half a second at 60 frames a second, far short of the splash's five, so a change within
        // the next 10 frames must come from the key.
        for (int i = 0; i < 30; i++) engine.RunFrame();
        keyboard.Held.Add(Key.Space);
        int frames = FramesUntilScene(GameScenes.Loading, 10);
        Assert.InRange(frames, 1, 10);
        Assert.Contains("splash skipped", sink.Messages);
    }

    [Fact]
    public void A_splash_left_alone_keeps_its_five_seconds()
    {
        Assert.True(engine.Scenes.LoadNow(GameScenes.Splash));
        int untouched = FramesUntilScene(GameScenes.Loading, 400);
        // 5 seconds at 60 frames a second, give or take the frame the load lands in.
        Assert.InRange(untouched, 298, 302);
        Assert.DoesNotContain("splash skipped", sink.Messages);
    }

    [Fact]
    public void A_screen_started_directly_applies_the_saved_sound_setting()
    {
        // Written in full because inside this namespace a bare Game would mean the namespace
        // Racer.Game: the enclosing Racer namespace is searched before the usings at the top.
        Racer.Game.State.Game.getInstance().init();
        var player = Racer.Game.State.Game.getInstance().player!;
        player.IsSoundOn = false;
        Player.saveLocally(player);
        var audio = engine.RequireSystem<AudioSystem>();
        // Set to false before each start path, so a true afterwards can only come from the call
        // under test.
        audio.Paused = false;

        RaceLaunch.LoadSavedGame();
        Assert.True(audio.Paused, "the saved switch is off: a directly started screen is silent");

        audio.Paused = false;
        Assert.Null(RaceLaunch.Prepare("map2", 1));
        Assert.True(audio.Paused, "a race started directly is silent too");
    }

    [Fact]
    public void The_track_screen_marks_the_chosen_card()
    {
        RaceLaunch.LoadSavedGame();
        Assert.True(engine.Scenes.LoadNow(GameScenes.TrackSelection));
        for (int i = 0; i < 3; i++) engine.RunFrame();
        // Looks the card up anew on each call, in whatever scene is current then.
        Button Card(string name) => engine.CurrentScene.AllObjects().First(o => o.Name == name).GetComponent<Button>()!;

        Card("map2Btn").SimulateClick();
        engine.RunFrame();
        Assert.Equal(ChosenTrackMark.Mark, Card("map2Btn").BorderColor);
        Assert.NotEqual(ChosenTrackMark.Mark, Card("map1Btn").BorderColor);

        // Choosing the other card must move the mark: the first card has to lose it, not just the
        // second gain it.
        Card("map1Btn").SimulateClick();
        engine.RunFrame();
        Assert.Equal(ChosenTrackMark.Mark, Card("map1Btn").BorderColor);
        Assert.NotEqual(ChosenTrackMark.Mark, Card("map2Btn").BorderColor);
    }

    [Fact]
    public void The_loading_bar_runs_over_a_backdrop_that_fades_after_it_so_it_never_flashes_over_the_menu()
    {
        Assert.True(engine.Scenes.LoadNow(GameScenes.Loading));
        Assert.InRange(FramesUntilScene(GameScenes.MainMenu, 200), 100, 140);
        // A snapshot of references, so the bar and backdrop can still be read after they are
        // hidden.
        var keep = engine.KeepAliveScene.AllObjects().ToList();
        var bar = keep.First(o => o.Name == "loadingBarHolder");
        var backdrop = keep.First(o => o.Name == "loadingBackdrop");
        var fade = backdrop.GetComponent<FadeGroup>()!;
        int barFrames = 0;
        while (bar.ActiveSelf)
        {
            Assert.True(backdrop.ActiveSelf, "the menu is covered while the bar runs");
            Assert.Equal(1f, fade.Alpha);
            engine.RunFrame();
            barFrames++;
            // Turns a bar that never hides into a failure instead of an endless loop; the fade
            // loop below has the same guard.
            Assert.True(barFrames < 60, "the bar hides");
        }
        // The bar keeps its own timing: hidden on the frame its value passes 1.
        Assert.InRange(barFrames, 27, 30);
        int fadeFrames = 0;
        float last = 1f;
        while (backdrop.ActiveSelf)
        {
            engine.RunFrame();
            fadeFrames++;
            // Equal values are allowed, so a frame without progress passes, but any rise in alpha
            // fails.
            Assert.True(fade.Alpha <= last, "the backdrop only fades");
            last = fade.Alpha;
            Assert.True(fadeFrames < 60, "the backdrop goes");
        }
        Assert.InRange(fadeFrames, 15, 25);
    }

    [Fact]
    public void A_rewarded_ad_plays_with_the_games_picture_not_a_blob()
    {
        Assert.True(engine.Scenes.LoadNow(GameScenes.MainMenu));
        Racer.Game.Menus.AdManager? ads = null;
        // The comparison with true also covers null, so the loop goes on while the manager or its
        // ad does not exist yet, for at most 300 frames.
        for (int i = 0; i < 300 && ads?.rewardedAd?.IsLoaded() != true; i++)
        {
            engine.RunFrame();
            ads = Racer.Game.Menus.AdManager.instance;
        }
        Assert.True(ads?.rewardedAd?.IsLoaded(), "the rewarded ad loaded");
        ads!.ShowFullAd();
        engine.RunFrame();
        var art = engine.KeepAliveScene.Find("adPulse")!.GetComponent<Image>()!;
        // Compares references, so the overlay must hold the very object the resource loader
        // returns for this path.
        Assert.Same(engine.Resources.Load<IPicture>("Images/ad_rewarded"), art.Picture);
        Assert.True(art.PreserveAspect);
    }

    [Theory]
    [InlineData("Images/Maps_0")]
    [InlineData("Images/settings_1")]
    public void Tab_pictures_carry_no_pixel_caption_the_screens_write_it_in_the_interface_font(string path)
    {
        // The right two thirds of a tab, where the pixel caption stood, hold only the tab's own two colours.
        var picture = engine.Resources.Load<IPicture>(path)!;
        var colours = new HashSet<int>();
        for (int y = 20; y < 76; y++)
            for (int x = 96; x < 240; x++)
            {
                // Pixels lie row by row, four bytes each. In a picture 240 wide, x 96 and y 20
                // give (20 * 240 + 96) * 4 = 19584. The fourth byte is left out of the colour.
                int i = (y * picture.Width + x) * 4;
                colours.Add(picture.Pixels[i] << 16 | picture.Pixels[i + 1] << 8 | picture.Pixels[i + 2]);
            }
        // The limit of 3 leaves room for one shade beyond the tab's two.
        Assert.True(colours.Count <= 3, $"{colours.Count} colours where the caption was");
    }
}
