/*
 * Subscribes to the leaderboard's initialised event and starts the service on the first frame,
 * then submits the current player's score on each click. Without a service or a player it only
 * logs.
 */
using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Services;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>The score button: starts the leaderboard service on its first frame and posts the player's score on a click.</summary>
public class ScoreManager : Behaviour
{
    /// <summary>
    /// Kept in a field so that the same delegate is subscribed and later removed.
    /// </summary>
    private Action? initialised;

    protected override void OnFirstFrame()
    {
        Engine.Log.Warn("sm start");
        var leaderboard = Engine.GetSystem<LeaderboardClient>();
        if (leaderboard == null)
        {
            Engine.Log.Info("ScoreManager: there is no leaderboard service");
            return;
        }
        initialised ??= OnInitialized;
        // Subscribed before Initialise, so an event raised during that call is not missed.
        leaderboard.SubscribeInitialised(initialised);
        leaderboard.Initialise(cloudSaving: false, autoSignIn: true, autoCloudLoad: true);
    }

    private void OnInitialized()
    {
        // Removes itself on the first event, so later ones are not logged again.
        Engine.GetSystem<LeaderboardClient>()?.UnsubscribeInitialised(initialised!);
        Engine.Log.Warn("Initialized");
    }

    public void ClickScore()
    {
        var player = Game.getInstance().player;
        var leaderboard = Engine.GetSystem<LeaderboardClient>();
        if (player == null || leaderboard == null)
        {
            Engine.Log.Info("ScoreManager: no score to submit");
            return;
        }
        leaderboard.SubmitScore(player.Score);
        Engine.Log.Warn("score submited " + player.Score.ToString(CultureInfo.InvariantCulture));
    }
}
