/*
 * Runs the mapControlls spawner against small fixture models and checks who is placed where, what
 * is logged and what the race camera follows. A Race registers the models, puts the chosen car and
 * map on the Game singleton, lays the starting points and then adds the spawner. Tests read the
 * result after RunFrame, through Bots(), Spawner.player, the static cameraManagerV2.carGO and the
 * log sink. Game.getInstance() and carGO are shared by the whole process, so the class belongs to
 * the GameStatics collection, and a Race is disposed at the end of its test.
 */
using System.Numerics;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;
using Racer.Tests.State;

namespace Racer.Tests.Opponents;

using Racer.Game.Race;
using Racer.Game.State;
using Racer.Game.Vehicle.Cameras;
using Racer.Tests.Fixtures;

/// <summary>The race spawner on a small grid, with fixture models under the race-model paths.</summary>
[Collection("GameStatics")]
public class SpawnerTests
{
    /// <summary>
    /// Owns the GameHarness, so tests hold it with a using declaration and disposing the race
    /// disposes the harness.
    /// </summary>
    private sealed class Race : TestScene, IDisposable
    {
        /// <summary>
        /// The count of bots includes the player: the default 4 racers on 4 points give 3 bots.
        /// Models, player and points are set up before the spawner is added, so they are there when
        /// it first runs.
        /// </summary>
        public Race(string map = "map1", int startingPoints = 4, int botsCount = 4, int botChildren = 11, bool playerModel = true)
        {
            Harness = new GameHarness(start: false);
            Engine = Harness.Engine;
            Sink = Harness.Sink;
            var engine = Engine;
            // Without this registration "CarsModel/car_3" can't be loaded, which is how a test
            // provokes the missing race model.
            if (playerModel)
                engine.Resources.Register("CarsModel/car_3", new Model("car_3", root =>
                {
                    root.Tag = "thePlayer";
                    root.AddComponent<RigidBody>();
                }));
            for (int n = 1; n <= 3; n++)
                engine.Resources.Register("Bots/bot_car_" + n, BotFixture.BotModel("bot_car_" + n, children: botChildren));
            Game.getInstance().player = new Player
            {
                DefaultCar = new Car { PrefabPath = "car_3" },
                DefaultMap = new Map { Scene_name = map },
            };
            Points = new SceneObject[startingPoints];
            for (int i = 0; i < startingPoints; i++)
            {
                Points[i] = engine.CreateObject("startingpoint_" + i);
                // Places alternate left and right and go back 6 units at a time: i = 0 gives (-3,
                // 0.3, -9), i = 1 gives (3, 0.3, -15). The yaw of 10 degrees tells a racer that
                // took the grid's rotation from one that kept its own.
                Points[i].SetPositionAndRotation(new Vector3(i % 2 == 0 ? -3 : 3, 0.3f, -9 - 6 * i), Angles.FromEuler(0, 10, 0));
            }
            Spawner = engine.CreateObject("mapControlls").AddComponent<mapControlls>(m =>
            {
                m.startingpoints = Points;
                m.botsCount = botsCount;
            });
        }

        public GameHarness Harness { get; }
        public SceneObject[] Points { get; }
        public mapControlls Spawner { get; }

        /// <summary>
        /// The tests rely on the order of this list: bots[i - 1] is compared with starting point i.
        /// </summary>
        public List<SceneObject> Bots() => Harness.Engine.FindAllWithTag("Bot");

        public void Dispose() => Harness.Dispose();
    }

    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(3, 4, 2)]
    [InlineData(1, 4, 0)]
    [InlineData(0, 4, 0)]
    [InlineData(5, 4, 0)]   // more racers than places: no bot at all, not three
    public void Bots_fill_starting_points_1_onwards_only_when_there_is_a_place_for_every_racer(int botsCount, int points, int expected)
    {
        // Place 0 is the player's, so 4 racers on 4 places leave 3 bots and 1 racer leaves none.
        // With 5 racers on 4 places the bots are dropped, yet the player is still placed, as the
        // last assertions check in every row.
        using var race = new Race(startingPoints: points, botsCount: botsCount);
        race.Harness.Engine.RunFrame();
        var bots = race.Bots();
        Assert.Equal(expected, bots.Count);
        for (int i = 1; i <= expected; i++)
        {
            var bot = bots[i - 1];
            Assert.Equal("botx" + i, bot.Children[mapControlls.BotMarkerChild].Name);
            Assert.Equal(race.Points[i].Position, bot.Position);
            Assert.Equal(Quaternion.Identity, bot.Rotation);   // the model's own facing, not the grid's
        }
        var log = race.Harness.Sink.Messages.ToList();
        Assert.Equal("mpc", log[0]);
        // Compares whole sequences, so a missing, repeated or misordered bot message fails. With
        // no bots expected, both sides are empty.
        Assert.Equal(Enumerable.Range(1, expected).Select(i => "botx" + i), log.Where(m => m.StartsWith("botx")));

        // The player's car stands on place 0 and is the race camera's car.
        var player = race.Spawner.player!;
        Assert.Equal("thePlayer", player.Tag);
        Assert.Equal(race.Points[0].Position, player.Position);
        Assert.True(Angles.Angle(player.Forward, race.Points[0].Forward) < 0.01f);
        Assert.Same(player, cameraManagerV2.carGO);
    }

    [Theory]
    [InlineData("map2", new[] { 2, 3 })]
    [InlineData("map1", new[] { 1, 2, 3 })]
    public void On_map2_the_bots_come_from_models_2_and_3_only(string map, int[] models)
    {
        // 61 racers on 61 places give 60 bots, enough draws for each permitted model to turn up.
        using var race = new Race(map, startingPoints: 61, botsCount: 61);
        race.Harness.Engine.RunFrame();
        var drawn = race.Bots().GroupBy(b => b.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(60, drawn.Values.Sum());
        // Fails both when a forbidden model is drawn and when a permitted one never is. The keys
        // are sorted because the order of drawing is random.
        Assert.Equal(models.Select(n => "bot_car_" + n), drawn.Keys.Order());
        if (map == "map2") Assert.InRange(drawn["bot_car_2"], 30, 50);   // 2/3 of 60, give or take
    }

    [Fact]
    public void A_missing_race_model_or_a_bot_model_without_child_10_is_logged_and_the_race_goes_on()
    {
        // Nine children have the indices 0 to 8, so index 10 doesn't exist on any bot.
        using var race = new Race(botChildren: 9, playerModel: false);
        race.Harness.Engine.RunFrame();
        Assert.Null(race.Spawner.player);
        Assert.Null(cameraManagerV2.carGO);
        var bots = race.Bots();
        Assert.Equal(3, bots.Count);
        // The third bot still stands on place 3: a missing marker child costs a warning, not the
        // bot's place.
        Assert.Equal(race.Points[3].Position, bots[2].Position);
        var warnings = race.Harness.Sink.Warnings.ToList();
        Assert.Contains(warnings, w => w.Contains("CarsModel/car_3"));
        Assert.Equal(3, warnings.Count(w => w.Contains("no child 10")));
    }

    [Fact]
    public void The_race_camera_takes_the_spawned_car_and_follows_it()
    {
        // One racer means the player alone, so no bot is on the track.
        using var race = new Race(botsCount: 1);
        var engine = race.Harness.Engine;
        var camObject = engine.CreateObject("RaceCamera");
        // Starts far above the car, so the later height check passes only if the follower has
        // brought the camera down.
        camObject.Position = new Vector3(0, 50, 0);
        var cam = camObject.AddComponent<Camera>();
        var follow = camObject.AddComponent<cameraManagerV2>(c =>
        {
            c.camera = cam;
            c.distance = 6f;
            c.height = 2.5f;
            c.rotationDamping = 3f;
            c.heightDamping = 3f;
            c.defaultFOV = 60f;
        });
        engine.RunFrame();
        var player = race.Spawner.player!;
        // The camera approaches its height and heading gradually through the damping values, so it
        // gets 240 frames, 4 seconds, to settle before its place is measured.
        for (int i = 0; i < 240; i++) engine.RunFrame();
        Assert.Same(player, follow.car);
        // Behind the car (positive distance) along its heading, at its height plus 2.5, looking at it.
        var behind = player.Position - player.Forward * 6f;
        // Compares the ground plane alone; the height has its own range on the next line.
        Assert.True(Vector2.Distance(new(camObject.Position.X, camObject.Position.Z), new(behind.X, behind.Z)) < 0.05f, $"camera at {camObject.Position}, expected near {behind}");
        Assert.InRange(camObject.Position.Y, player.Position.Y + 2.4f, player.Position.Y + 2.6f);
        Assert.True(Angles.Angle(camObject.Forward, player.Position - camObject.Position) < 0.5f);
        Assert.Equal(60f, cam.FieldOfView, 2);
    }
}
