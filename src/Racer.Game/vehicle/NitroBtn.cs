using System.Collections;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle;

/// <summary>
/// The HUD's nitro button: while held, its charge <see cref="power"/> grows and the gauge drains at a
/// rate that grows with it; on release the charge is spent and the gauge refills slowly. Five seconds
/// after the button starts it releases itself once, so the gauge starts refilling with the race.
/// </summary>
public class NitroBtn : Behaviour
{
    public static float power;
    public SceneObject? nitroBar;
    public static float maxPower = 200f;
    public float chargeSpeed = 2.5f;
    public float fillSpeed = 0.1f;
    public bool btnHeldDown;

    private NitroBar? bar;

    private NitroBar? Bar => bar ??= nitroBar?.GetComponent<NitroBar>();

    protected override void OnFirstFrame()
    {
        if (Bar == null) Engine.Log.Warn($"NitroBtn on {Owner.Name}: no NitroBar set; the button drives no gauge");
        StartRoutine(ReleaseAfterStart());
    }

    private IEnumerator ReleaseAfterStart()
    {
        yield return new WaitSeconds(5f);
        ReleaseButton();
    }

    protected override void OnFrame()
    {
        if (!btnHeldDown || !(power <= maxPower)) return;
        power += Engine.Clock.DeltaTime * chargeSpeed;
        if (Bar is { } b)
        {
            b.isHold = true;
            b.current = power;
        }
    }

    public void HoldButton() => btnHeldDown = true;

    public void ReleaseButton()
    {
        btnHeldDown = false;
        power = 0f;
        if (Bar is { } b)
        {
            b.isHold = false;
            b.current = fillSpeed;
        }
    }

    internal static void ResetStatics()
    {
        power = 0f;
        maxPower = 200f;
    }
}
