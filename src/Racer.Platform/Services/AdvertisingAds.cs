using Racer.Platform.Scenes;

namespace Racer.Platform.Services;

/// <summary>Where an advertisement is in its life: created, loading, loaded, showing, then closed for good.</summary>
public enum AdState { Created, Loading, Loaded, Showing, Closed }

/// <summary>
/// What a load asks for. The game only ever builds the default one (no targeting, no extras); the
/// builder exists so that a request always comes from one place.
/// </summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public static AdRequest Default { get; } = new();

    public sealed class Builder
    {
        public AdRequest Build() => Default;
    }
}

/// <summary>What a rewarded advertisement says the player earned: an amount and its kind.</summary>
public sealed class Reward(double amount, string type) : EventArgs
{
    public double Amount { get; } = amount;

    public string Type { get; } = type ?? "";
}

/// <summary>
/// One advertisement of the <see cref="AdvertisingClient"/>. It can be loaded once and shown once;
/// the game makes a new one for the next showing. Notifications come through the client, at step 1
/// of a later frame.
/// </summary>
public abstract class Advertisement
{
    private protected Advertisement(AdvertisingClient client, string adUnitId)
    {
        Client = client;
        AdUnitId = adUnitId;
    }

    internal AdvertisingClient Client { get; }

    public string AdUnitId { get; }

    public AdState State { get; internal set; } = AdState.Created;

    /// <summary>Real seconds the advertisement plays before it can be closed (and, if rewarded, pays).</summary>
    public abstract float PlaySeconds { get; }

    /// <summary>Real seconds it has played so far.</summary>
    public float Played { get; internal set; }

    /// <summary>It has played to its end.</summary>
    public bool Finished => Played >= PlaySeconds;

    /// <summary>The made-up advertiser's line, shown by the overlay.</summary>
    public abstract string Headline { get; }

    internal float LoadElapsed;
    internal SceneObject? Overlay;
    internal AdvertisingOverlay.View? View;
    internal bool FinishReported;

    /// <summary>After the load has completed.</summary>
    public event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>After the player closed the overlay.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Starts loading; a second call while loading, or after the load, does nothing.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State != AdState.Created) return;
        State = AdState.Loading;
        Client.StartLoading(this);
    }

    public bool IsLoaded() => State == AdState.Loaded;

    /// <summary>Shows the overlay if the advertisement is loaded and no other one is on screen.</summary>
    public void Show()
    {
        if (State != AdState.Loaded) return;
        if (!Client.TryShow(this)) return;
        State = AdState.Showing;
        Played = 0f;
    }

    /// <summary>The player closes the overlay; a rewarded advertisement closed before its end pays nothing.</summary>
    public void Close()
    {
        if (State != AdState.Showing) return;
        State = AdState.Closed;
        Client.Closed(this);
        Client.Notify(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    internal void Advance(float dt)
    {
        if (State != AdState.Showing) return;
        // Played runs on past the end, so the client can close the overlay a little later by itself.
        Played += dt;
        AdvertisingOverlay.Refresh(this);
        if (Finished && !FinishReported)
        {
            FinishReported = true;
            OnFinished();
        }
    }

    private protected virtual void OnFinished() { }

    internal void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
}

/// <summary>An advertisement that pays the player once it has played to its end.</summary>
public sealed class RewardedAd : Advertisement
{
    internal RewardedAd(AdvertisingClient client, string adUnitId) : base(client, adUnitId) { }

    /// <summary>What the client reports as earned; the game decides what it really pays.</summary>
    public Reward OfferedReward { get; init; } = new(10, "gems");

    public override float PlaySeconds => Client.RewardedSeconds;

    public override string Headline => "TURBO FIZZ — the drink that never brakes!";

    /// <summary>The player watched it to the end.</summary>
    public event EventHandler<Reward>? OnUserEarnedReward;

    /// <summary>True once the game has said that it could not keep the reward.</summary>
    public bool RewardLost { get; private set; }

    /// <summary>The game could not save the reward: the screen says so instead of "Reward earned!".</summary>
    public void RewardNotSaved()
    {
        RewardLost = true;
        AdvertisingOverlay.Refresh(this);
    }

    private protected override void OnFinished() =>
        Client.Notify(() => OnUserEarnedReward?.Invoke(this, OfferedReward));
}

/// <summary>A full-screen advertisement between screens; it pays nothing.</summary>
public sealed class InterstitialAd : Advertisement
{
    internal InterstitialAd(AdvertisingClient client, string adUnitId) : base(client, adUnitId) { }

    public override float PlaySeconds => Client.InterstitialSeconds;

    public override string Headline => "GRIPMASTER TYRES — corners love us.";
}
