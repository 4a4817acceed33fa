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
    private bool scoreStepping, timeStepping;
    private double scoreDueAt, timeDueAt;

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
            // A step of the score: down by one now, the next one two seconds on.
            sCheck = true;
            if (score > 0) score -= 1;
            else score = 0;
            scoreDueAt = Engine.Clock.Time + 2f;
            scoreStepping = true;
            if (scoreTxt != null) Write(scoreTxt, "Score : ", score);
        }

        if (tCheck) return;

        tCheck = true;
        time += 1;
        timeDueAt = Engine.Clock.Time + 1f;
        timeStepping = true;
        if (timeTxt != null) Write(timeTxt, "Time : ", time);

        if (time == gameTime && !pastLimit)
        {
            // The score stops here for good (its flag stays set); the clock goes on, so that a race
            // that runs past its limit still shows its real time in the results (it read 0).
            pastLimit = true;
            scoreStepping = false;
            sCheck = true;
        }
    }

    // The steps end where a routine waiting for them would resume: after the frame's hooks, once the
    // scene clock has reached the step's end. Timed here rather than by routines, which made a routine,
    // an iterator and a wait every second.
    protected override void OnAfterFrame()
    {
        double now = Engine.Clock.Time;
        if (scoreStepping && now + 1e-9 >= scoreDueAt)
        {
            scoreStepping = false;
            sCheck = false;
        }
        if (timeStepping && now + 1e-9 >= timeDueAt)
        {
            timeStepping = false;
            tCheck = false;
        }
    }

    /// <summary>"Time : 12" into the label's own buffer: no string a second.</summary>
    private static void Write(Label label, string caption, int value)
    {
        Span<char> buffer = stackalloc char[32];
        caption.CopyTo(buffer);
        value.TryFormat(buffer[caption.Length..], out int n, default, CultureInfo.InvariantCulture);
        label.SetText(buffer[..(caption.Length + n)]);
    }

    internal static void ResetStatics()
    {
        score = 150;
        time = 0;
        gameTime = 180;
    }
}
