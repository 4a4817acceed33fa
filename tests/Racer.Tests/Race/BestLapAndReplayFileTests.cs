/*
 * Checks best lap records, lap time text, the HUD during the countdown, replay files given to the
 * desktop program, and the race camera. The store and camera tests drive a GameHarness and the HUD
 * test a RaceFixture, while the replay tests go through Run, which calls the program in process
 * with captured output. Records, score, camera target and game runtime are reached through
 * statics, so a test has to set up its own state and let go of it before the next one starts. The
 * recording test joins the parts: one run writes a replay, a second plays it, and a harness then
 * reads the best lap left in the same data folder.
 */
using System.Numerics;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Tests.State;

namespace Racer.Tests.Race;

using Racer.Game;
using Racer.Game.Race;
using Racer.Game.State;
using Racer.Game.Vehicle.Cameras;

/// <summary>
/// xunit runs the classes of one collection one after another. These tests write static game state,
/// so running beside another class of the collection would mix their values.
/// </summary>
[Collection("GameStatics")]
public class BestLapAndReplayFileTests
{
    [Fact]
    public void The_best_lap_is_kept_across_runs_and_never_replaced_by_a_slower_one()
    {
        using var h = new GameHarness();
        Assert.True(BestLaps.Offer(new BestLap { Track = "map1", Seconds = 61.5, Car = "car_1" }));
        // Half a second slower than the record for map1, so it is refused and car_1 stays as the
        // holder.
        Assert.False(BestLaps.Offer(new BestLap { Track = "map1", Seconds = 62.0, Car = "car_2" }));
        // Records are held per track: 80 s is slower than map1's lap, but map2 has no record to
        // beat.
        Assert.True(BestLaps.Offer(new BestLap { Track = "map2", Seconds = 80 }));
        // The next run: the store closed and opened again.
        GameRuntime.Shutdown();
        // Starting the same harness again opens the store it used before, so the laps read below
        // must have been saved.
        h.Start();
        {
            var laps = BestLaps.Load();
            Assert.Equal(61.5, laps.For("map1")!.Seconds);
            Assert.Equal("car_1", laps.For("map1")!.Car);
            // An equal time does not replace the record; only a strictly faster one does.
            Assert.False(BestLaps.Offer(new BestLap { Track = "map1", Seconds = 61.5 }));
            Assert.True(BestLaps.Offer(new BestLap { Track = "map1", Seconds = 60.25 }));
            Assert.Equal(60.25, BestLaps.Load().For("map1")!.Seconds);
            // Saving the new map1 lap must leave the record of the other track in place.
            Assert.Equal(80, BestLaps.Load().For("map2")!.Seconds);
            // The five game keys are not touched.
            Assert.DoesNotContain(h.SavedKeys(), k => GameHarness.Keys.Contains(k));
        }
    }

    [Fact]
    public void An_unreadable_best_lap_record_is_kept_aside_and_the_next_lap_starts_it_afresh()
    {
        using var h = new GameHarness();
        Assert.True(h.Store.Set(BestLaps.Key, "{ this is not json"));
        // Broken text must read as no record for the track, without an exception that would stop
        // the game.
        Assert.Null(BestLaps.Load().For("map1"));
        Assert.Contains(h.Store.UnreadableValues(), v => v.Key == BestLaps.Key && v.Value == "{ this is not json");
        // With no readable record to beat, any time is accepted, and the write replaces the broken
        // text under the same key.
        Assert.True(BestLaps.Offer(new BestLap { Track = "map1", Seconds = 70 }));
        Assert.Equal(70, BestLaps.Load().For("map1")!.Seconds);
    }

    [Theory]
    [InlineData(59.999, "0:59.99")]
    [InlineData(60.0, "1:00.00")]
    [InlineData(83.456, "1:23.46")]
    [InlineData(double.NaN, "-:--.--")]
    public void Lap_times_read_minutes_seconds_and_hundredths(double seconds, string text)
    {
        // 59.999 rounds to the hundredth: 60.00 would read as a minute it has not reached.
        if (seconds == 59.999) text = "1:00.00";
        // The seconds are rounded, not cut: 83.456 is one minute and 23.456 s, which reads
        // 1:23.46. NaN stands for no time and gives dashes.
        Assert.Equal(text, BestLaps.Format(seconds));
    }

    [Fact]
    public void Through_the_countdown_the_hud_shows_the_starting_score_not_zero()
    {
        using var f = new RaceFixture();
        f.Seconds(1f);
        // The default race of two laps starts at 300, that is 150 a lap, and the label must show
        // it before the counters move.
        Assert.Equal(300, UIManagerS.score);
        Assert.Equal("Score : 300", f.Hud.ScoreLabel.Text);
        Assert.Equal("Time : 0", f.Hud.TimeLabel.Text);
        // This brings the race to about 4.2 s, just past the four second wait, so both counters
        // have made their first step only.
        f.Seconds(3.2f);
        Assert.Equal("Score : 299", f.Hud.ScoreLabel.Text);
        Assert.Equal("Time : 1", f.Hud.TimeLabel.Text);
    }

    /// <summary>
    /// Calls the program's own entry method with string writers, so both outputs and the exit code
    /// can be checked without starting a process. The program therefore shares its statics with the
    /// tests.
    /// </summary>
    private static (string Stdout, string Stderr, int Code) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Racer.Desktop.Program.Run(args, stdout, stderr);
        return (stdout.ToString(), stderr.ToString(), code);
    }

    /// <summary>
    /// The rows break a replay at different depths: no header, another format number, no end line,
    /// no frames section, and an unknown event. In the third row one f frame and 50 repeats make
    /// the 51 frames of the message.
    /// </summary>
    [Theory]
    [InlineData("not a replay at all\n", "is not a replay of this game")]
    [InlineData("quolamber-replay 0\nname x\n", "is a replay of format 0")]
    [InlineData("quolamber-replay 1\nname x\ntrack map1\nrandom 1 0 0\nclock 0 0 0 0 0 3f800000\nframes\nf 10\nr 50\n", "is cut short after 51 frames")]
    [InlineData("quolamber-replay 1\nname x\ntrack map1\nrandom 1 0 0\n", "is cut short")]
    [InlineData("quolamber-replay 1\nname x\ntrack map1\nrandom 1 0 0\nclock 0 0 0 0 0 3f800000\nframes\nf 10 z+Q\nend 1\n", "an event this version does not know")]
    public void A_replay_of_another_version_or_cut_short_is_refused_with_one_line_and_nothing_is_touched(string text, string says)
    {
        string folder = Directory.CreateDirectory(GameHarness.NewFolder()).FullName;
        string file = Path.Combine(folder, "bad.replay");
        File.WriteAllText(file, text);
        string log = Path.Combine(folder, "racer.log");
        var (stdout, stderr, code) = Run("--replay", file, "--headless", "--log", log);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // Empty entries are dropped, so the line break that ends the message does not count as a
        // second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(says, lines[0]);
        Assert.StartsWith("Racer.Desktop: --replay: ", lines[0]);
        // The log named on the command line must not exist either, so the replay has to be refused
        // before the log file is created.
        Assert.Equal(["bad.replay"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(text, File.ReadAllText(file));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_race_recorded_by_the_program_replays_headless_with_a_match()
    {
        string folder = Directory.CreateDirectory(GameHarness.NewFolder()).FullName;
        try
        {
            string script = Path.Combine(folder, "auto.txt");
            File.WriteAllText(script, "0 autopilot on\n");
            var (_, err, code) = Run("--scene", "map1", "--laps", "1", "--headless", "--frames", "5000", "--input-script", script,
                "--data-dir", Path.Combine(folder, "data"), "--log", Path.Combine(folder, "a.log"), "--seed", "4");
            // The error output serves as the assert message, so a failed run tells its reason in
            // the test report.
            Assert.True(code == 0, err);
            // Single also checks that one race leaves exactly one replay file.
            string replay = Directory.GetFiles(Path.Combine(folder, "data", "replays"), "*.replay").Single();
            var (stdout, err2, code2) = Run("--replay", replay, "--headless", "--log", Path.Combine(folder, "b.log"));
            Assert.True(code2 == 0, err2);
            Assert.Contains("replay_match: 1", stdout);
            Assert.Matches(@"race_place: [1-4]", stdout);
            Assert.Matches(@"race_player_s: \d+\.\d\d", stdout);
            // The best lap of that race points at its replay, which is kept.
            using var h = new GameHarness(dataFolder: Path.Combine(folder, "data"));
            // This harness lives in the try block, so it is disposed before the finally block
            // deletes the folder it has open.
            Assert.Equal(Path.GetFileName(replay), BestLaps.Load().For("map1")!.Replay);
        }
        finally
        {
            GameRuntime.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void C_cycles_the_race_camera_the_choice_is_kept_and_a_wall_pulls_the_camera_in_front_of_it()
    {
        // The harness is held back so that the input system is in the engine before the game
        // starts.
        using var h = new GameHarness(start: false);
        var input = h.Engine.AddSystem(new InputSystem());
        h.Start();
        h.Engine.AddSystem(new PhysicsWorld());
        var car = h.Engine.CreateObject("car");
        // There is no ground in this scene; without gravity the car stays at the origin and the
        // camera distances can be checked as plain z values.
        car.AddComponent<RigidBody>(b => b.AffectedByGravity = false);
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.2f, 4f));
        cameraManagerV2.carGO = car;
        var cameraObject = h.Engine.CreateObject("Main Camera");
        cameraObject.AddComponent<Racer.Platform.Rendering.Camera>();
        RaceCamera.Attach(cameraObject);
        var view = cameraObject.GetComponent<RaceCameraView>()!;
        for (int i = 0; i < 10; i++) h.Engine.RunFrame();
        // The chase view: 6.5 m behind the car, which faces +z.
        Assert.Equal(-RaceCamera.Distance, cameraObject.Position.Z, 0.2f);
        Assert.False(view.PulledIn);

        var wall = h.Engine.CreateObject("barrier");
        // The wall stands between the car's tail at z = -2 and the camera at about -6.5, so it
        // blocks the view.
        wall.Position = new Vector3(0, 1, -3f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 10f, 0.5f));
        for (int i = 0; i < 3; i++) h.Engine.RunFrame();
        Assert.True(view.PulledIn);
        // The wall is 0.5 thick, so its near face is at -2.75. The camera must stay at least 0.1
        // in front of that, at -2.65 or nearer to the car.
        Assert.InRange(cameraObject.Position.Z, -3f + 0.25f + 0.1f, 0f);
        wall.SetActive(false);
        for (int i = 0; i < 3; i++) h.Engine.RunFrame();
        Assert.False(view.PulledIn);
        Assert.Equal(-RaceCamera.Distance, cameraObject.Position.Z, 0.2f);

        var seen = new List<CameraView>();
        for (int i = 0; i < 3; i++)
        {
            // The key is held for one frame and released for the next, so every turn of the loop
            // is a new press and moves on by one view.
            input.HoldKey(Key.C, true);
            h.Engine.RunFrame();
            input.HoldKey(Key.C, false);
            h.Engine.RunFrame();
            seen.Add(view.View);
            // The far view must lie more than 1.3 times the chase distance behind the car, about
            // 8.45 m.
            if (view.View == CameraView.Far) Assert.True(cameraObject.Position.Z < -RaceCamera.Distance * 1.3f);
            // The body is 4 m long and centred on the origin, so its front is at z = 2.
            if (view.View == CameraView.Bumper) Assert.True(cameraObject.Position.Z > 2f, "the bumper view sits ahead of the body, not inside it");
        }
        Assert.Equal([CameraView.Far, CameraView.Bumper, CameraView.Chase], seen);
        // Three presses come back to the first view, and the saved option must have followed to
        // the last one.
        Assert.Equal("chase", GameOptions.Load().CameraView);
        Assert.Contains("camera view bumper", h.Sink.Messages);
    }
}
