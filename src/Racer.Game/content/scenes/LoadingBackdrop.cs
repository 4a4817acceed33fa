using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

/// <summary>
/// Shows the loading bar's backdrop whenever the bar shows, and fades it out over
/// <see cref="FadeSeconds"/> (of unscaled time) once the bar has gone, so the screen underneath
/// appears smoothly instead of the bar flashing across it.
/// </summary>
public sealed class LoadingBackdrop : Behaviour
{
    public const float FadeSeconds = 0.35f;

    public Racer.Platform.Scenes.SceneObject? backdrop;
    public Racer.Platform.Scenes.SceneObject? bar;

    // After the frame's routines, one of which shows the bar, and before the frame is drawn.
    protected override void OnAfterFrame()
    {
        if (backdrop == null || bar == null) return;
        var fade = backdrop.GetComponent<FadeGroup>();
        if (bar.ActiveSelf)
        {
            if (!backdrop.ActiveSelf) backdrop.SetActive(true);
            if (fade != null) fade.Alpha = 1f;
            return;
        }
        if (!backdrop.ActiveSelf) return;
        float alpha = (fade?.Alpha ?? 0f) - Engine.Clock.UnscaledDeltaTime / FadeSeconds;
        if (fade != null) fade.Alpha = alpha;
        if (alpha <= 0f) backdrop.SetActive(false);
    }
}
