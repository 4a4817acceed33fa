/*
 * Runs whole races on a headless engine and checks what comes out of them: places and times,
 * replays, the best lap's ghost, restarts, the minimap and the lap clock. A test opens a Race,
 * which starts the game on a folder of its own, then prepares a track or a replay file, loads the
 * scene and steps the engine frame by frame. That order matters, because the prepared launch is
 * what the loaded scene is built from. The game keeps static state, so the tests share one xUnit
 * collection, which stops them running side by side, and a replay test closes the recording race
 * before it opens the next.
 */
using System.Globalization;
using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Tests.State;

namespace Racer.Tests.Race;

using Racer.Game;
using Racer.Game.Race;
using Racer.Game.Replay;
using Racer.Game.State;
using Racer.Tests.Fixtures;

/// <summary>
/// Whole races headless as the program runs them: the live position against the place the finish
/// line settles, and a race recorded with frames of uneven length (as a window gives them, poses
/// drawn between steps) played back from its file.
/// </summary>
[Collection("GameStatics")]
public class StandingsAndReplayTests
{
    /// <summary>
    /// One running game with its own folder, log and engine. Its constructor and Dispose both reset
    /// the game's statics, so only one may be open at a time: a second would wipe the state the
    /// first is still using.
    /// </summary>
    private sealed class Race : IDisposable
    {
        public readonly string Folder = GameHarness.NewFolder();
        public readonly MemoryLogSink Sink = new();
        public readonly Engine Engine;

        public Race(int seed, bool record = true)
        {
            GameRuntime.Reset();
            var log = new Log();
            log.AddSink(Sink);
            Engine = new Engine(log, seed);
            // A null result counts as a good start, and the same holds for the Prepare calls in
            // the tests. With record false no replay is to be written, which keeps the folder free
            // of files that a playback test checks for.
            Assert.Null(Bootstrap.Start(Engine, new GameLaunch(Folder, Headless: true, TouchControls: false, RecordReplays: record)));
        }

        /// <summary>
        /// Looked up afresh on each read, because loading a scene brings a new instance. A test
        /// that holds the result over a reload keeps the old race's standings, and before the first
        /// scene it is null.
        /// </summary>
        public RaceStandings? Standings => Engine.FindBehaviours<RaceStandings>().FirstOrDefault();

        public RankCalculate? Rank => Engine.FindBehaviours<RankCalculate>().FirstOrDefault();

        public void Dispose()
        {
            Bootstrap.Stop();
            GameRuntime.Reset();
            // The folder is only scratch space, so an IOException while deleting it must not fail
            // a test whose checks have passed.
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A one-lap race on map1 where the player comes in <paramref name="place"/>: that many bots less
    /// one race, the others stay on the grid, and the autopilot takes the wheel only once the racing
    /// bots have all crossed the line, so the place does not hang on how fast anyone drives.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_live_position_is_the_settled_place_at_the_finish(int place)
    {
        int expectedPlace = place;
        using var race = new Race(seed: 5, record: false);
        Assert.Null(RaceLaunch.Prepare("map1", 1));
        Assert.True(race.Engine.Scenes.LoadNow("map1"));
        var input = race.Engine.RequireSystem<InputSystem>();
        var hud = race.Engine.Find("posTxt")!.GetComponent<Racer.Platform.Ui.Label>()!;
        int before = 0;
        RankCalculate? rank = null;
        for (int frame = 0; frame < 60 * 400 && rank?.Settled != true; frame++)
        {
            // Read before the frame runs, so when the loop ends on the settling frame this still
            // holds the place shown one frame earlier. Read after RunFrame, it would only repeat
            // the final standing.
            if (rank != null) before = race.Standings!.PlayerPlace;
            race.Engine.RunFrame();
            rank ??= race.Rank;
            var bots = race.Engine.FindBehaviours<Racer.Game.Opponents.AIVehicle>();
            // Bots from index place - 1 upwards are held back. For place 2, bots[0] races while
            // bots[1] and bots[2] stand; for place 4 the loop starts at 3 and holds none. It is
            // repeated each frame because the bots need not be there on the first one.
            for (int i = place - 1; i < bots.Count; i++) bots[i].Enabled = false;
            // RankCalculate.count is the number of cars over the line so far. For place 1 the
            // player may go as soon as the three bots exist, for place 4 only once the count is 3.
            // Waiting for all three bots keeps a count of 0 on an unfilled grid from starting the
            // player early.
            if (!input.Autopilot && bots.Count == 3 && RankCalculate.count == place - 1) input.Autopilot = true;
        }
        Assert.True(rank?.Settled, "the race was not settled");
        var standings = race.Standings!;
        string settled = rank!.dialog_texts[2]!.Text;
        Assert.Equal($"{expectedPlace}/4", settled);
        Assert.Equal(expectedPlace, standings.PlayerPlace);
        Assert.Equal($"POS {expectedPlace}/4", hud.Text);
        // Driving up to the line the live position already said so.
        Assert.Equal(expectedPlace, before);

        // The standings table lists all four: the finished with their times, in order, the rest racing.
        var rows = race.Engine.FindBehaviours<RaceStandings>().Single().standingRows;
        // The table is a flat list with three labels to a row: place, name, time. Row r starts at
        // r * 3, so the name in the second row is at index 4.
        var names = Enumerable.Range(0, 4).Select(r => rows[r * 3 + 1]!.Text).ToList();
        Assert.Equal(4, names.Distinct().Count());
        Assert.Equal(standings.Player!.Name, names[expectedPlace - 1]);
        for (int r = 0; r < 4; r++)
        {
            Assert.Equal((r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rows[r * 3]!.Text);
            string time = rows[r * 3 + 2]!.Text;
            // The bots that raced and the player have finished, which makes expectedPlace rows
            // with a time. For place 2, rows 0 and 1 show times and rows 2 and 3 read "racing".
            if (r < expectedPlace) Assert.Matches(@"^\d+:\d\d\.\d\d$", time);
            else Assert.Equal("racing", time);
        }
        // In a one-lap race the only lap time has to equal the finish time, here to six decimals.
        Assert.Single(standings.LapTimes);
        Assert.Equal(standings.Player.FinishSeconds, standings.LapTimes[0], 6);
    }

    /// <summary>Frame lengths as a window gives them: 1/60 s on average, never twice alike in a row.</summary>
    private static readonly int[] UnevenTicks = [9, 13, 10, 7, 12, 11, 8, 14, 10, 6, 11, 9];

    /// <summary>
    /// Records a two-lap race on map2 run like a window runs it: uneven frames, poses drawn between
    /// steps, a key and a pointer or two besides the autopilot, and a pause on the way; ends a
    /// second after the results froze.
    /// </summary>
    private static (string File, ReplayOutcome Outcome, List<Vector3> Poses) RecordWindowedRace(int seed)
    {
        // Disposed as the method returns, which deletes the race's folder and resets the statics.
        // The caller can then open a second Race, but anything it needs has to be copied out
        // first.
        using var race = new Race(seed);
        Assert.Null(RaceLaunch.Prepare("map2", 2));
        // A registration with the online leaderboard, as a player who posted a score has one.
        Assert.True(GameRuntime.Store!.Set(Racer.Platform.Services.LeaderboardClient.IdentityKey, "{\"url\":\"https://example.org\",\"playerId\":\"p1\",\"token\":\"secret-token\"}"));
        race.Engine.RequireSystem<InputSystem>().PlayScript(InputScript.Parse("""
            1 autopilot on
            30 key down C
            32 key up C
            300 move 600 300
            900 key down P
            902 key up P
            1000 key down Escape
            1001 key up Escape
            1500 click 20 20
            """));
        // The replaying race does not set this itself, so equal results also show that drawing
        // between steps leaves the simulation alone.
        race.Engine.RequireSystem<PhysicsWorld>().InterpolatePoses = true;
        Assert.True(race.Engine.Scenes.LoadNow("map2"));
        int frame = 0, frozenAt = -1;
        // frozenAt stays -1 until the results freeze, then sets the end. Frozen at frame 5000, the
        // loop stops when frame reaches 5060, about a second later. Without a finish it gives up
        // after 24000 frames, some 400 s of race.
        for (; frame < 60 * 400 && (frozenAt < 0 || frame < frozenAt + 60); frame++)
        {
            // The lengths average 10 ticks over the twelve entries (120 in all), and the index
            // wraps round the table for as long as the race lasts.
            race.Engine.RunFrame(UnevenTicks[frame % UnevenTicks.Length], render: () => { });
            // A time scale of 0 is not enough, since the pause dialog stops the clock too. Only
            // together with a settled rank does it mean the results are up.
            if (frozenAt < 0 && race.Engine.Clock.TimeScale == 0 && race.Rank?.Settled == true) frozenAt = frame;
        }
        Assert.True(frozenAt > 0, "the recorded race never finished");
        // The player comes first, then the bots. The playback test gathers its poses in the same
        // order, as the two lists are compared item by item.
        var poses = race.Engine.FindAllWithTag("thePlayer").Concat(race.Engine.FindAllWithTag("Bot")).Select(c => c.Position).ToList();
        var recorder = race.Engine.RequireSystem<ReplayRecorder>();
        // Finish writes the recording, so it has to come before LastWritten is read.
        recorder.Finish();
        string file = Path.Combine(Directory.CreateDirectory(GameHarness.NewFolder()).FullName, "race.replay");
        File.Copy(recorder.LastWritten!, file);
        return (file, ReplayFile.Load(file).Outcome!, poses);
    }

    [Fact]
    public void A_race_recorded_with_uneven_frames_replays_headless_to_the_same_results_poses_and_log()
    {
        var (file, recorded, poses) = RecordWindowedRace(seed: 11);
        try
        {
            Assert.True(recorded.Settled);
            Assert.Equal(4, recorded.Poses.Count);
            // The file carries the game's records, never the leaderboard's registration with its token.
            var keys = ReplayFile.Load(file).Store.Select(kv => kv.Key).ToList();
            Assert.Contains("playerJSON", keys);
            Assert.DoesNotContain(Racer.Platform.Services.LeaderboardClient.IdentityKey, keys);
            // The key check covers the store entries only; searching the raw text also catches a
            // token written anywhere else in the file.
            Assert.DoesNotContain("\"token\"", File.ReadAllText(file));

            // The seed differs from the recording's 11 on purpose: if the races still agree, what
            // decides them came from the file and not from this engine's own seed.
            using var replay = new Race(seed: 999, record: false);
            var replayFile = ReplayFile.Load(file);
            Assert.Null(ReplayLaunch.Prepare(replay.Engine, replayFile));
            Assert.True(replay.Engine.Scenes.LoadNow(replayFile.Track));
            var recorder = replay.Engine.RequireSystem<ReplayRecorder>();
            // Headless: the host offers 1/60 s frames; the file's own lengths are played.
            for (int i = 0; i < replayFile.FrameCount; i++) replay.Engine.RunFrame();
            Assert.True(recorder.ReplayFinished);
            var (outcome, match, difference) = recorder.ReplayResult();
            Assert.True(match, difference);
            Assert.Equal(recorded.Place, outcome.Place);
            Assert.Equal(recorded.Texts, outcome.Texts);
            var replayed = replay.Engine.FindAllWithTag("thePlayer").Concat(replay.Engine.FindAllWithTag("Bot")).Select(c => c.Position).ToList();
            // Compared without tolerance. A drift of the smallest fraction would mean the playback
            // took another path, and it would grow over a longer race.
            Assert.Equal(poses, replayed);
            // Nothing was recorded while playing.
            Assert.False(Directory.Exists(Path.Combine(replay.Folder, ReplayRecorder.FolderName)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_replay_that_was_changed_does_not_match()
    {
        var (file, _, _) = RecordWindowedRace(seed: 12);
        try
        {
            // One more press of the throttle early on: another race.
            var lines = File.ReadAllLines(file).ToList();
            int first = lines.IndexOf("frames") + 1;
            // The three lines add 1 + 200 + 1 = 202 frames: a key goes down, is held for 200
            // frames and comes up again. The count on the "end" line is raised by the same 202, so
            // the file stays consistent and still loads. The test is then about a different race,
            // not a damaged file.
            lines.Insert(first, "f 10 k+S");
            lines.Insert(first + 1, "r 200");
            lines.Insert(first + 2, "f 10 k-S");
            int end = lines.FindIndex(l => l.StartsWith("end ", StringComparison.Ordinal));
            lines[end] = "end " + (int.Parse(lines[end][4..], System.Globalization.CultureInfo.InvariantCulture) + 202).ToString(System.Globalization.CultureInfo.InvariantCulture);
            File.WriteAllLines(file, lines);

            using var replay = new Race(seed: 1, record: false);
            var replayFile = ReplayFile.Load(file);
            Assert.Null(ReplayLaunch.Prepare(replay.Engine, replayFile));
            Assert.True(replay.Engine.Scenes.LoadNow(replayFile.Track));
            for (int i = 0; i < replayFile.FrameCount; i++) replay.Engine.RunFrame();
            var (_, match, _) = replay.Engine.RequireSystem<ReplayRecorder>().ReplayResult();
            Assert.False(match);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Only_the_newest_twenty_replays_stay_besides_each_tracks_best_lap()
    {
        using var race = new Race(seed: 3);
        Assert.Null(RaceLaunch.Prepare("map1", 1));
        string replays = Path.Combine(race.Folder, ReplayRecorder.FolderName);
        Directory.CreateDirectory(replays);
        // The zero-padded numbers make the names sort by age, 000000 being the oldest and 000029
        // the newest of these.
        for (int i = 0; i < 30; i++) File.WriteAllText(Path.Combine(replays, $"20200101-0000{i:00}-000-map1.replay"), "old");
        // The best lap belongs to map2 although the file's name says map1, so it is the name in
        // Replay that keeps the file, whichever track is being raced.
        Assert.True(BestLaps.Offer(new BestLap { Track = "map2", Seconds = 50, Replay = "20200101-000001-000-map1.replay" }));
        Assert.True(race.Engine.Scenes.LoadNow("map1"));
        for (int i = 0; i < 10; i++) race.Engine.RunFrame();
        race.Engine.RequireSystem<ReplayRecorder>().Finish();

        var left = Directory.GetFiles(replays, "*.replay").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Thirty old files and the one just written make 31. Twenty stay for being new, and
        // 000001, too old for that, stays for the best lap: 21 left, ten gone.
        Assert.Equal(21, left.Count);
        Assert.Contains("20200101-000001-000-map1.replay", left);
        Assert.Contains(Path.GetFileName(race.Engine.RequireSystem<ReplayRecorder>().LastWritten), left);
        // The oldest went first.
        Assert.DoesNotContain("20200101-000000-000-map1.replay", left);
        Assert.Contains("20200101-000029-000-map1.replay", left);
    }

    [Fact]
    public void The_ghost_drives_the_best_lap_from_its_replay_and_nothing_in_the_race_can_meet_it()
    {
        using var race = new Race(seed: 5);
        Assert.Null(RaceLaunch.Prepare("map1", 1));
        race.Engine.RequireSystem<InputSystem>().Autopilot = true;
        Assert.True(race.Engine.Scenes.LoadNow("map1"));
        for (int frame = 0; frame < 60 * 200 && race.Rank?.Settled != true; frame++) race.Engine.RunFrame();
        Assert.True(race.Rank?.Settled);
        var best = BestLaps.Load().For("map1")!;
        // Leaving the race writes its replay, the one the best lap points at.
        GameOptions.Change(o => o.RaceGhost = true);
        // The second load comes after the option is changed, so this race is set up with a ghost.
        Assert.True(race.Engine.Scenes.LoadNow("map1"));
        var replay = ReplayFile.Load(Path.Combine(race.Folder, ReplayRecorder.FolderName, best.Replay));
        Assert.NotEmpty(replay.Outcome!.Ghost);

        race.Engine.RequireSystem<InputSystem>().Autopilot = false;
        // Fetched after the reload; the earlier instance belongs to the race that was left.
        var standings = race.Standings!;
        for (int frame = 0; frame < 60 * 9; frame++) race.Engine.RunFrame();
        var ghost = race.Engine.FindBehaviours<GhostCar>().Single().Car;
        Assert.NotNull(ghost);
        // The four cars have bodies; the ghost has none.
        Assert.Equal(4, race.Engine.RequireSystem<PhysicsWorld>().Bodies.Count(b => !b.IsRemoved));
        var parts = new List<Racer.Platform.Scenes.SceneObject>();
        // Visits the ghost and everything below it, since a collider or a tag on a child object
        // would bring it into the race just as well as one on the root.
        void Walk(Racer.Platform.Scenes.SceneObject o) { parts.Add(o); foreach (var c in o.Children) Walk(c); }
        Walk(ghost!);
        Assert.All(parts, o => Assert.Empty(o.GetComponents<Collider>()));
        // Cars are found by their tags, "thePlayer" and "Bot". A ghost carrying either would be
        // taken for a racing car.
        Assert.All(parts, o => Assert.True(string.IsNullOrEmpty(o.Tag) || o.Tag == "Untagged", o.Tag));
        Assert.All(parts.SelectMany(o => o.GetComponents<Racer.Platform.Rendering.MeshRenderer>()), r => Assert.True(r.Material!.Color.A < 0.5f));
        // Five seconds into the lap the ghost is where the best lap's car was five seconds into it.
        double t = standings.CurrentLapSeconds;
        Assert.InRange(t, 4.5, 5.5);
        // Ghost samples are timed on the recorded race's clock, so the lap's start is added to the
        // time into the lap. For a lap begun at 60 s, 5 s in means the sample nearest 65 s. The
        // nearest sample is rarely exact, hence the 3 m allowance below.
        var then = replay.Outcome.Ghost.MinBy(g => Math.Abs(g.Seconds - (best.Start + t)));
        Assert.True(Vector3.Distance(then.Position, ghost!.Position) < 3f, $"the ghost is {Vector3.Distance(then.Position, ghost.Position):F1} m from the best lap's line");
        // The player's car, left standing on the grid, is far behind it.
        Assert.True(Vector3.Distance(standings.Player!.Car.Position, ghost.Position) > 20f);
    }

    [Fact]
    public void A_flying_lap_ghost_waits_at_the_line_until_the_player_first_crosses_it()
    {
        using var race = new Race(seed: 5);
        Assert.Null(RaceLaunch.Prepare("map1", 1));
        race.Engine.RequireSystem<InputSystem>().Autopilot = true;
        Assert.True(race.Engine.Scenes.LoadNow("map1"));
        for (int frame = 0; frame < 60 * 200 && race.Rank?.Settled != true; frame++) race.Engine.RunFrame();
        var driven = BestLaps.Load().For("map1")!;
        // Stand in for a lap 2: the same run from 6 s in, when the car is already at speed.
        const double from = 6;
        // Six seconds shorter than the lap just driven, so it is accepted as the new best. It
        // names the same replay file but starts at 6 s: a 70 s lap becomes one of 64 s.
        Assert.True(BestLaps.Offer(new BestLap { Track = "map1", Seconds = driven.Seconds - from, Car = driven.Car, Replay = driven.Replay, Lap = 2, Start = from }));
        GameOptions.Change(o => o.RaceGhost = true);
        Assert.True(race.Engine.Scenes.LoadNow("map1"));
        var replay = ReplayFile.Load(Path.Combine(race.Folder, ReplayRecorder.FolderName, driven.Replay));
        var lapStart = replay.Outcome!.Ghost.MinBy(g => Math.Abs(g.Seconds - from));

        // The player stays on the grid past "GO": the ghost stands at the line, shown.
        race.Engine.RequireSystem<InputSystem>().Autopilot = false;
        var standings = race.Standings!;
        for (int frame = 0; frame < 60 * 8; frame++) race.Engine.RunFrame();
        // Shows that the race clock is already running, so the ghost is held by the line and not
        // by the countdown.
        Assert.True(standings.RaceSeconds > 3);
        var ghost = race.Engine.FindBehaviours<GhostCar>().Single().Car!;
        Assert.True(ghost.ActiveSelf);
        Assert.True(Vector3.Distance(lapStart.Position, ghost.Position) < 1f, $"the ghost left the line: {Vector3.Distance(lapStart.Position, ghost.Position):F1} m");

        // It sets off when the player first crosses the line, and keeps the lap's own pace from there.
        race.Engine.RequireSystem<InputSystem>().Autopilot = true;
        // Progress is below zero until the player's car first crosses the line. The loop allows 30
        // s for it, and the check after it tells a crossing from a timeout.
        for (int frame = 0; frame < 60 * 30 && standings.Player!.Progress < 0; frame++) race.Engine.RunFrame();
        Assert.True(standings.Player!.Progress >= 0);
        double crossed = standings.RaceSeconds;
        for (int frame = 0; frame < 60 * 4; frame++) race.Engine.RunFrame();
        double into = standings.RaceSeconds - crossed;
        // The ghost's lap time runs from the crossing, not from "GO". About 4 s after it the ghost
        // belongs near the sample at 10 s of the recorded run.
        var then = replay.Outcome.Ghost.MinBy(g => Math.Abs(g.Seconds - (from + into)));
        Assert.True(Vector3.Distance(then.Position, ghost.Position) < 3f, $"the ghost is {Vector3.Distance(then.Position, ghost.Position):F1} m from the lap's line");
        // Without this, a ghost that never left the line might go unnoticed.
        Assert.True(Vector3.Distance(lapStart.Position, ghost.Position) > 20f);
    }

    [Theory]
    [InlineData("none", "no best lap on this track yet")]
    [InlineData("no replay", "the best lap has no replay")]
    [InlineData("missing", "the best lap's replay gone.replay is missing")]
    [InlineData("unreadable", "the best lap's replay bad.replay cannot be read")]
    public void A_ghost_that_cannot_be_raced_says_why_in_one_line(string kind, string why)
    {
        using var race = new Race(seed: 5, record: false);
        Assert.Null(RaceLaunch.Prepare("map1", 1));
        string replays = Path.Combine(race.Folder, ReplayRecorder.FolderName);
        Directory.CreateDirectory(replays);
        File.WriteAllText(Path.Combine(replays, "bad.replay"), "not a replay\n");
        // Null means no best lap is offered at all, while an empty name offers one without a
        // replay. "gone.replay" is never written, and "bad.replay" was written above with text
        // that is no replay.
        string? name = kind switch { "no replay" => "", "missing" => "gone.replay", "unreadable" => "bad.replay", _ => null };
        if (name != null) Assert.True(BestLaps.Offer(new BestLap { Track = "map1", Seconds = 50, Car = "car1", Replay = name, Lap = 2, Start = 60 }));
        GameOptions.Change(o => o.RaceGhost = true);
        Assert.True(race.Engine.Scenes.LoadNow("map1"));
        for (int frame = 0; frame < 10; frame++) race.Engine.RunFrame();
        Assert.Null(race.Engine.FindBehaviours<GhostCar>().Single().Car);
        var lines = race.Sink.Messages.Where(m => m.StartsWith("no ghost to race: ", StringComparison.Ordinal)).ToList();
        // Ten frames have run, so a single line also shows that the reason is logged once and not
        // again every frame.
        Assert.Single(lines);
        Assert.StartsWith("no ghost to race: " + why, lines[0]);
    }

    [Fact]
    public void Restart_races_the_same_track_with_the_same_laps_from_the_start()
    {
        using var race = new Race(seed: 2, record: false);
        Assert.Null(RaceLaunch.Prepare("map2", 3));
        race.Engine.RequireSystem<InputSystem>().Autopilot = true;
        Assert.True(race.Engine.Scenes.LoadNow("map2"));
        for (int frame = 0; frame < 60 * 12; frame++) race.Engine.RunFrame();
        var before = race.Standings!;
        Assert.True(before.RaceSeconds > 5);
        var hud = race.Engine.FindBehaviours<PauseBtnClick>().Single();
        hud.ShowDialog();
        // Frames go on being run while the game is paused; only the time scale is 0.
        for (int frame = 0; frame < 60; frame++) race.Engine.RunFrame();
        Assert.Equal(0f, race.Engine.Clock.TimeScale);
        race.Engine.Find("restartBtn")!.GetComponent<Racer.Platform.Ui.Button>()!.SimulateClick();
        // The click does its work by the end of this one frame: the scene is loaded anew and the
        // clock runs again.
        race.Engine.RunFrame();
        Assert.Equal("map2", race.Engine.CurrentScene.Name);
        Assert.Equal(1f, race.Engine.Clock.TimeScale);
        for (int frame = 0; frame < 10; frame++) race.Engine.RunFrame();
        Assert.Equal(3, checkpointManager.lap);
        Assert.Equal("1 / 3", race.Engine.FindWithTag("laps")!.GetComponent<Racer.Platform.Ui.Label>()!.Text);
        // Ten frames are still inside the countdown, so the race clock must read exactly zero. A
        // value carried over from the first run would be above 5.
        Assert.Equal(0, race.Standings!.RaceSeconds);
        Assert.NotSame(before, race.Standings);
    }

    [Fact]
    public void The_minimap_shows_a_dot_per_car_where_the_car_is_and_moving_them_allocates_nothing()
    {
        using var race = new Race(seed: 5, record: false);
        Assert.Null(RaceLaunch.Prepare("map1", 1));
        race.Engine.RequireSystem<InputSystem>().Autopilot = true;
        Assert.True(race.Engine.Scenes.LoadNow("map1"));
        for (int frame = 0; frame < 60 * 8; frame++) race.Engine.RunFrame();
        var map = race.Engine.FindBehaviours<RaceMinimap>().Single();
        Assert.NotNull(map.Drawing);
        var dots = map.dots;
        var entries = race.Standings!.Entries;
        Assert.Equal(4, entries.Count);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(dots[i]!.Owner.ActiveSelf);
            Assert.Equal(map.ToMap(entries[i].Car.Position), dots[i]!.Offset);
        }
        // The player has pulled away from the bots on the grid: the dots are apart.
        Assert.True(Vector2.Distance(dots[0]!.Offset, dots[1]!.Offset) > 1f);

        // One call outside the measurement, so that anything set up on first use is not counted.
        // The counter is per thread, which keeps other threads' allocations out.
        map.Refresh();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) map.Refresh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_running_lap_clock_and_position_read_outs_change_without_allocating()
    {
        using var race = new Race(seed: 5, record: false);
        Assert.Null(RaceLaunch.Prepare("map1", 1));
        race.Engine.RequireSystem<InputSystem>().Autopilot = true;
        Assert.True(race.Engine.Scenes.LoadNow("map1"));
        for (int frame = 0; frame < 60 * 8; frame++) race.Engine.RunFrame();
        var standings = race.Standings!;
        var lap = standings.lapTimeLabel!;
        var position = standings.positionLabel!;

        // A frame of the standings: six steps make a tenth of a second, so the clock changes each time.
        void Tenth()
        {
            for (int step = 0; step < 6; step++) standings.RunPhysicsStep();
            standings.RunFrame();
        }
        Tenth();
        string first = lap.Text;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 700 tenths are 70 s, enough to carry the clock past a minute and cover the change of the
        // minutes digit. Only the standings are stepped, so the car stands still and no new lap
        // resets the clock.
        for (int i = 0; i < 700; i++) Tenth();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // What is shown is still the lap's time and the place, as the strings used to read.
        long tenths = (long)(standings.CurrentLapSeconds * 10);
        Assert.NotEqual(first, lap.Text);
        // Worked through for 741 tenths: 741 / 600 is 1 minute, 74 % 60 is 14 seconds and 741 % 10
        // is 1, giving "LAP 1:14.1".
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"LAP {tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}"), lap.Text);
        Assert.StartsWith("LAP 1:", lap.Text);
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"POS {standings.PlayerPlace}/4"), position.Text);
        Assert.Equal(lap.Text, lap.TextSpan.ToString());
    }

    [Fact]
    public void A_race_driven_on_the_pad_replays_to_the_same_poses()
    {
        string file;
        // The block closes the recording race before the replaying one opens; the file path is
        // declared outside it because it is all that passes between them.
        using (var race = new Race(seed: 21))
        {
            Assert.Null(RaceLaunch.Prepare("map1", 1));
            race.Engine.RequireSystem<InputSystem>().PlayScript(InputScript.Parse("""
                250 pad axis RightTrigger 1
                300 pad axis LeftX -0.7
                330 pad axis LeftX 0.4
                360 pad axis LeftX 0
                400 pad button down X
                420 pad button up X
                430 pad axis RightTrigger 0.8
                """));
            Assert.True(race.Engine.Scenes.LoadNow("map1"));
            for (int frame = 0; frame < 700; frame++) race.Engine.RunFrame(UnevenTicks[frame % UnevenTicks.Length]);
            Assert.True(race.Standings!.Player!.Car.Position != Vector3.Zero);
            var recorder = race.Engine.RequireSystem<ReplayRecorder>();
            recorder.Finish();
            file = Path.Combine(Directory.CreateDirectory(GameHarness.NewFolder()).FullName, "pad.replay");
            File.Copy(recorder.LastWritten!, file);
        }
        try
        {
            var text = File.ReadAllText(file);
            // Shows that pad input really reached the file. Otherwise two races with the car left
            // on the grid could match and prove nothing.
            Assert.Contains(" x RightTrigger ", text);
            Assert.Contains(" b+X", text);
            Assert.Contains(" pad+ ", text);

            using var replay = new Race(seed: 1, record: false);
            var replayFile = ReplayFile.Load(file);
            Assert.Null(ReplayLaunch.Prepare(replay.Engine, replayFile));
            Assert.True(replay.Engine.Scenes.LoadNow(replayFile.Track));
            for (int i = 0; i < replayFile.FrameCount; i++) replay.Engine.RunFrame();
            var (outcome, match, difference) = replay.Engine.RequireSystem<ReplayRecorder>().ReplayResult();
            Assert.True(match, difference);
            // The race ran well past "GO", with the pad at the wheel.
            Assert.True(replayFile.Outcome!.PlayerSeconds > 5);
            Assert.Equal(replayFile.Outcome.Poses[0].Position, outcome.Poses[0].Position);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
