using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

/// <summary>A ring that fills and empties round and round while a screen waits.</summary>
public sealed class LoadingSpinner : Behaviour
{
    public Image? ring;
    public float turnsPerSecond = 0.8f;

    private float phase;

    protected override void OnFrame()
    {
        if (ring == null) return;
        phase = (phase + turnsPerSecond * Engine.Clock.UnscaledDeltaTime) % 2f;
        // First turn fills clockwise, the second empties it from the start, so the ring seems to chase itself.
        ring.FillFromEnd = phase >= 1f;
        ring.FillAmount = phase < 1f ? phase : 2f - phase;
    }
}
