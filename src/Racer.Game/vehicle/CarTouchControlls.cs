using Racer.Platform.Behaviours;

namespace Racer.Game.Vehicle;

/// <summary>
/// The flag board between the race HUD's driving buttons and the car. Each handler sets or clears one
/// flag; the car's behaviours read them. The nitro switch and the horn and reset requests are
/// class-wide so that a car reaches them without a reference to the board, and they outlive the race
/// scene: a nitro switch left on carries into the next race until released or run dry.
/// </summary>
public class CarTouchControlls : Behaviour
{
    /// <summary>Read by nobody: on the touch path the car drives forward by itself.</summary>
    public bool isAccelerating;
    public bool isTurnLeft;
    public bool isTurnRight;
    public bool isBreake;
    public bool isDrift;

    /// <summary>A one-shot request, served or dropped by the reset behaviour in the next frame.</summary>
    public static bool isReset;

    /// <summary>Nitro on: lifts the speed cap, and the nitro system pushes while the gauge allows.</summary>
    public static bool isNosActives;

    /// <summary>A one-shot request that the car's sound behaviour serves once.</summary>
    public static bool isHorn;

    /// <summary>A reference the scene may fill; nothing reads it.</summary>
    public UIBUttons? turnLeftBtn;

    public void AcceleratingEnable() => isAccelerating = true;
    public void AcceleratingDisable() => isAccelerating = false;
    public void TurnLeftEnable() => isTurnLeft = true;
    public void TurnLeftDisable() => isTurnLeft = false;
    public void TurnRightEnable() => isTurnRight = true;
    public void TurnRightDisable() => isTurnRight = false;
    public void enableBreak() => isBreake = true;
    public void disableBreake() => isBreake = false;
    public void enableDrift() => isDrift = true;
    public void disableDrift() => isDrift = false;
    public void enableNitro() => isNosActives = true;
    public void disableNitro() => isNosActives = false;
    public void ClickHorn() => isHorn = true;
    public void resetPlayer() => isReset = true;
    public void race() { }

    internal static void ResetStatics()
    {
        isReset = false;
        isNosActives = false;
        isHorn = false;
    }
}
