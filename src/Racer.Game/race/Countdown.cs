using Racer.Platform.Audio;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

/// <summary>
/// The start lights: red, orange and green come on at 0.5, 1.5 and 2.5 s after the race scene starts,
/// then the panel goes and "GO" shows from 3.5 s to 4.5 s. The cars and the HUD counters wait their
/// own 4 seconds; nothing here tells them to go.
/// </summary>
public class Countdown : Behaviour
{
    private float currentTime;
    private readonly float startingTime = 4f;

    public Label? countdownText;
    public SceneObject? redFill;
    public SceneObject? orangeFill;
    public SceneObject? greenFill;
    public SceneObject? countdownPanel;
    public AudioSource? audio;

    /// <summary>Seconds left; below zero once "GO" has shown.</summary>
    public float CurrentTime => currentTime;

    protected override void OnFirstFrame()
    {
        currentTime = startingTime;
        audio?.Play();
    }

    protected override void OnFrame()
    {
        currentTime -= Engine.Clock.DeltaTime;
        int n = (int)MathF.Round(currentTime, MidpointRounding.AwayFromZero);
        switch (n)
        {
            case 3:
                redFill?.SetActive(true);
                Engine.Log.Info("red");
                break;
            case 2:
                orangeFill?.SetActive(true);
                Engine.Log.Info("orange");
                break;
            case 1:
                greenFill?.SetActive(true);
                Engine.Log.Info("green");
                break;
            case 0:
                countdownPanel?.SetActive(false);
                if (countdownText != null)
                {
                    countdownText.Owner.SetActive(true);
                    countdownText.Text = "GO";
                }
                break;
            case -1:
                countdownText?.Owner.SetActive(false);
                break;
        }
    }
}
