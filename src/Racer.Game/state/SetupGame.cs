/*
 * Runs four steps in a fixed order on the first frame, passing results through fields. The label
 * lookup comes first because the player step writes into those labels, and the player step sets
 * the game reference that the score step reads at the end. Inside the player step, the car loader
 * and the label check report a missing object by throwing a private exception, which that step
 * catches, so the leaderboard steps still run. The leaderboard's completion arrives separately
 * through a handler that removes itself.
 */
using Racer.Platform.Audio;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Services;
using Racer.Platform.Ui;

namespace Racer.Game.State;

/// <summary>
/// The main menu's start-up, on every load of the menu: restarts the clock, loads the game state,
/// shows the default car, fills the player labels, applies the sound setting, starts the
/// leaderboard and posts the score. Each step that meets a missing object logs it and ends only itself.
/// </summary>
public class SetupGame : Behaviour
{
    public Label? user_nameTxt;
    public Label? levelTxt;
    public Label? coinsTxt;
    public Label? gemTxt;
    public Game? g;
    public SceneObject? templateCar;

    /// <summary>The shown display model, once placed.</summary>
    public SceneObject? displayCar;

    private Action? initialisedHandler;

    protected override void OnFirstFrame()
    {
        Engine.Clock.TimeScale = 1f;
        initTextLabels();
        setPLayersInfo();
        initScoreManeger();
        submitScore();
    }

    private void initTextLabels()
    {
        // Stops at the first label not found, so later fields keep whatever they held. Without
        // "level_txt", for example, the coins and gems labels are never looked up.
        if ((user_nameTxt = FindLabel("name_txt")) == null) return;
        if ((levelTxt = FindLabel("level_txt")) == null) return;
        if ((coinsTxt = FindLabel("coins_txt")) == null) return;
        gemTxt = FindLabel("gems_txt");
    }

    private Label? FindLabel(string name)
    {
        // Gives null both when the object is absent and when it has no label component; the log
        // line covers both cases.
        var label = Engine.Find(name)?.GetComponent<Label>();
        if (label == null) Engine.Log.Info($"SetupGame: no object named {name} with a text label");
        return label;
    }

    private void setPLayersInfo()
    {
        try
        {
            g = Game.getInstance();
            g.init();
            var player = g.player ?? throw new MissingReference("the game has no player");
            // Runs before any label is written: a missing default car or template throws here,
            // which leaves the labels unfilled and the sound setting unapplied.
            loadDefaultCar();
            Need(user_nameTxt, "name_txt").Text = player.Name ?? "";
            Need(levelTxt, "level_txt").Text = "Level " + player.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Need(coinsTxt, "coins_txt").Text = player.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Need(gemTxt, "gems_txt").Text = player.Gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Engine.Log.Info(player.DefaultCar?.PrefabPath + " is default");
            var audio = Engine.GetSystem<AudioSystem>();
            // Reached only once the car and all four labels have succeeded. The flag is inverted:
            // sound on means not paused.
            if (audio != null) audio.Paused = !player.IsSoundOn;
        }
        catch (MissingReference e)
        {
            Engine.Log.Info($"SetupGame: {e.Message}");
        }
        catch (Exception e)
        {
            // Whatever fails here (a stored game of an unexpected shape), the leaderboard and the
            // score post still run: only this step ends.
            Engine.Log.Warn($"SetupGame: the player information could not be shown: {e}");
        }
    }

    private void loadDefaultCar()
    {
        var car = g?.player?.DefaultCar ?? throw new MissingReference("the player has no default car");
        var template = templateCar ?? throw new MissingReference("no template car is set");
        displayCar = CarDisplay.Show(Engine, template, car.PrefabPath ?? "");
    }

    private void initScoreManeger()
    {
        Engine.Log.Warn("sm start");
        var leaderboard = Engine.GetSystem<LeaderboardClient>();
        if (leaderboard == null)
        {
            Engine.Log.Info("SetupGame: there is no leaderboard service");
            return;
        }
        // Keeps one delegate instance, so the handler passed to unsubscribe is the one that was
        // subscribed. Subscribing precedes the initialise call so that a completion raised during
        // that call is still heard.
        initialisedHandler ??= onLeaderboardInitialized;
        leaderboard.SubscribeInitialised(initialisedHandler);
        leaderboard.Initialise(cloudSaving: false, autoSignIn: true, autoCloudLoad: true);
    }

    private void submitScore()
    {
        int score = g?.player?.Score ?? 0;
        var leaderboard = Engine.GetSystem<LeaderboardClient>();
        // The fallback score of 0 is never posted: it arises only when there is no player, and
        // that case returns here. Submission does not wait for the initialised callback.
        if (g?.player == null || leaderboard == null)
        {
            Engine.Log.Info("SetupGame: no score to submit");
            return;
        }
        leaderboard.SubmitScore(score);
        Engine.Log.Warn("score submited " + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void onLeaderboardInitialized()
    {
        Engine.GetSystem<LeaderboardClient>()?.UnsubscribeInitialised(initialisedHandler!);
        Engine.Log.Warn("Initialized");
    }

    private static T Need<T>(T? value, string what) where T : class =>
        value ?? throw new MissingReference($"the label {what} was not found");

    private sealed class MissingReference(string message) : Exception(message);
}
