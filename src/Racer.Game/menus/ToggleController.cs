using System.Numerics;
using Racer.Platform.Audio;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>
/// The animated sound switch: a tap slides the knob to the other end while the background blends and
/// the two icons cross-fade; at the end the sound setting flips, is applied and saved. The progress
/// <see cref="t"/> is class-wide and grows four times a frame (once per blend), so a switch takes
/// about 1 ÷ (4 × <see cref="speed"/>) seconds.
/// </summary>
public class ToggleController : Behaviour
{
    public bool isOn;
    public Rgba onColorBg = Rgba.FromHex(0x2ECC71);
    public Rgba offColorBg = Rgba.FromHex(0x5B6378);
    public Image? toggleBgImage;
    public Widget? toggle;
    public SceneObject? handle;
    public Widget? handleTransform;
    public float handleSize;
    public float onPosX;
    public float offPosX;
    public float handleOffset;
    public SceneObject? onIcon;
    public SceneObject? offIcon;
    public float speed = 1f;

    public static float t;

    public bool switching;

    protected override void OnCreated()
    {
        handleTransform = handle?.GetComponent<Widget>();
        if (handleTransform == null || toggle == null)
        {
            Engine.Log.Info("ToggleController: the switch or its knob has no rectangle");
            return;
        }
        handleSize = handleTransform.RectSize.X;
        onPosX = toggle.RectSize.X / 2f - handleSize / 2f - handleOffset;
        offPosX = -onPosX;
    }

    protected override void OnFirstFrame()
    {
        isOn = Game.getInstance().player?.IsSoundOn ?? isOn;
        if (toggleBgImage != null) toggleBgImage.Color = isOn ? onColorBg : offColorBg;
        if (handle != null) handle.LocalPosition = new Vector3(isOn ? onPosX : offPosX, 0f, 0f);
        onIcon?.SetActive(isOn);
        offIcon?.SetActive(!isOn);
    }

    /// <summary>A tap: the animation runs from the next frame; a tap during it changes nothing.</summary>
    public void Switching() => switching = true;

    protected override void OnFrame()
    {
        Engine.Log.Info("Toggle");
        if (switching) Toggle(isOn);
    }

    /// <summary>One frame of the animation away from <paramref name="toggleStatus"/>, the state being left.</summary>
    public void Toggle(bool toggleStatus)
    {
        if (onIcon is { ActiveSelf: false } || offIcon is { ActiveSelf: false })
        {
            onIcon?.SetActive(true);
            offIcon?.SetActive(true);
        }
        Rgba colour;
        Vector3 knob;
        if (toggleStatus)
        {
            colour = SmoothColor(onColorBg, offColorBg);
            Transparency(onIcon, 1f, 0f);
            Transparency(offIcon, 0f, 1f);
            knob = SmoothMove(handle, onPosX, offPosX);
        }
        else
        {
            colour = SmoothColor(offColorBg, onColorBg);
            Transparency(onIcon, 0f, 1f);
            Transparency(offIcon, 1f, 0f);
            knob = SmoothMove(handle, offPosX, onPosX);
        }
        if (toggleBgImage != null) toggleBgImage.Color = colour;
        if (handle != null) handle.LocalPosition = knob;
    }

    public Rgba SmoothColor(Rgba startCol, Rgba endCol)
    {
        Advance();
        return Rgba.Lerp(startCol, endCol, t);
    }

    public void Transparency(SceneObject? alphaObj, float startAlpha, float endAlpha)
    {
        Advance();
        var group = alphaObj?.GetComponent<FadeGroup>();
        if (group != null) group.Alpha = startAlpha + (endAlpha - startAlpha) * Math.Clamp(t, 0f, 1f);
    }

    // The knob is named in the call, as the switch's design has it, though only its caller places it.
#pragma warning disable IDE0060
    public Vector3 SmoothMove(SceneObject? toggleHandle, float startPosX, float endPosX)
#pragma warning restore IDE0060
    {
        Advance();
        var position = new Vector3(startPosX + (endPosX - startPosX) * Math.Clamp(t, 0f, 1f), 0f, 0f);
        StopSwitching();
        return position;
    }

    public void StopSwitching()
    {
        if (t <= 1f) return;
        switching = false;
        t = 0f;
        isOn = !isOn;
        DoYourStaff();
    }

    /// <summary>Applies the new setting: the global audio pause and the saved player record.</summary>
    public void DoYourStaff()
    {
        Engine.Log.Info(isOn + " sound ");
        var player = Game.getInstance().player;
        if (player != null) player.IsSoundOn = isOn;
        var audio = Engine.GetSystem<AudioSystem>();
        if (audio != null) audio.Paused = !isOn;
        if (player != null) Player.saveLocally(player);
    }

    private void Advance() => t += speed * Engine.Clock.DeltaTime;

    internal static void ResetStatics() => t = 0f;
}
