using System.Collections;
using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

/// <summary>
/// The race's score and time counters on the HUD. After the 4-second start delay the score falls by
/// one every 2 seconds (never below 0) and the time rises by one every second, each step changing its
/// counter as it starts; the score stops for good when the time reaches the race's limit, while the
/// time goes on counting the real race time. The finish reads
/// <see cref="score"/> and <see cref="time"/> to pay the player and fill the results.
/// </summary>
public class UIManagerS : Behaviour
{
    public static int score = 150;
    public static int time;
    public static int gameTime = 180;

    private float waitTime = 4f;

    public Label? scoreTxt;
    public Label? timeTxt;
    public bool sCheck;
    public bool tCheck;

    private int laps;
    private bool isRun;
    private bool pastLimit;
    private Routine? scoreRoutine;

    protected override void OnFirstFrame()
    {
        gameTime = 180;
        score = 150;
        time = 0;
    }

    protected override void OnFrame()
    {
        if (!isRun)
        {
            laps = checkpointManager.lap;
            gameTime *= laps;
            score *= laps;
            isRun = true;
            // Through the countdown the labels show where the race starts from, not the scene's zeros.
            if (scoreTxt != null) scoreTxt.Text = "Score : " + score.ToString(CultureInfo.InvariantCulture);
            if (timeTxt != null) timeTxt.Text = "Time : " + time.ToString(CultureInfo.InvariantCulture);
        }

        if (waitTime >= 0f)
        {
            waitTime -= Engine.Clock.DeltaTime;
            return;
        }

        if (!sCheck)
        {
            scoreRoutine = StartRoutine(ScoreStep());
            if (scoreTxt != null) scoreTxt.Text = "Score : " + score.ToString(CultureInfo.InvariantCulture);
        }

        if (tCheck) return;

        StartRoutine(TimeStep());
        if (timeTxt != null) timeTxt.Text = "Time : " + time.ToString(CultureInfo.InvariantCulture);

        if (time == gameTime && !pastLimit)
        {
            // The score stops here for good (its flag stays set); the clock goes on, so that a race
            // that runs past its limit still shows its real time in the results (it read 0).
            pastLimit = true;
            if (scoreRoutine != null) StopRoutine(scoreRoutine);
            sCheck = true;
        }
    }

    private IEnumerator ScoreStep()
    {
        sCheck = true;
        if (score > 0) score -= 1;
        else score = 0;
        yield return new WaitSeconds(2f);
        sCheck = false;
    }

    private IEnumerator TimeStep()
    {
        tCheck = true;
        time += 1;
        yield return new WaitSeconds(1f);
        tCheck = false;
    }

    internal static void ResetStatics()
    {
        score = 150;
        time = 0;
        gameTime = 180;
    }
}
