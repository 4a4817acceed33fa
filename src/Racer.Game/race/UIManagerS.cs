using System.Collections;
using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

/// <summary>
/// The race's score and time counters on the HUD. After the 4-second start delay the score falls by
/// one every 2 seconds (never below 0) and the time rises by one every second, each step changing its
/// counter as it starts; both stop for good when the time reaches the race's limit. The finish reads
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
            StartRoutine(ScoreStep());
            if (scoreTxt != null) scoreTxt.Text = "Score : " + score.ToString(CultureInfo.InvariantCulture);
        }

        if (tCheck) return;

        StartRoutine(TimeStep());
        if (timeTxt != null) timeTxt.Text = "Time : " + time.ToString(CultureInfo.InvariantCulture);

        if (time == gameTime)
        {
            time = 0;
            StopAllRoutines();
            // Both flags stay set, so neither counter nor label moves again in this race.
            sCheck = true;
            tCheck = true;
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
