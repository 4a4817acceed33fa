/*
 * Builds and updates the screen for one advertisement at a time. The client calls Open when it
 * grants a showing and keeps the returned root, which it removes when the advertisement closes.
 * Open stores the parts that change in the advertisement's View, and Refresh then rewrites them
 * from Played and PlaySeconds on each Advance, and once more if the game reports a lost reward. No
 * timing state is held here, so the advertisement's own fields decide what is displayed.
 */
using System.Globalization;
using System.Numerics;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Platform.Services;

/// <summary>
/// The screen of an advertisement that is showing: a dark backdrop that takes every pointer, a card
/// with the made-up advertiser's line, a bar that fills as it plays, a count-down, and a close button
/// that works once the advertisement has played to its end. It lives among the kept-alive objects.
/// </summary>
public static class AdvertisingOverlay
{
    public const string ObjectName = "adOverlay";

    /// <summary>What the rewarded advertisement's screen says when the game could not save the reward.</summary>
    public const string RewardNotSavedText = "The reward could not be saved";

    /// <summary>
    /// The handles Refresh needs. They stay on the advertisement after it closes, so a holder must
    /// check that the objects still exist before writing to them.
    /// </summary>
    internal sealed class View
    {
        public required Image Bar;
        public required Label Countdown;
        public required Button Close;
        public required Image Pulse;
        public required bool Rewarded;
    }

    internal static SceneObject Open(Engine engine, Advertisement ad)
    {
        // Every object is created in the keep-alive scene, so loading another scene leaves the
        // overlay up; it goes away when the client removes this root.
        var root = engine.KeepAliveScene.CreateObject(ObjectName);
        var backdrop = root.AddComponent<Image>(i => i.Color = new Rgba(0.02f, 0.03f, 0.06f, 0.93f));
        backdrop.Stretch();

        var card = engine.KeepAliveScene.CreateObject("adCard", root);
        card.AddComponent<Image>(i =>
        {
            i.Color = Rgba.FromHex(0xFF7A18);
            i.CornerRadius = 28f;
            i.Shadow = true;
            i.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 460f));
        });
        // Without a client or a picture set by the game, artwork is null and the pulse becomes a
        // plain rounded shape.
        var artwork = engine.GetSystem<AdvertisingClient>()?.ArtworkFor(ad);
        var pulse = engine.KeepAliveScene.CreateObject("adPulse", card).AddComponent<Image>(i =>
        {
            if (artwork != null)
            {
                i.Picture = artwork;
                i.Color = Rgba.White;
                i.PreserveAspect = true;
            }
            else
            {
                i.Color = Rgba.FromHex(0xFFD23F, 0.85f);
                i.CornerRadius = 60f;
            }
            i.Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(ArtSize, ArtSize));
        });
        AddLabel(engine, card, "adSponsor", "SPONSORED", 20f, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(760f, 30f), Rgba.FromHex(0x3A1C00, 0.8f));
        AddLabel(engine, card, "adHeadline", ad.Headline, 40f, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(760f, 110f), Rgba.White, bold: true);
        AddLabel(engine, card, "adNotice", "A made-up advertisement, played offline by the game.", 20f,
            new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(760f, 30f), Rgba.FromHex(0x3A1C00, 0.8f));

        var track = engine.KeepAliveScene.CreateObject("adBarTrack", card);
        track.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0f, 0f, 0f, 0.3f);
            i.CornerRadius = 8f;
            i.Place(new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(720f, 16f));
        });
        var barObject = engine.KeepAliveScene.CreateObject("adBar", track);
        var bar = barObject.AddComponent<Image>(i =>
        {
            i.Color = Rgba.White;
            i.CornerRadius = 8f;
            i.Fill = FillMethod.Horizontal;
            i.FillAmount = 0f;
        });

        var countdown = AddLabel(engine, card, "adCountdown", "", 22f, new Vector2(0f, 0f), new Vector2(24f, 20f), new Vector2(260f, 34f), Rgba.White, bold: true);
        countdown.Alignment = Align.Left;
        // AddLabel centres the pivot horizontally, which would put 130 of the box's 260 units left
        // of the offset point; a zero pivot starts the box there instead.
        countdown.Pivot = Vector2.Zero;

        var closeObject = engine.KeepAliveScene.CreateObject("adClose", card);
        var close = closeObject.AddComponent<Button>(b =>
        {
            b.Color = new Rgba(0f, 0f, 0f, 0.55f);
            b.CornerRadius = 24f;
            b.Place(new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(48f, 48f));
            b.Interactable = false;
        });
        AddLabel(engine, closeObject, "adCloseText", "X", 24f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48f, 48f), Rgba.White, bold: true);
        // Advertisement.Close does nothing unless the state is Showing, so a repeated click has no
        // further effect.
        close.Clicked += ad.Close;

        // Must be set before Refresh, which returns at once while View is null.
        ad.View = new View { Bar = bar, Countdown = countdown, Close = close, Pulse = pulse, Rewarded = ad is RewardedAd };
        Refresh(ad);
        return root;
    }

    /// <summary>The side of the advertisement's picture, in reference pixels.</summary>
    public const float ArtSize = 190f;

    internal static void Refresh(Advertisement ad)
    {
        // RewardNotSaved can arrive from a queued notification after the overlay has closed, when
        // there is nothing left to update.
        if (ad.View is not { } view || view.Close.IsRemoved) return;
        // Played runs past the end until the automatic close, so it is capped here: 6 of 5 seconds
        // still gives a full bar and zero seconds left.
        float played = Math.Min(ad.Played, ad.PlaySeconds);
        view.Bar.FillAmount = ad.PlaySeconds > 0 ? played / ad.PlaySeconds : 1f;
        // Rounded up, so 3.2 of 5 seconds played shows 2, and the count stays at 1 until the very
        // end.
        int left = (int)MathF.Ceiling(ad.PlaySeconds - played);
        // A rewarded advertisement first says "Reward earned!", because its handler runs in a
        // later frame; the text changes if that handler calls RewardNotSaved.
        string text = ad.Finished
            ? (view.Rewarded ? (ad is RewardedAd { RewardLost: true } ? RewardNotSavedText : "Reward earned!") : "Tap X to close")
            : (view.Rewarded ? "Reward in " : "Ad · ") + left.ToString(CultureInfo.InvariantCulture);
        if (view.Countdown.Text != text) view.Countdown.Text = text;
        view.Close.Interactable = ad.Finished;
        // A slow throb, so the "advertisement" visibly plays.
        float s = 1f + 0.05f * MathF.Sin(ad.Played * MathF.PI * 2f);
        // One swing per second of 5 percent each way, between 180.5 and 199.5; it uses the
        // uncapped Played, so it continues after the end.
        view.Pulse.Size = new Vector2(ArtSize * s, ArtSize * s);
    }

    private static Label AddLabel(Engine engine, SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box, Rgba color, bool bold = false)
    {
        var obj = engine.KeepAliveScene.CreateObject(name, parent);
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Wrap = true;
            l.AutoShrink = true;
            // The pivot's height follows the anchor's, so a label anchored at 0 starts at its
            // offset point and one anchored at 1 ends there.
            l.Place(anchor, offset, box, new Vector2(0.5f, anchor.Y));
        });
    }
}
