using System.Collections;
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

/// <summary>
/// The maker's logo and a line of text fade in, stay, fade out, and the scene named
/// <see cref="loadLevel"/> follows, 5 seconds after the start. Fades and waits run on scaled time.
/// </summary>
public class SplashScreen : Behaviour
{
    public Image? quolamberLogo;
    public Label? splashText;
    public string loadLevel = "";

    protected override void OnFirstFrame()
    {
        SetAlpha(quolamberLogo, 0f);
        SetAlpha(splashText, 0f);
        StartRoutine(Splash());
    }

    private IEnumerator Splash()
    {
        // The fade-in runs during the first wait, so the next scene follows 5 seconds after the start.
        StartRoutine(FadeIn());
        yield return new WaitSeconds(2.5f);
        StartRoutine(FadeOut());
        yield return new WaitSeconds(2.5f);
        if (!string.IsNullOrEmpty(loadLevel)) Engine.Scenes.Load(loadLevel);
        else Engine.Log.Info("SplashScreen: no scene to load after the splash");
    }

    /// <summary>Both to opaque over 1.5 seconds.</summary>
    public IEnumerator FadeIn() => Fade((quolamberLogo, 0f, 1f, 1.5f), (splashText, 0f, 1f, 1.5f));

    /// <summary>The logo to transparent over 2.5 seconds, the text over 1.5.</summary>
    public IEnumerator FadeOut() => Fade((quolamberLogo, 1f, 0f, 2.5f), (splashText, 1f, 0f, 1.5f));

    private IEnumerator Fade(params (Widget? Widget, float From, float To, float Seconds)[] fades)
    {
        float longest = fades.Max(f => f.Seconds);
        // Measured on the clock rather than summed per frame, so the fade ends exactly on time.
        double start = Engine.Clock.Time;
        while (true)
        {
            float elapsed = (float)(Engine.Clock.Time - start);
            foreach (var f in fades)
                SetAlpha(f.Widget, f.From + (f.To - f.From) * Math.Clamp(elapsed / f.Seconds, 0f, 1f));
            if (elapsed >= longest) yield break;
            yield return null;
        }
    }

    private static void SetAlpha(Widget? widget, float alpha)
    {
        if (widget is Image image) image.Color = image.Color.WithAlpha(alpha);
        else if (widget is Label label) label.Color = label.Color.WithAlpha(alpha);
    }
}
