/*
 * Checks the scenes that lead a player from splash and loading through the menus to a track: that
 * they build, when they move on, and how their progress bars follow a load. Tests load a real
 * scene, or a small one registered on the spot, and step the engine frame by frame; 60 frames make
 * a second, so waits are checked by counting frames. RunUntil steps until a condition holds and
 * answers the number of frames it took. LoadingScreen.instance is static and its object outlives
 * its scene, so the class shares the GameStatics collection.
 */
using Racer.Platform.Services;
using Racer.Platform.Ui;

namespace Racer.Tests.Menus;

using Racer.Game;
using Racer.Game.Content.Scenes;
using Racer.Game.Menus;
using Racer.Game.State;

[Collection("GameStatics")]
public class SceneFlowTests
{
    [Fact]
    public void Every_menu_scene_builds_and_runs_without_a_warning()
    {
        using var h = MenuHarness.Start();
        foreach (var name in new[] { GameScenes.MainMenu, GameScenes.Splash, GameScenes.Loading, GameScenes.TrackSelection, GameScenes.Settings })
        {
            Assert.True(h.Engine.Scenes.LoadNow(name));
            h.Frames(3);
        }
        // The list is exact and ordered: one more warning from a scene, one less, or a changed
        // order fails the test.
        Assert.Equal(["sm start", "score submited 0", "Initialized"], h.Sink.Warnings);
    }

    [Fact]
    public void A_started_game_has_every_scene_of_the_one_list_and_no_other()
    {
        using var h = new Racer.Tests.State.GameHarness();
        // Both sides are sorted, so the order of registration does not matter; the next check
        // rules out a name listed twice.
        Assert.Equal(GameScenes.All.Order(), h.Engine.Scenes.Names.Order());
        Assert.Equal(GameScenes.All.Length, GameScenes.All.Distinct().Count());
        Assert.Superset(GameScenes.Tracks.ToHashSet(), GameScenes.All.ToHashSet());
    }

    [Fact]
    public void The_splash_loads_its_next_scene_five_seconds_after_it_starts_with_the_logo_transparent_again()
    {
        using var h = MenuHarness.Start();
        h.Engine.Scenes.Register("Next", _ => { });
        // Builds the real splash but points it at an empty scene, so the test measures the splash
        // alone. The target is set during the build, before the first frame can use it.
        h.Engine.Scenes.Register("SplashFixture", scene =>
        {
            SplashScene.Build(scene);
            scene.AllObjects().Single(o => o.Name == "SplashScreen").GetComponent<SplashScreen>()!.loadLevel = "Next";
        });
        h.Engine.Scenes.LoadNow("SplashFixture");
        var logo = h.Object("quolamberLogo").GetComponent<Image>()!;
        var text = h.Object("splashText").GetComponent<Label>()!;

        h.Engine.RunFrame();
        Assert.Equal(0f, logo.Color.A);
        Assert.Equal(0f, text.Color.A);
        // Taken after the first frame, because the five seconds count from there: 150 frames to
        // the full logo and 150 more to the load make 300 / 60 = 5.
        double start = h.Engine.Clock.Time;
        h.Frames(150);
        Assert.Equal(1f, logo.Color.A);

        int frames = 150 + h.RunUntil(() => h.Engine.CurrentScene.Name == "Next");

        Assert.Equal(5.0, frames / 60.0, 6);
        // The components were fetched before the load, so their last colours can still be read
        // after the splash has been left.
        Assert.Equal(0f, logo.Color.A);
        Assert.Equal(0f, text.Color.A);
        Assert.Equal(5.0, h.Engine.Clock.Time - start, 6);
    }

    [Fact]
    public void The_persistent_bar_runs_29_frames_over_the_next_scene_and_a_second_bar_removes_itself()
    {
        using var h = MenuHarness.Start();
        // The next scene builds a bar of its own, which has to give way to the one kept alive;
        // otherwise instance would change or a second root would appear.
        h.Engine.Scenes.Register("Gameplay", scene => LoadingScene.BuildBar(scene));
        h.Engine.Scenes.LoadNow(GameScenes.Loading);
        var bar = LoadingScreen.instance!;
        var holder = bar.loadingBarHolder!;
        Assert.False(holder.ActiveSelf);

        int frames = h.RunUntil(() => h.Engine.CurrentScene.Name == "Gameplay");
        Assert.Equal(2.0, (frames - 1) / 60.0, 6); // the wait starts on the bar's first frame
        Assert.Same(bar, LoadingScreen.instance);
        Assert.True(bar.Owner.IsKeptAlive);
        Assert.Single(h.Engine.KeepAliveScene.Roots, r => r.Name == "LoadingScreen");
        Assert.True(holder.ActiveSelf);
        Assert.Equal(0f, bar.progressValue);

        // A fill of 0.97 to 0.99 after 28 frames means about 0.035 a frame, so the 29th passes 1;
        // that frame empties the fill and hides the holder.
        h.Frames(28);
        Assert.True(holder.ActiveSelf);
        Assert.InRange(bar.loadingBarFill!.FillAmount, 0.97f, 0.99f);
        h.Engine.RunFrame();
        Assert.Equal(1.1f, bar.progressValue);
        Assert.Equal(0f, bar.loadingBarFill.FillAmount);
        Assert.False(holder.ActiveSelf);
    }

    [Fact]
    public void A_background_load_of_the_bar_follows_the_progress_and_hides_the_bar_once_done()
    {
        using var h = MenuHarness.Start();
        MenuHarness.RegisterSlowScene(h, "Far", steps: 6);
        // A wait of 1000 seconds keeps the bar's own timed load from firing during the test.
        h.Engine.Scenes.Register("Bar", scene => LoadingScene.BuildBar(scene).GetComponent<LoadingScreen>()!.loadLevelTime = 1000f);
        h.Engine.Scenes.LoadNow("Bar");
        h.Engine.RunFrame();
        var bar = LoadingScreen.instance!;

        bar.LoadLevelAsync("Far");
        Assert.True(bar.loadingBarHolder!.ActiveSelf);
        var fills = new List<float>();
        h.RunUntil(() =>
        {
            fills.Add(bar.loadingBarFill!.FillAmount);
            return h.Engine.CurrentScene.Name == "Far";
        });
        h.Engine.RunFrame();

        // Equal to its own sorted copy means the fill never went back.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.Equal(1f, fills[^1]);
        Assert.False(bar.loadingBarHolder.ActiveSelf);

        // A load of an unknown scene must not leave the bar standing on the screen.
        bar.LoadLevelAsync("NoSuchScene");
        h.Engine.RunFrame();
        Assert.False(bar.loadingBarHolder.ActiveSelf);
    }

    /// <summary>
    /// The number is the index into the pictures s1 and s2; -1 means no picture and a "no map"
    /// message. An unknown scene name and a missing default map both end in Gameplay.
    /// </summary>
    public static TheoryData<string?, int, string> TrackLoads() => new()
    {
        { "map1", 0, "map1" },
        { "map2", 1, "map2" },
        { "map3", -1, "Gameplay" },
        { null, -1, "Gameplay" },
    };

    [Theory]
    [MemberData(nameof(TrackLoads))]
    public void The_track_loading_screen_shows_and_loads_the_default_track(string? sceneName, int picture, string reached)
    {
        using var h = MenuHarness.Start();
        // Both tracks are registered as slow scenes, so the fill can be watched while the load
        // runs.
        MenuHarness.RegisterSlowScene(h, "map1");
        MenuHarness.RegisterSlowScene(h, "map2");
        h.Engine.Scenes.Register("Gameplay", _ => { });
        var player = Game.getInstance().player!;
        player.DefaultMap = sceneName == null ? null : new Map { Name = "Track", Scene_name = sceneName };
        h.Engine.Scenes.LoadNow(GameScenes.TrackLoading);
        var screen = h.Behaviour<LoadingScreenAsync>();
        var img = screen.img!;
        var fill = screen.progressBarFill!;

        h.Engine.RunFrame();
        IPicture?[] pictures = [screen.s1, screen.s2];
        Assert.Same(picture < 0 ? null : pictures[picture], img.Picture);
        Assert.Equal(picture < 0, h.Sink.Messages.Contains("no map"));

        float last = 0f;
        h.RunUntil(() =>
        {
            // Stops before the fill is read once the scene has changed, so last keeps the final
            // value seen on the loading screen.
            if (h.Engine.CurrentScene.Name != GameScenes.TrackLoading) return true;
            Assert.True(fill.FillAmount >= last);
            last = fill.FillAmount;
            return false;
        });
        Assert.Equal(reached, h.Engine.CurrentScene.Name);
        if (picture >= 0) Assert.Equal(1f, last);
    }

    [Fact]
    public void The_quit_dialog_ends_the_game_only_while_it_is_shown()
    {
        using var h = MenuHarness.Start();
        h.Engine.Scenes.LoadNow(GameScenes.MainMenu);
        h.Engine.RunFrame();
        var lifetime = h.Engine.RequireSystem<AppLifetime>();
        var quit = h.Behaviour<QuitBtn>();
        Assert.False(quit.dialog!.ActiveSelf);

        // Calls the handler directly while the dialog is hidden: it must not ask for a quit, and
        // the message list at the end shows that it logged no "game end" either.
        quit.QuitGame();
        Assert.False(lifetime.QuitRequested);
        h.Click("quitBtn");
        Assert.True(quit.dialog.ActiveSelf);
        h.Click("quitNoBtn");
        Assert.False(quit.dialog.ActiveSelf);
        h.Click("quitBtn");
        h.Click("quitYesBtn");

        Assert.True(lifetime.QuitRequested);
        Assert.Equal(["dialog showing", "dialog dismissed", "dialog showing", "game end"],
            h.Sink.Messages.Where(m => m.StartsWith("dialog", StringComparison.Ordinal) || m == "game end"));
    }
}
