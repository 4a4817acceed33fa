/*
 * Runs the ads, the reward payment, the capped balances and the score button against an engine
 * stepped frame by frame. Tests about ads build a small scene of their own, wait for an ad to
 * load, show it, and then read the player, the saved copy and the log. The others drive the
 * payment code or the menu scenes directly. Game, AdManager and the label array are reached
 * through statics, so the class shares a collection with other users of them, which keeps xUnit
 * from running them in parallel.
 */
using Racer.Platform.Services;
using Racer.Tests.State;

namespace Racer.Tests.Menus;

using Racer.Game;
using Racer.Game.Menus;
using Racer.Game.State;

[Collection("GameStatics")]
public class AdsAndScoreTests
{
    /// <summary>
    /// Registers and loads a scene holding the given number of managers and the panel whose labels
    /// show the balances. Four labels are needed because tests read the gems at index 3.
    /// </summary>
    private static GameHarness StartWithAds(int managers = 1)
    {
        var h = MenuHarness.Start();
        h.Engine.Scenes.Register("Ads", scene =>
        {
            for (int i = 0; i < managers; i++) scene.CreateObject("AdManager" + i).AddComponent<AdManager>();
            var panel = scene.CreateObject("panel");
            var labels = new Racer.Platform.Ui.Label[4];
            for (int i = 0; i < 4; i++) labels[i] = scene.CreateObject("label" + i, panel).AddComponent<Racer.Platform.Ui.Label>();
            panel.AddComponent<loadSinglePlayDetais>(p => p.texts = labels);
        });
        h.Engine.Scenes.LoadNow("Ads");
        h.Engine.RunFrame();
        return h;
    }

    [Fact]
    public void A_watched_rewarded_ad_pays_the_games_gems_whatever_the_client_reports_and_loads_the_next()
    {
        using var h = StartWithAds();
        var ads = AdManager.instance!;
        var client = h.Engine.RequireSystem<AdvertisingClient>();
        Assert.Equal(GameSettings.AdAppId, client.AppId);
        Assert.Equal(GameSettings.RewardedAdUnitId, ads.rewardedAd!.AdUnitId);
        Assert.Equal(GameSettings.InterstitialAdUnitId, ads.interstitialAd!.AdUnitId);

        // Asked before loading has finished, both show calls only log a message.
        ads.ShowFullAd();
        Assert.Equal("full ad not loaded", h.Sink.Messages.Last());
        ads.showInterstitialAd();
        Assert.Equal("interstitialAd not loaded", h.Sink.Messages.Last());

        h.RunUntil(() => ads.rewardedAd.IsLoaded());
        // Kept in a local because the manager swaps in a new ad once the reward arrives, and the
        // later Close must reach the one on screen.
        var shown = ads.rewardedAd;
        // The client offers 10 gems, yet the balance grows by the game's own defaultAdWonGems,
        // which is 5: the reported amount reaches the log and not the player.
        Assert.Equal(10, shown.OfferedReward.Amount);
        ads.ShowFullAd();
        Assert.Same(shown, client.Showing);
        Assert.NotNull(h.Engine.KeepAliveScene.Find(AdvertisingOverlay.ObjectName));
        var player = Game.getInstance().player!;
        int gems = player.Gems, views = player.AdViewCount;

        h.RunUntil(() => player.Gems != gems);
        Assert.Equal(gems + GameSystem.getInstance().defaultAdWonGems, player.Gems);
        Assert.Equal(views + 1, player.AdViewCount);
        // Read back from the store, so the payment must have been saved as well as added in
        // memory.
        Assert.Equal(player.Gems, Player.getFromLocally()!.Gems);
        Assert.Equal(player.Gems.ToString(System.Globalization.CultureInfo.InvariantCulture), loadSinglePlayDetais.textsNew![3]!.Text);
        Assert.Contains("HandleRewardedAdRewarded event received for 10 gems", h.Sink.Messages);
        Assert.NotSame(shown, ads.rewardedAd);

        shown.Close();
        // Read after Close but before the next frame: the closed event is handled inside that
        // frame, and only then is the ad replaced again.
        var afterReward = ads.rewardedAd;
        h.Engine.RunFrame();
        Assert.Contains("HandleRewardedAdClosed event received", h.Sink.Messages);
        Assert.NotSame(afterReward, ads.rewardedAd); // the close loads once more
        Assert.Null(h.Engine.KeepAliveScene.Find(AdvertisingOverlay.ObjectName));
        Assert.Equal(5, player.Gems - gems); // paid once
    }

    [Fact]
    public void A_reward_that_cannot_be_saved_is_taken_back_and_the_ad_screen_says_so()
    {
        using var h = StartWithAds();
        var ads = AdManager.instance!;
        h.RunUntil(() => ads.rewardedAd!.IsLoaded());
        var shown = ads.rewardedAd!;
        var player = Game.getInstance().player!;
        int gems = player.Gems, views = player.AdViewCount;
        // A temporary trigger belongs to the connection that creates it, so it goes on the store's
        // own. It aborts updates of existing prefs rows, which makes the save of the reward fail.
        // It is added after the opening balances are read and before the ad is shown.
        using (var cmd = h.Store.Connection.CreateCommand())
        {
            cmd.CommandText = "CREATE TEMP TRIGGER full BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;";
            cmd.ExecuteNonQuery();
        }
        ads.ShowFullAd();

        // The gems end where they began, so the wait watches the ad's flag and not the balance.
        h.RunUntil(() => shown.RewardLost);

        Assert.Equal((gems, views), (player.Gems, player.AdViewCount));
        Assert.Equal(gems.ToString(System.Globalization.CultureInfo.InvariantCulture), loadSinglePlayDetais.textsNew![3]!.Text);
        var screen = h.Engine.KeepAliveScene.Find(AdvertisingOverlay.ObjectName)!;
        Assert.Contains(screen.GetComponentsInChildren<Racer.Platform.Ui.Label>(), l => l.Text == AdvertisingOverlay.RewardNotSavedText);
        Assert.Contains(h.Sink.Warnings, w => w.StartsWith("the reward of the advertisement was undone", StringComparison.Ordinal));
    }

    [Fact]
    public void Balances_stop_at_the_largest_value_instead_of_turning_negative()
    {
        using var h = new GameHarness();
        Game.getInstance().init();
        var player = Game.getInstance().player!;
        (player.Coins, player.Score, player.Gems) = (int.MaxValue - 10, int.MaxValue - 3, int.MaxValue);

        // Both amounts exceed the room left, 10 for coins and 3 for score, so plain int addition
        // would wrap below zero. PayRace still answers true when it has to cap.
        Assert.True(Racer.Game.Race.RankCalculate.PayRace(player, 500, 15));

        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (player.Coins, player.Score, player.Gems));
        Assert.Equal(int.MaxValue, Player.getFromLocally()!.Score);
        Assert.Equal(int.MaxValue, Saturating.Add(int.MaxValue, int.MaxValue));
        // Sums within range pass through unchanged, negative ones included.
        Assert.Equal(-5, Saturating.Add(-2, -3));
    }

    [Fact]
    public void An_ad_closed_before_its_end_pays_nothing()
    {
        using var h = StartWithAds();
        var ads = AdManager.instance!;
        h.RunUntil(() => ads.rewardedAd!.IsLoaded());
        int gems = Game.getInstance().player!.Gems;
        ads.ShowFullAd();
        // Thirty frames leave the ad unfinished; the 400 after the close give a late reward time
        // to show itself.
        h.Frames(30);

        ads.rewardedAd!.Close();
        h.Frames(400);

        Assert.Equal(gems, Game.getInstance().player!.Gems);
        Assert.Single(h.Sink.Messages, m => m == "HandleRewardedAdClosed event received");
        Assert.DoesNotContain(h.Sink.Messages, m => m.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_ad_manager_removes_itself_and_the_first_keeps_its_ads()
    {
        using var h = StartWithAds(managers: 2);
        var first = AdManager.instance!;
        Assert.Equal("AdManager0", first.Owner.Name);
        // Only the component goes; the object that carried it stays in the scene and can still be
        // found by name.
        Assert.Null(h.Object("AdManager1").GetComponent<AdManager>());
        h.RunUntil(() => first.rewardedAd!.IsLoaded() && first.interstitialAd!.IsLoaded());

        first.showInterstitialAd();
        // Ends the interstitial without playing it through; the closed state is then awaited over
        // the following frames.
        h.Engine.RequireSystem<AdvertisingClient>().FinishShowing();
        h.RunUntil(() => first.interstitialAd!.State == AdState.Closed);
        first.showInterstitialAd(); // never reloaded by the same manager
        Assert.Equal("interstitialAd not loaded", h.Sink.Messages.Last());

        // The first manager wins only within one scene. After a new load the static must point to
        // a manager of the current scene.
        h.Engine.Scenes.LoadNow("Ads"); // the next scene's own manager takes over from the one left behind
        Assert.NotSame(first, AdManager.instance);
        Assert.Same(h.Engine.CurrentScene, AdManager.instance!.Owner.Scene);
    }

    [Fact]
    public void The_score_button_posts_the_players_score_and_logs_it()
    {
        using var h = MenuHarness.Start();
        h.Engine.Scenes.LoadNow(GameScenes.MainMenu);
        h.Engine.RunFrame();
        Game.getInstance().player!.Score = 1200;
        h.Click("leaderboardBtn");
        h.Engine.RunFrame();
        // Cleared after the board has opened, so the exact warning lists below hold only what the
        // score click causes.
        h.Sink.Clear();

        h.Click("scoreBtn");

        var leaderboard = h.Engine.RequireSystem<LeaderboardClient>();
        Assert.Equal(1200, leaderboard.BestScore());
        // The score line is logged during the click itself, while "Initialized" follows only with
        // the next frame.
        Assert.Equal(["score submited 1200"], h.Sink.Warnings);
        Assert.Equal("1200", h.Object("bestScore_txt").GetComponent<Racer.Platform.Ui.Label>()!.Text);
        h.Engine.RunFrame();
        Assert.Equal(["score submited 1200", "Initialized"], h.Sink.Warnings);
    }
}
