/*
 * Runs the main menu scene headless and checks what its start-up shows, logs and submits. The
 * tests load a scene with LoadNow and then call RunFrame; the start-up work happens in that frame,
 * so anything a test wants to prepare in the scene goes between the two calls. Results are read
 * from labels and objects found by name, from the log sink in the order the lines were written,
 * and from the LeaderboardClient. Player data passes between a test and the scene through the Game
 * singleton and the store, which is why the class belongs to the GameStatics collection.
 */
using System.Numerics;
using Racer.Platform.Audio;
using Racer.Platform.Diagnostics;
using Racer.Platform.Services;
using Racer.Platform.Ui;

namespace Racer.Tests.State;

using Racer.Game.Content;
using Racer.Game.State;

[Collection("GameStatics")]
public class MainMenuTests
{
    /// <summary>
    /// The null-forgiving marks check nothing: a missing object or label ends the test with a
    /// NullReferenceException.
    /// </summary>
    private static string LabelText(GameHarness h, string name) => h.Engine.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void A_short_stored_catalogue_with_no_player_still_gives_a_whole_main_menu_start()
    {
        var folder = GameHarness.NewFolder();
        // This harness is not disposed, because Dispose deletes the folder that the second harness
        // has to read. The second constructor resets the statics before it starts the game again.
        new GameHarness(dataFolder: folder);
        Game.getInstance().init();
        var store = Racer.Game.GameRuntime.Store!;
        store.Set("carJSON", "{\"Items\":[{\"name\":\"Muscle Coupe\",\"prefabPath\":\"car_1\"}]}");
        store.Delete("playerJSON");
        using var h = new GameHarness(dataFolder: folder);
        Assert.True(h.Engine.Scenes.LoadNow("Gameplay"));

        h.Engine.RunFrame();

        Assert.Equal(["Quolamber", "Level 1", "0", "0"], new[] { "name_txt", "level_txt", "coins_txt", "gems_txt" }.Select(n => LabelText(h, n)));
        Assert.Contains("score submited 0", h.Sink.Warnings);
        Assert.Contains("playerJSON", h.SavedKeys());
        // The stored catalogue held one car, yet seven are read back: the start replaced the short
        // list in the store as well as in memory.
        Assert.Equal(7, Car.getFromLocally()!.Length);
    }

    [Fact]
    public void Fresh_start_shows_the_first_run_player_the_default_car_and_reports_in_order()
    {
        using var h = new GameHarness();
        Assert.True(h.Engine.Scenes.LoadNow("Gameplay"));

        h.Engine.RunFrame();

        Assert.Equal(["Quolamber", "Level 1", "0", "0"],
            new[] { "name_txt", "level_txt", "coins_txt", "gems_txt" }.Select(n => LabelText(h, n)));
        var template = h.Engine.CurrentScene.AllObjects().Single(o => o.Name == "templateCar");
        var car = h.Engine.Find("car_1")!;
        Assert.Same(template.Parent, car.Parent);
        Assert.Equal(new Vector3(0.7587307f), car.LocalScale);
        Assert.True(Vector3.Distance(template.Position, car.Position) < 1e-5f);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.99999 allows a difference of about half a degree.
        Assert.True(Quaternion.Dot(template.Rotation, car.Rotation) > 0.99999f);
        Assert.Equal(Vector3.One, template.LocalScale); // the template itself is not changed

        var lines = h.Sink.Messages.ToList();
        // The exact order of the log from the car count onwards. A " saved!" line carries the
        // whole JSON text, so it is cut down to its key before comparing; "3" is the item count
        // logged just before the gift array is saved.
        string[] tail = ["Quolamber have 2 cars", "playerJSON", "3", "giftJSON", "car_1 is default", "sm start", "score submited 0"];
        var shown = lines.Skip(lines.IndexOf("Quolamber have 2 cars"))
            .Select(l => l.EndsWith(" saved!", StringComparison.Ordinal) ? GameHarness.Keys.First(k => l.StartsWith(k, StringComparison.Ordinal)) : l);
        Assert.Equal(tail, shown);
        Assert.Equal(["sm start", "score submited 0"], h.Sink.Warnings);
        // Whole lines are compared, so the spacing and wording of these messages are fixed by the
        // test too.
        Assert.Equal(["in 0", "tot level in map 110", "in 1", "tot level in map 2 10", "Quolamber have 2 maps", "Quolamber have 2 cars", "car_1 is default"],
            lines.Where(l => l.StartsWith("in ", StringComparison.Ordinal) || l.StartsWith("tot level", StringComparison.Ordinal) || l.Contains(" have ") || l.EndsWith(" is default", StringComparison.Ordinal)));

        var leaderboard = h.Engine.RequireSystem<LeaderboardClient>();
        Assert.Equal((false, true, true), (leaderboard.CloudSaving, leaderboard.AutoSignIn, leaderboard.AutoCloudLoad));
        Assert.Equal(0, leaderboard.BestScore());

        // "Initialized" is due in the second frame, not the first. The third frame shows that it
        // is logged only once.
        h.Engine.RunFrame();
        Assert.Equal("Initialized", h.Sink.Entries[^1].Message);
        Assert.Equal(LogLevel.Warning, h.Sink.Entries[^1].Level);
        h.Engine.RunFrame();
        Assert.Single(h.Sink.Messages, m => m == "Initialized");
    }

    /// <summary>
    /// Expected scale and local position for each prefab. A null position means the car keeps the
    /// template's; the scale given for car_3 is not used, since that car takes the template's
    /// scale.
    /// </summary>
    public static TheoryData<string, float[], float[]?> Placements() => new()
    {
        { "car_1", [0.7587307f, 0.7587307f, 0.7587307f], null },
        { "car_2", [0.2628575f, 0.3668911f, 0.3070126f], [0f, 0.72f, 0f] },
        { "car_3", [1f, 1f, 1f], null },
        { "car_4", [1.488425f, 1.488425f, 1.488425f], null },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_default_car_stands_where_the_template_is_with_its_fix_up(string prefabPath, float[] scale, float[]? localPosition)
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        g.init();
        // Set in memory and saved as well, so the choice holds whichever of the two the start-up
        // reads.
        g.player!.DefaultCar = g.cars.Single(c => c.PrefabPath == prefabPath);
        Player.saveLocally(g.player);
        h.Engine.Scenes.LoadNow("Gameplay");
        var template = h.Engine.CurrentScene.AllObjects().Single(o => o.Name == "templateCar");
        // Uneven values tell a copied transform from a fixed one: the template is scaled (1, 1.25,
        // 1.5) for car_3 and (2, 2.5, 3) for the others, which matches none of the fixed scales.
        // With the template at (1, 2, 3), car_2 must still end at (0, 0.72, 0).
        template.LocalScale = new Vector3(1f, 1.25f, 1.5f) * (prefabPath == "car_3" ? 1f : 2f);
        template.LocalPosition = new Vector3(1f, 2f, 3f);

        h.Engine.RunFrame();

        var car = h.Engine.Find(prefabPath)!;
        Assert.Same(template.Parent, car.Parent);
        var expectedScale = prefabPath == "car_3" ? template.LocalScale : new Vector3(scale[0], scale[1], scale[2]);
        Assert.Equal(expectedScale, car.LocalScale);
        var expectedLocal = localPosition == null ? template.LocalPosition : new Vector3(localPosition[0], localPosition[1], localPosition[2]);
        Assert.True(Vector3.Distance(expectedLocal, car.LocalPosition) < 1e-5f, $"{car.LocalPosition} should be {expectedLocal}");
        Assert.Contains(prefabPath + " is default", h.Sink.Messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coming_back_from_a_stopped_race_restarts_the_clock_and_applies_the_sound_setting(bool soundOn)
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        g.init();
        g.player!.IsSoundOn = soundOn;
        Player.saveLocally(g.player);
        // Both settings begin opposite to the expected result, so a start-up that left them alone
        // would fail with the sound on and with it off.
        h.Engine.Clock.TimeScale = 0f;
        h.Engine.RequireSystem<AudioSystem>().Paused = soundOn;

        h.Engine.Scenes.LoadNow("Gameplay");
        h.Engine.RunFrame();

        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        Assert.Equal(!soundOn, h.Engine.RequireSystem<AudioSystem>().Paused);
    }

    [Fact]
    public void The_score_is_submitted_at_every_start_and_the_panel_refreshes_after_a_change()
    {
        using var h = new GameHarness();
        h.Engine.Scenes.LoadNow("Gameplay");
        h.Engine.RunFrame();
        var g = Game.getInstance();
        g.player!.Score = 420;
        g.player.Coins = 77;
        Player.saveLocally(g.player);

        // Refreshes the labels from the changed player without loading the scene again.
        loadSinglePlayDetais.setPlayerDetails();
        Assert.Equal("77", LabelText(h, "coins_txt"));

        h.Engine.Scenes.LoadNow("Gameplay");
        h.Engine.RunFrame();
        h.Engine.RunFrame();

        Assert.Equal("77", LabelText(h, "coins_txt"));
        Assert.Equal(["score submited 0", "score submited 420"], h.Sink.Warnings.Where(w => w.StartsWith("score", StringComparison.Ordinal)));
        var leaderboard = h.Engine.RequireSystem<LeaderboardClient>();
        Assert.Equal(420, leaderboard.BestScore());
        // Two scores were submitted, 0 and then 420, but one entry is pending.
        Assert.Equal(1, leaderboard.PendingCount());
        // The static label array must point into the newly loaded scene; labels kept from the
        // first load would no longer be the ones on show.
        Assert.Same(h.Engine.Find("coins_txt")!.GetComponent<Label>(), loadSinglePlayDetais.textsNew![2]);
    }

    [Fact]
    public void A_missing_label_ends_only_its_steps_and_the_leaderboard_still_starts()
    {
        using var h = new GameHarness();
        // Builds the normal menu and takes one label out, under a scene name of its own so that
        // "Gameplay" stays as registered.
        h.Engine.Scenes.Register("NoLevelLabel", scene =>
        {
            MainMenuScene.Build(scene);
            scene.AllObjects().Single(o => o.Name == "level_txt").Remove();
        });
        h.Engine.Scenes.LoadNow("NoLevelLabel");

        h.Engine.RunFrame();

        Assert.Equal("Quolamber", LabelText(h, "name_txt"));
        // The start-up skipped the coin label; the player panel, which starts after it, filled it.
        Assert.Equal("0", LabelText(h, "coins_txt"));
        Assert.DoesNotContain("car_1 is default", h.Sink.Messages);
        Assert.Contains(h.Sink.Messages, m => m.Contains("level_txt"));
        // The message naming level_txt is logged but is not among the warnings, whose list is
        // exact here.
        Assert.Equal(["sm start", "score submited 0"], h.Sink.Warnings);
        Assert.NotNull(h.Engine.Find("car_1")); // the car was shown before the labels were reached
    }
}
