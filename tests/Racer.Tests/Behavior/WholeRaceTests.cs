/*
 * Plays complete races without a window and checks how they end, repeat and pause. The nested Race
 * fixture starts the game in a folder of its own, loads a track and hands the player's car to the
 * autopilot; the tests then step the engine frame by frame and read scene objects, the clock and
 * the log. Game state is static, so one Race must be disposed before the next begins, and the
 * GameStatics collection keeps xUnit from running these tests beside others in that collection.
 */
using System.Numerics;
using Racer.Platform;
using Racer.Platform.Audio;
using Racer.Platform.Input;
using Racer.Tests.State;

namespace Racer.Tests.Behavior;

using Racer.Game;
using Racer.Game.Race;
using Racer.Game.State;
using Racer.Tests.Fixtures;

/// <summary>
/// The whole game headless, as the program runs it: a race started from the command line's
/// preparation, the autopilot driving the player's car against the three bots to the frozen results.
/// </summary>
[Collection("GameStatics")]
public class WholeRaceTests
{
    private sealed class Race : TestScene, IDisposable
    {
        public readonly string Folder = GameHarness.NewFolder();

        public Race(string track, int laps, int seed)
        {
            // The order matters: the reset clears static state left by an earlier race before the
            // new engine exists, and the track is loaded only once the launch has been prepared
            // with its lap count. A null from Start or Prepare counts as success here.
            GameRuntime.Reset();
            UseNewEngine(seed);
            Assert.Null(Bootstrap.Start(Engine, new GameLaunch(Folder, Headless: true, TouchControls: false)));
            Assert.Null(RaceLaunch.Prepare(track, laps));
            Assert.True(Engine.Scenes.LoadNow(track));
            Engine.RequireSystem<InputSystem>().Autopilot = true;
        }

        /// <summary>A hash of every car's pose, bit for bit.</summary>
        public ulong PoseHash()
        {
            // Follows the FNV-1a scheme, but takes in 32 bits at a time. The multiplication makes
            // the result depend on order, so both runs must find the cars in the same order;
            // hashing raw bits tells even 0 from -0.
            ulong h = 14695981039346656037UL;
            var cars = Engine.FindAllWithTag("thePlayer").Concat(Engine.FindAllWithTag("Bot"));
            foreach (var car in cars)
                foreach (float f in new[] { car.Position.X, car.Position.Y, car.Position.Z, car.Rotation.X, car.Rotation.Y, car.Rotation.Z, car.Rotation.W })
                    h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            return h;
        }

        public void Dispose()
        {
            GameRuntime.Reset();
            // A file still held open must not fail a test that has passed, so the folder is then
            // left behind.
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("map1", 2)]
    [InlineData("map2", 1)]
    public void The_autopilot_races_to_the_finish_and_the_results_freeze_the_scene(string track, int laps)
    {
        using var race = new Race(track, laps, seed: 5);
        var engine = race.Engine;
        RankCalculate? rank = null;
        int frame = 0, wrongWay = 0;
        var warning = engine.Find("wrong_direction_txt");
        // Stops when the time scale reaches 0 or after 24,000 frames (400 s at 60 frames a
        // second); the Settled check below tells a finish from a timeout.
        for (; frame < 60 * 400 && engine.Clock.TimeScale > 0; frame++)
        {
            engine.RunFrame();
            rank ??= engine.FindBehaviours<RankCalculate>().FirstOrDefault();
            if (warning?.ActiveSelf == true) wrongWay++;
        }
        // Driven the right way round all race, the wrong-way warning never showed.
        Assert.NotNull(warning);
        Assert.Equal(0, wrongWay);

        Assert.NotNull(rank);
        Assert.True(rank!.Settled, $"the race did not end in {frame / 60} s");
        Assert.Equal(0f, engine.Clock.TimeScale);
        Assert.True(engine.RequireSystem<AudioSystem>().Paused);
        Assert.Equal(3, engine.FindAllWithTag("Bot").Count);
        Assert.True(engine.Find("resultsDialog")?.ActiveSelf, "the results dialog is up");
        // The player record with its rewards was saved at the finish.
        Assert.Contains(race.Sink.Messages, m => m.StartsWith("playerJSON{", StringComparison.Ordinal) && m.EndsWith(" saved!", StringComparison.Ordinal));
        Assert.DoesNotContain(race.Sink.Warnings, w => w.Contains("failed"));
        var player = Game.getInstance().player!;
        Assert.True(player.Coins >= 100, $"a place on the podium pays coins; the player has {player.Coins}");
    }

    [Fact]
    public void A_seeded_race_repeats_every_cars_pose_bit_for_bit()
    {
        ulong Run()
        {
            using var race = new Race("map1", 2, seed: 11);
            for (int i = 0; i < 900; i++) race.Engine.RunFrame();
            var cars = race.Engine.FindAllWithTag("thePlayer");
            Assert.Single(cars);
            // Cars that never moved would hash alike too, so the run must first prove that it
            // covered ground.
            Assert.True(Vector3.Distance(cars[0].Position, race.Engine.Find("startingpoint_0")?.Position ?? Vector3.Zero) > 50f, "the player's car has left the grid");
            return race.PoseHash();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Escape_pauses_the_race_and_resumes_it_but_cannot_lift_the_results_freeze()
    {
        using var race = new Race("map1", 1, seed: 5);
        var engine = race.Engine;
        var input = engine.RequireSystem<InputSystem>();
        void Tap(Key key)
        {
            // Two frames down and one up, so that the next tap arrives as a fresh press.
            input.HoldKey(key, true);
            engine.RunFrame();
            engine.RunFrame();
            input.HoldKey(key, false);
            engine.RunFrame();
        }
        for (int i = 0; i < 300; i++) engine.RunFrame();

        Tap(Key.Escape);
        for (int i = 0; i < 60; i++) engine.RunFrame();
        Assert.True(engine.Find("pauseDialog")?.ActiveSelf);
        Assert.Equal(0f, engine.Clock.TimeScale);
        Tap(Key.Escape);
        Assert.Null(engine.Find("pauseDialog"));
        Assert.Equal(1f, engine.Clock.TimeScale);

        for (int i = 0; i < 60 * 200 && engine.Clock.TimeScale > 0; i++) engine.RunFrame();
        Assert.True(engine.Find("resultsDialog")?.ActiveSelf);
        // With the results up, P must neither open the pause dialog nor set the clock running.
        Tap(Key.P);
        Assert.Equal(0f, engine.Clock.TimeScale);
        Assert.Null(engine.Find("pauseDialog"));
    }
}
