using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Vehicle;

/// <summary>
/// The nitro gauge of the race HUD. Every frame its fill moves by <see cref="current"/> /
/// <see cref="maximum"/>: down while <see cref="isHold"/> (the button is held), up otherwise. The
/// change is per frame, not per second. The fill after the last draining frame is published in
/// <see cref="remainingNitro"/>, which the nitro system tests; refilling leaves it alone.
/// </summary>
public class NitroBar : Behaviour
{
    public float maximum;
    public float current;
    public bool isHold;
    public Image? fill;

    /// <summary>The gauge's fill after the last draining frame; kept from one race to the next.</summary>
    public static float remainingNitro;

    private bool warned;

    public void setCurrent(float amount, bool isHold)
    {
        current = amount;
        this.isHold = isHold;
    }

    protected override void OnFrame()
    {
        // A gauge without a picture, or with no positive divisor, cannot move; say so once.
        if (fill == null || !(maximum > 0f))
        {
            if (!warned) Engine.Log.Warn($"NitroBar on {Owner.Name}: {(fill == null ? "no fill image" : $"maximum {maximum} is not positive")}; the gauge stays as it is");
            warned = true;
            return;
        }
        float step = current / maximum;
        if (isHold)
        {
            Engine.Log.Info("isHold");
            fill.FillAmount -= step;
            remainingNitro = fill.FillAmount;
        }
        else fill.FillAmount += step;
    }

    internal static void ResetStatics() => remainingNitro = 0f;
}
