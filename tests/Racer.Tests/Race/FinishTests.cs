/*
 * Checks what happens when the car crosses the finish line: whether the race settles, which place
 * is shown, what is paid and saved, and when the world freezes. The place comes from
 * RankCalculate.count, which rises when a bot that has run all its laps crosses the line, so bots
 * must cross before the player does. Tests set the static score, time or count after the fixture
 * has started the race and just before DriveToFinish, which makes the payout a fixed sum. Results
 * are then read from the dialog, the player record and the stored copy.
 */
using Racer.Platform.Audio;

namespace Racer.Tests.Race;

using Racer.Game.Opponents;
using Racer.Game.Race;
using Racer.Game.State;

[Collection("GameStatics")]
public class FinishTests
{
    /// <summary>
    /// Counts the writes of the player record so far. Tests compare it before and after a finish to
    /// see that it was saved exactly once.
    /// </summary>
    private static int PlayerSaves(RaceFixture f) => f.Harness.SavedKeys().Count(k => k == "playerJSON");

    /// <summary>
    /// The place rewards are 500, 300, 100 and 0 coins, so first place gives 500 + 120 = 620. Gems
    /// are paid for first place only.
    /// </summary>
    public static TheoryData<int, string, int, int> Places() => new()
    {
        // bots ahead, place text, coins earned (place reward + 120 left of the score), gems won
        { 0, "1/4", 620, 3 },
        { 1, "2/4", 420, 0 },
        { 2, "3/4", 220, 0 },
        { 3, "4/4", 120, 0 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_place_follows_the_bots_that_completed_the_race_and_pays_coins_gems_and_score(int ahead, string place, int earned, int gems)
    {
        using var f = new RaceFixture(checkpoints: 3, lapCount: 2);
        // The first bots, as many as the row asks for, get a lap count equal to the race total of
        // 2. The others stay at 1 and cross the line without being counted.
        var bots = Enumerable.Range(1, 3).Select(i => f.Bot("bot" + i, finishCount: i <= ahead ? 2 : 1)).ToList();
        f.Frames(1);
        f.Player.Coins = 40;
        f.Player.Score = 7;
        // Drives the first of the two laps, so that DriveToFinish below runs in the last lap and
        // can settle the race.
        f.Lap();
        foreach (var bot in bots) f.Pass(bot, f.Finish);
        Assert.Equal(ahead, RankCalculate.count);
        // Set just before the finish, so the counters have little time to move and the payout uses
        // 120 and 93.
        UIManagerS.score = 120;
        UIManagerS.time = 93;
        int savesBefore = PlayerSaves(f);

        f.DriveToFinish();

        Assert.True(f.Rank.Settled);
        Assert.True(f.Hud.ResultsDialog.ActiveSelf);
        Assert.Equal(["Wild Ruins", "Quolamber", place, "93", earned.ToString()], f.Hud.ResultTexts.Select(t => t.Text));
        Assert.Equal(gems.ToString(), f.Hud.ResultGemsLabel.Text);
        Assert.Equal("120", f.Hud.ResultScoreLabel.Text);
        // Coins and score both rise by the full amount earned. The level stays at 1, as a balance
        // of 660 at most reaches no band.
        Assert.Equal((40 + earned, 7 + earned, gems, 1), (f.Player.Coins, f.Player.Score, f.Player.Gems, f.Player.Level));
        Assert.Equal(savesBefore + 1, PlayerSaves(f));
        var saved = Player.getFromLocally()!;
        Assert.Equal((40 + earned, 7 + earned, gems), (saved.Coins, saved.Score, saved.Gems));
        Assert.Contains("game over now", f.Log);
        Assert.Contains(ahead > 0 ? "Bot win  " + ahead : "Player win", f.Log);
    }

    [Fact]
    public void A_race_that_runs_past_its_time_limit_shows_its_real_time_and_the_score_where_it_stopped()
    {
        using var f = new RaceFixture(checkpoints: 3, lapCount: 1);
        f.Frames(1);
        Assert.Equal(180, UIManagerS.gameTime);
        // 4.2 s cover the wait at the start, and the other 200 s carry the race past its limit of
        // 180.
        f.Seconds(4.2f + 200f);
        Assert.True(UIManagerS.time > 180, $"time {UIManagerS.time}");
        int score = UIManagerS.score;

        f.DriveToFinish();

        Assert.True(f.Rank.Settled);
        int shown = int.Parse(f.Hud.ResultTexts[3].Text, System.Globalization.CultureInfo.InvariantCulture);
        // The clock steps every 61 frames, so 200 s show as about 197; the range leaves room for
        // the drive to the finish.
        Assert.InRange(shown, 190, 205);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Hud.ResultScoreLabel.Text);
    }

    [Fact]
    public void A_race_without_bots_shows_one_of_one()
    {
        using var f = new RaceFixture(checkpoints: 2, lapCount: 1);
        // With no score left, the coins shown are the reward for first place alone.
        UIManagerS.score = 0;

        f.DriveToFinish();

        Assert.Equal("1/1", f.Hud.ResultTexts[2].Text);
        Assert.Equal("500", f.Hud.ResultTexts[4].Text);
        Assert.Equal(3, f.Player.Gems);
        Assert.Contains("bot count is ******0", f.Log);
    }

    [Fact]
    public void The_finish_line_settles_only_on_the_last_lap_with_all_checkpoints_but_the_last_passed()
    {
        using var f = new RaceFixture(checkpoints: 3, lapCount: 2);

        f.DriveToFinish();                 // first lap: not yet
        // The last checkpoint closes the first lap, so the crossing before it came too early to
        // settle anything.
        f.Pass(2);
        Assert.Equal(2, checkpointManager.realLapCount);
        f.Pass(0);
        f.Pass(f.Car, f.Finish);           // last lap, one checkpoint short
        Assert.False(f.Rank.Settled);
        Assert.False(f.Hud.ResultsDialog.ActiveSelf);
        Assert.DoesNotContain("game over now", f.Log);

        // Point 1 was the one missing. With points 0 and 1 passed in the last lap the line settles
        // the race, and point 2 is not needed.
        f.Pass(1);
        f.Pass(f.Car, f.Finish);
        Assert.True(f.Rank.Settled);
    }

    [Fact]
    public void A_bot_below_the_lap_total_is_logged_but_not_counted()
    {
        using var f = new RaceFixture(checkpoints: 2, lapCount: 2);
        var bot = f.Bot("bot1", finishCount: 1);
        f.Frames(1);

        f.Pass(bot, f.Finish);
        Assert.Equal(0, RankCalculate.count);
        Assert.Contains("mg.count........  1", f.Log);
        Assert.Contains("checkpointManager.lap........  2", f.Log);
        Assert.DoesNotContain("COUNT +++++++++++++++++++++++++++++++++++++", f.Log);

        // The same bot now has as many laps as the race, so the same crossing counts.
        bot.GetComponent<BotCheckPointManager>()!.count = 2;
        f.Pass(bot, f.Finish);
        Assert.Equal(1, RankCalculate.count);
        Assert.Contains("COUNT +++++++++++++++++++++++++++++++++++++", f.Log);
    }

    [Fact]
    public void One_second_after_the_finish_the_clock_stops_and_the_sound_pauses_and_a_second_crossing_pays_nothing()
    {
        using var f = new RaceFixture(checkpoints: 2, lapCount: 1);
        var audio = f.Engine.RequireSystem<AudioSystem>();
        int saves = PlayerSaves(f);

        f.DriveToFinish();
        // Read after the first payment, so any second payment would show as a difference below.
        int coins = f.Player.Coins;
        Assert.Equal(1f, f.Engine.Clock.TimeScale);

        // Back over the line within the second before the freeze.
        f.Pass(f.Car, f.Finish);
        f.Seconds(0.7f);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.False(audio.Paused);
        f.Seconds(0.2f);

        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.True(audio.Paused);
        Assert.Equal(coins, f.Player.Coins);
        Assert.Equal(saves + 1, PlayerSaves(f));
        Assert.Single(f.Log, m => m == "game over now");
    }

    /// <summary>
    /// The balance tested is coins plus place reward plus score: 1800 + 500 + 120 = 2420 gains a
    /// level, while 1400 + 500 + 99 = 1999 does not. Only the new balance matters, so a player
    /// already inside a band gains again.
    /// </summary>
    [Theory]
    [InlineData(1800, 0, 120, 1)]  // 2420
    [InlineData(2420, 0, 0, 1)]    // 2920: the same band again
    [InlineData(2920, 2, 0, 1)]    // 3020
    [InlineData(4999, 3, 1, 1)]    // 5000
    [InlineData(5900, 3, 99, 1)]   // 5999
    [InlineData(5800, 0, 0, 0)]    // 6300
    [InlineData(1400, 0, 99, 0)]   // 1999
    public void The_level_rises_when_the_new_balance_lies_in_a_band(int coins, int ahead, int score, int gained)
    {
        using var f = new RaceFixture(checkpoints: 2, lapCount: 1);
        f.Player.Coins = coins;
        f.Player.Level = 4;
        // The number of finished bots is written directly, so the place can be chosen without
        // putting bots on the track.
        RankCalculate.count = ahead;
        UIManagerS.score = score;

        f.DriveToFinish();

        Assert.Equal(4 + gained, f.Player.Level);
        Assert.Equal(4 + gained, Player.getFromLocally()!.Level);
    }
}
