namespace Racer.Game.Menus;

/// <summary>
/// The build's settings: the advertising identifiers and the maker's social-media page. They are
/// kept in one place so that the advertisement code and the buttons that open the page agree.
/// </summary>
public static class GameSettings
{
    /// <summary>The advertising application identifier.</summary>
    public const string AdAppId = "quolamber-racer";

    /// <summary>The ad unit of the rewarded advertisement (the one that pays gems).</summary>
    public const string RewardedAdUnitId = "quolamber-racer/rewarded-gems";

    /// <summary>The ad unit of the interstitial advertisement.</summary>
    public const string InterstitialAdUnitId = "quolamber-racer/interstitial";

    /// <summary>The maker's social-media page; only ever opened through the http/https-checked opener.</summary>
    public const string SocialPageAddress = "https://www.facebook.com/quolamber";

    /// <summary>
    /// Opens the maker's page in the browser through the engine's address opener, which refuses
    /// anything but an absolute http or https address. False when it was not opened.
    /// </summary>
    public static bool OpenSocialPage(Racer.Platform.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var opener = engine.GetSystem<Racer.Platform.Services.UrlOpener>();
        if (opener == null)
        {
            engine.Log.Info("there is no address opener to open " + SocialPageAddress);
            return false;
        }
        return opener.Open(SocialPageAddress);
    }
}
