/*
 * Checks the three rivals from their places on the grid to their finishing times, along with the
 * stored difficulty that tunes them. The tests build at three depths: a bare engine with physics
 * and one track for comparing bot tuning, the menu or game harness for the saved choice and its
 * captions, and the whole game started headless for a race driven by the autopilot. Grid and
 * OneLap return plain values instead of live objects, so runs with the same or different seeds can
 * be compared once their engines are done with. Option and race state is static, which is why the
 * class shares the GameStatics collection and OneLap resets the runtime on both sides of a race.
 */
using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Platform.Ui;
using Racer.Tests.Menus;
using Racer.Tests.State;

namespace Racer.Tests.Opponents;

using Racer.Game;
using Racer.Game.Content.Cars;
using Racer.Game.Content.Scenes;
using Racer.Game.Content.Tracks;
using Racer.Game.Opponents;
using Racer.Game.Race;
using Racer.Game.State;
using Racer.Tests.Fixtures;

/// <summary>The grid, the bots' tuning by seed and difficulty, and the difficulty choice.</summary>
[Collection("GameStatics")]
public class RivalsTests
{
    public static TheoryData<string> Tracks() => new() { "map1", "map2" };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_player_starts_behind_all_three_bots_and_every_place_lies_behind_both_finish_lines(string scene)
    {
        var plan = TrackPlan.For(TrackLayout.ForScene(scene)!);
        var forward = plan.Spline.TangentAt(0);
        // Signed distance along the track's heading at its start, measured from the finish line's
        // centre: negative on the grid, 0 at the line, positive once past it.
        float Ahead(Vector3 p) => Vector3.Dot(p - plan.FinishLine.Center, forward);

        // Place 0 is the player's and the bots take the places from 1 on, the same order that Grid
        // checks after spawning.
        float player = Ahead(plan.StartingPoints[0].Position);
        for (int i = 1; i < plan.StartingPoints.Count; i++)
            Assert.True(Ahead(plan.StartingPoints[i].Position) > player + 5f, $"bot place {i} is not ahead of the player's");
        // Leaving the grid, every car enters the finish line and then the bots' one, as before.
        float botLine = Ahead(plan.BotFinishLine.Center);
        // With the bots' line above 0 and each place below -6, a car rolling forward meets the
        // finish line first and the bots' line second.
        Assert.True(botLine > 0f);
        Assert.All(plan.StartingPoints, p => Assert.True(Ahead(p.Position) < -6f, "a grid place at or past the finish line"));
        // Staggered: the rows alternate sides.
        var sides = plan.StartingPoints.OrderByDescending(p => Ahead(p.Position))
            .Select(p => MathF.Sign(Vector3.Dot(p.Position - plan.FinishLine.Center, plan.Spline.RightAt(0)))).ToArray();
        // The places are sorted front to back, so neighbours here are successive rows: signs 1,
        // -1, 1, -1 pass, while 1, 1 fails.
        for (int i = 1; i < sides.Length; i++) Assert.NotEqual(sides[i - 1], sides[i]);
    }

    /// <summary>The bots a race with <paramref name="seed"/> puts on the grid: model, cap, motor, bend grip and tyre grip.</summary>
    private static List<(string Model, float Speed, float Torque, float Bend, float Tyres)> Grid(string map, int seed, Difficulty difficulty)
    {
        // A new engine for each call starts again from the seed, so nothing an earlier grid drew
        // can shift this one.
        var engine = new Engine(new Log(), seed);
        using var world = engine.AddSystem(new PhysicsWorld(deterministic: true));
        CarContent.Register(engine.Resources, decorateBot: BotSetup.Decorate);
        TrackObjects? track = null;
        // The builder runs during LoadNow and fills in track, so track can be used only after the
        // load below has succeeded.
        engine.Scenes.Register(map, scene => { track = TrackContent.Build(scene, map); });
        Assert.True(engine.Scenes.LoadNow(map));
        var bots = mapControlls.SpawnBots(engine.CurrentScene, track!.StartingPoints, 4, map == "map2", difficulty);
        Assert.Equal(3, bots.Count);
        for (int i = 0; i < 3; i++) Assert.Equal(track.StartingPoints[i + 1].Position, bots[i].Position);
        // ToList reads the values out now, while the physics world still exists; a lazy query
        // would run after the using had disposed of it.
        return bots.Select(b =>
        {
            var ai = b.GetComponent<AIVehicle>()!;
            return (b.Name, ai.maxSpeed, ai.maxMotorTorq, ai.cornerGrip, ai.frontLeftWheel!.SidewaysFriction.Stiffness);
        }).ToList();
    }

    [Fact]
    public void The_same_seed_gives_the_same_bots_and_other_seeds_other_ones()
    {
        var first = Grid("map1", 4, Difficulty.Normal);
        // The lists compare element by element and the tuples by value, with no tolerance: the
        // same seed must repeat each float exactly.
        Assert.Equal(first, Grid("map1", 4, Difficulty.Normal));
        // Each race varies the tuning a little, so no two seeds of ten give the very same grid.
        var others = Enumerable.Range(5, 9).Select(s => Grid("map1", s, Difficulty.Normal)).ToList();
        // Seeds 5 to 13 are each set against seed 4's grid; one differing number in one bot is
        // enough.
        Assert.All(others, g => Assert.NotEqual(first, g));
        Assert.All(others.Append(first).SelectMany(g => g), b =>
        {
            // The bot's object name is its model key. On Normal, dividing the cap by the model's
            // own MaxSpeed must leave only the race's variation around 1, with 1e-4 for float
            // rounding.
            var own = BotSetup.CharacterOf(b.Model);
            Assert.InRange(b.Speed / own.MaxSpeed, 1f - BotTuning.RaceVariety - 1e-4f, 1f + BotTuning.RaceVariety + 1e-4f);
        });
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Harder_bots_are_faster_and_grip_harder_on_the_same_seed(string map)
    {
        var easy = Grid(map, 3, Difficulty.Easy);
        var normal = Grid(map, 3, Difficulty.Normal);
        var hard = Grid(map, 3, Difficulty.Hard);
        for (int i = 0; i < 3; i++)
        {
            // Difficulty must not change which model the seed draws, or the comparisons below
            // would set different cars against each other.
            Assert.Equal(easy[i].Model, hard[i].Model);
            Assert.True(easy[i].Speed < normal[i].Speed && normal[i].Speed < hard[i].Speed);
            Assert.True(easy[i].Bend < normal[i].Bend && normal[i].Bend < hard[i].Bend);
            Assert.True(easy[i].Torque < hard[i].Torque);
        }
        // Model 1 never races on Colombo Dash.
        if (map == "map2") Assert.All(normal, b => Assert.NotEqual("bot_car_1", b.Model));
    }

    [Fact]
    public void The_track_screen_saves_the_difficulty_at_once_beside_the_five_keys_which_stay_as_they_were()
    {
        using var h = MenuHarness.Start();
        h.Engine.Scenes.LoadNow(GameScenes.TrackSelection);
        h.Engine.RunFrame();
        // Taken before the first click, so that the loop below can show that choosing a difficulty
        // leaves these entries alone.
        var before = GameHarness.Keys.ToDictionary(k => k, k => h.Store.Get(k));
        Assert.Equal(MenuUi.Orange, h.Object("difficultyNormalBtn").GetComponent<Button>()!.Color);

        h.Click("difficultyHardBtn");
        h.Engine.RunFrame();

        // Looks at the raw stored text: the choice is kept as a lower-case name, not as the enum's
        // number.
        Assert.Contains("\"DifficultyName\":\"hard\"", h.Store.Get(GameOptions.Key));
        Assert.Equal(Difficulty.Hard, GameOptions.Load().Difficulty);
        Assert.Equal(MenuUi.Orange, h.Object("difficultyHardBtn").GetComponent<Button>()!.Color);
        Assert.Equal(MenuUi.Glass, h.Object("difficultyNormalBtn").GetComponent<Button>()!.Color);
        foreach (var key in GameHarness.Keys) Assert.Equal(before[key], h.Store.Get(key));

        // The test runs no frame between this click and the load, so the choice has to be stored
        // by the click itself.
        h.Click("difficultyEasyBtn");
        Assert.Equal(Difficulty.Easy, GameOptions.Load().Difficulty);
    }

    [Theory]
    [InlineData("{\"DifficultyName\":7}", true)]
    [InlineData("{\"DifficultyName\":\"brutal\"}", false)]
    public void A_difficulty_that_cannot_be_read_gives_Normal(string stored, bool keptAside)
    {
        using var h = new GameHarness();
        Assert.True(h.Store.Set(GameOptions.Key, stored));

        // A number where a name belongs ends in a warning that a copy was kept; a well-formed but
        // unknown name falls back to Normal without that warning. The sink is read only after this
        // load.
        Assert.Equal(Difficulty.Normal, GameOptions.Load().Difficulty);
        Assert.Equal(keptAside, h.Sink.Warnings.Any(w => w.StartsWith(GameOptions.Key, StringComparison.Ordinal) && w.Contains("a copy was kept", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(Difficulty.Easy, "DIFFICULTY: EASY")]
    [InlineData(Difficulty.Hard, "DIFFICULTY: HARD")]
    public void The_pause_dialog_names_the_races_difficulty(Difficulty level, string caption)
    {
        using var h = new GameHarness();
        h.Engine.AddSystem(new PhysicsWorld());
        // The level is stored before the race is prepared and its scene built, so the dialog has
        // to show the saved choice.
        Assert.True(GameOptions.Change(o => o.Difficulty = level));
        Assert.Null(RaceLaunch.Prepare("map1", 1));
        h.Engine.Scenes.Register("map1", scene => RaceScenes.Build(scene, "map1"));
        Assert.True(h.Engine.Scenes.LoadNow("map1"));
        h.Engine.RunFrame();

        h.Click("pauseBtn");
        h.Engine.RunFrame();
        var label = h.Object("pauseDifficultyTxt").GetComponent<Label>()!;
        Assert.Equal(caption, label.Text);
    }

    /// <summary>A one-lap race of map1 with the autopilot, headless, to the results' freeze: its log, the place and the bots' finishes.</summary>
    private static (List<string> Log, int Place, List<(string Bot, double Time)> Bots, float PlayerStartBehind) OneLap(int seed)
    {
        // Clears what an earlier test left in the statics; the finally block does the same for the
        // next one, even when an assertion fails.
        GameRuntime.Reset();
        string folder = GameHarness.NewFolder();
        try
        {
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            var engine = new Engine(log, seed);
            Assert.Null(Bootstrap.Start(engine, new GameLaunch(folder, Headless: true, TouchControls: false)));
            Assert.Null(RaceLaunch.Prepare("map1", 1));
            Assert.True(engine.Scenes.LoadNow("map1"));
            engine.RequireSystem<InputSystem>().Autopilot = true;
            engine.RunFrame();
            var player = engine.FindWithTag("thePlayer")!;
            var bots = engine.FindAllWithTag("Bot");
            Assert.Equal(3, bots.Count);
            // How far the rearmost bot stands ahead of the player along the grid's heading.
            float behind = bots.Min(b => Vector3.Dot(b.Position - player.Position, player.Forward));
            RankCalculate? rank = null;
            // At most 9,000 frames, so a race that never settles ends in a failed assertion
            // instead of a hang. The results' freeze sets the time scale to 0 and normally ends
            // the loop.
            for (int i = 0; i < 60 * 150 && engine.Clock.TimeScale > 0; i++)
            {
                engine.RunFrame();
                // Searches after each frame until a RankCalculate turns up, then keeps that one.
                // If none ever does, rank stays null and the Settled check fails.
                rank ??= engine.FindBehaviours<RankCalculate>().FirstOrDefault();
            }
            Assert.True(rank?.Settled, "one lap from the back of the grid settles the race");
            // The replay file is named after the wall clock (and the best laps name it); everything else comes from the seed.
            var lines = sink.Messages.Select(m => System.Text.RegularExpressions.Regex.Replace(m, @"\d{8}-\d{6}-\d{3}", "(time)")).ToList();
            return (lines, rank!.SettledPlace, rank.BotFinishes.Select(f => (f.Bot.Name, f.Time)).ToList(), behind);
        }
        finally
        {
            GameRuntime.Reset();
            // A folder that cannot be deleted because of an IOException is left behind, so that
            // clean-up neither fails the test nor hides the assertion that did.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_race_from_the_back_of_the_grid_repeats_with_its_seed_and_another_seed_races_otherwise()
    {
        var first = OneLap(3);
        var again = OneLap(3);
        var other = OneLap(8);

        Assert.True(first.PlayerStartBehind > 5f, $"the rearmost bot starts only {first.PlayerStartBehind} m ahead of the player");
        Assert.Equal(first.Log, again.Log);
        Assert.Equal(first.Place, again.Place);
        Assert.Equal(first.Bots, again.Bots);
        // Only the bots' names and times have to differ between seeds 3 and 8; the player may well
        // take the same place in both.
        Assert.NotEqual(first.Bots, other.Bots);
    }
}
