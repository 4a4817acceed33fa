/*
 * Each frame this polls the leaderboard client's status, maps it to a caption and a colour through
 * two static functions, and writes the results to a button and label assigned from outside,
 * skipping whichever is null.
 */
using Racer.Platform.Behaviours;
using Racer.Platform.Services;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

/// <summary>The main menu's online button: says whether the leaderboard's service is there, checked every frame.</summary>
public sealed class OnlineStatusView : Behaviour
{
    public Button? button;
    public Label? caption;

    public static string CaptionFor(LeaderboardStatus status) => status switch
    {
        LeaderboardStatus.Online => "ONLINE",
        LeaderboardStatus.Connecting => "CONNECTING…",
        LeaderboardStatus.Offline => "OFFLINE",
        _ => "LOCAL SCORES",
    };

    /// <summary>
    /// Connecting has no arm here, so it shares the faint white of the local state and only the
    /// caption tells the two apart.
    /// </summary>
    public static Rgba Colour(LeaderboardStatus status) => status switch
    {
        LeaderboardStatus.Online => new Rgba(0.2f, 0.75f, 0.4f, 0.85f),
        LeaderboardStatus.Offline => new Rgba(0.85f, 0.3f, 0.25f, 0.6f),
        _ => new Rgba(1f, 1f, 1f, 0.12f),
    };

    protected override void OnFrame()
    {
        // With no client registered the status becomes Local, which gives LOCAL SCORES.
        var status = Engine.GetSystem<LeaderboardClient>()?.Status ?? LeaderboardStatus.Local;
        string text = CaptionFor(status);
        if (caption != null && caption.Text != text) caption.Text = text;
        var colour = Colour(status);
        if (button != null && button.Color != colour) button.Color = colour;
    }
}
