using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Services;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>
/// Rewarded and interstitial advertisements. A rewarded advertisement watched to the end pays
/// <see cref="GameSystem.defaultAdWonGems"/> gems, whatever amount the client reports; after the
/// reward and after every close a new one is loaded. One per scene: it is not kept across loads.
/// </summary>
public class AdManager : Behaviour
{
    public string? appID;
    public string? fullScreenAdId;
    public string? interstitialAdId;

    public static AdManager? instance;

    public RewardedAd? rewardedAd;
    public InterstitialAd? interstitialAd;

    private AdvertisingClient? client;

    protected override void OnCreated()
    {
        // Only a manager that will still be there counts: one of this same scene. The manager of the
        // scene being replaced is still alive while the next scene is built, and must not stop that
        // scene from having its own.
        if (instance != null && instance != this && !instance.IsRemoved
            && (instance.Owner.Scene == Owner.Scene || instance.Owner.IsKeptAlive))
        {
            Owner.RemoveComponent(this);
            return;
        }
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        fullScreenAdId = GameSettings.RewardedAdUnitId;
        appID = GameSettings.AdAppId;
        interstitialAdId = GameSettings.InterstitialAdUnitId;
        client = Engine.GetSystem<AdvertisingClient>();
        if (client == null)
        {
            Engine.Log.Info("AdManager: there is no advertising client");
            return;
        }
        client.Initialize(appID);
        ReqFullAd();
        ReqinterstitialAd();
    }

    public void ReqFullAd()
    {
        if (client == null) return;
        // The advertisement held before is dropped but stays subscribed: its close still arrives.
        rewardedAd = client.CreateRewardedAd(fullScreenAdId!);
        rewardedAd.LoadAd(new AdRequest.Builder().Build());
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
    }

    public void ReqinterstitialAd()
    {
        if (client == null) return;
        interstitialAd = client.CreateInterstitialAd(interstitialAdId!);
        interstitialAd.LoadAd(new AdRequest.Builder().Build());
    }

    public void ShowFullAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else Engine.Log.Info("full ad not loaded");
    }

    public void showInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.IsLoaded()) interstitialAd.Show();
        else Engine.Log.Info("interstitialAd not loaded");
    }

    public void HandleUserEarnedReward(object? sender, Reward reward)
    {
        GameRuntime.Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        var player = Game.getInstance().player;
        if (player != null)
        {
            int gems = player.Gems, views = player.AdViewCount;
            player.Gems = Saturating.Add(gems, GameSystem.getInstance().defaultAdWonGems);
            player.AdViewCount = Saturating.Add(views, 1);
            if (!Player.saveLocally(player))
            {
                // Taken back like a purchase that could not be saved: the label must not show gems the store does not hold.
                player.Gems = gems;
                player.AdViewCount = views;
                (sender as RewardedAd)?.RewardNotSaved();
                GameRuntime.Log.Problem("the reward of the advertisement was undone: the player record could not be saved");
            }
            loadSinglePlayDetais.setPlayerDetails();
        }
        else GameRuntime.Log.Info("AdManager: there is no player to reward");
        ReqFullAd();
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        GameRuntime.Log.Info("HandleRewardedAdClosed event received");
        ReqFullAd();
    }

    internal static void ResetStatics() => instance = null;
}
