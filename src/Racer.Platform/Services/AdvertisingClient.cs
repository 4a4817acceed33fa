using Racer.Platform.Scenes;

namespace Racer.Platform.Services;

/// <summary>
/// The advertising client, local and offline first: there is no network behind it. An advertisement
/// "loads" in <see cref="LoadSeconds"/> of real time and "shows" as an in-game overlay that plays a
/// few seconds of a made-up advertisement (see <see cref="AdvertisingOverlay"/>). Every notification (loaded,
/// earned reward, closed) is delivered at step 1 of a frame after the one it happened in, never inside
/// the call that caused it, the way the leaderboard client delivers its own; handler lists are copied
/// before dispatch, so a handler may unsubscribe itself or create the next advertisement.
/// </summary>
public sealed class AdvertisingClient : EngineSystem
{
    /// <summary>The picture a rewarded advertisement shows while it plays (the game sets it); null: a plain shape.</summary>
    public Racer.Platform.Ui.IPicture? RewardedArtwork { get; set; }

    /// <summary>The picture a full-screen advertisement shows.</summary>
    public Racer.Platform.Ui.IPicture? InterstitialArtwork { get; set; }

    internal Racer.Platform.Ui.IPicture? ArtworkFor(Advertisement ad) => ad is RewardedAd ? RewardedArtwork : InterstitialArtwork;

    /// <summary>Real seconds an advertisement takes to load.</summary>
    public const float DefaultLoadSeconds = 1f;

    /// <summary>Real seconds a rewarded advertisement plays before it pays.</summary>
    public const float DefaultRewardedSeconds = 5f;

    /// <summary>Real seconds an interstitial plays before it can be closed.</summary>
    public const float DefaultInterstitialSeconds = 3f;

    /// <summary>Real seconds an advertisement stays on screen after its end unless the player closes it first.</summary>
    public const float DefaultAutoCloseSeconds = 2f;

    private readonly List<Advertisement> ads = [];
    private readonly List<(long Frame, Action Call)> notifications = [];

    public float LoadSeconds { get; init; } = DefaultLoadSeconds;

    public float RewardedSeconds { get; init; } = DefaultRewardedSeconds;

    public float InterstitialSeconds { get; init; } = DefaultInterstitialSeconds;

    public float AutoCloseSeconds { get; init; } = DefaultAutoCloseSeconds;

    /// <summary>The application identifier given at initialisation; null before.</summary>
    public string? AppId { get; private set; }

    public bool IsInitialised => AppId != null;

    /// <summary>The advertisement on screen now, if any (one at a time).</summary>
    public Advertisement? Showing { get; private set; }

    public void Initialize(string appId)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        AppId = appId;
    }

    public RewardedAd CreateRewardedAd(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        return new RewardedAd(this, adUnitId);
    }

    public InterstitialAd CreateInterstitialAd(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        return new InterstitialAd(this, adUnitId);
    }

    /// <summary>Lets an advertisement that is showing end now, as if its seconds had passed (for scripts and tests).</summary>
    public void FinishShowing()
    {
        if (Showing is { } ad) ad.Played = ad.PlaySeconds;
    }

    internal void StartLoading(Advertisement ad)
    {
        if (!ads.Contains(ad)) ads.Add(ad);
    }

    internal bool TryShow(Advertisement ad)
    {
        if (Showing != null)
        {
            Engine.Log.Warn($"the advertisement {ad.AdUnitId} was not shown: another one is on screen");
            return false;
        }
        Showing = ad;
        ad.Overlay = AdvertisingOverlay.Open(Engine, ad);
        return true;
    }

    /// <summary>Queues a notification for step 1 of a later frame.</summary>
    internal void Notify(Action call) => notifications.Add((Engine.Clock.FrameCount, call));

    internal void Closed(Advertisement ad)
    {
        if (Showing == ad) Showing = null;
        ad.Overlay?.Remove();
        ad.Overlay = null;
    }

    protected override void OnBeginFrame()
    {
        float dt = Engine.Clock.UnscaledDeltaTime;
        foreach (var ad in ads.ToArray())
        {
            if (ad.State != AdState.Loading) { ads.Remove(ad); continue; }
            ad.LoadElapsed += dt;
            if (ad.LoadElapsed >= LoadSeconds)
            {
                ad.State = AdState.Loaded;
                ads.Remove(ad);
                Notify(ad.RaiseLoaded);
            }
        }
        if (Showing is { } showing)
        {
            showing.Advance(dt);
            if (showing.State == AdState.Showing && showing.Played >= showing.PlaySeconds + AutoCloseSeconds) showing.Close();
        }
        Deliver();
    }

    private void Deliver()
    {
        // Apart, because the lambdas' captured frame number would be allocated on entry, every frame.
        if (notifications.Count > 0) DeliverDue(Engine.Clock.FrameCount);
    }

    private void DeliverDue(long now)
    {
        var due = notifications.Where(n => n.Frame < now).ToArray();
        if (due.Length == 0) return;
        notifications.RemoveAll(n => n.Frame < now);
        foreach (var (_, call) in due)
        {
            try { call(); }
            catch (Exception e) { Engine.Log.Warn($"an advertising handler failed: {e}"); }
        }
    }

    protected override void OnSceneActivated(Scene scene)
    {
        // The overlay lives among the kept-alive objects, so a scene load does not cut an advertisement short.
        if (Showing?.Overlay is { IsRemoved: true }) Closed(Showing);
    }
}
