using System.Numerics;
using Racer.Platform.Input;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Vehicle;

using Racer.Game.Content.Scenes;

/// <summary>What <see cref="TouchControlsUi.Build"/> made, for scenes and tests that bind or press them.</summary>
public sealed record TouchControlsHud(
    SceneObject Controller,
    CarTouchControlls Flags,
    SceneObject Buttons,
    Button Left,
    Button Right,
    Button Accelerate,
    Button Brake,
    Button Drift,
    Button Nitro,
    NitroBtn NitroButton,
    NitroBar Gauge,
    Button Horn,
    Button Reset);

/// <summary>
/// Builds the race HUD's on-screen driving buttons: steering at the lower left, pedals, drift and
/// nitro (with its gauge) at the lower right, horn and reset above the steering. The object
/// "uibuttoncontroller" carries <see cref="CarTouchControlls"/> and is always there (the car finds it
/// by name); the buttons under it show only when the game runs with the touch controls.
/// </summary>
public static class TouchControlsUi
{
    /// <summary>
    /// carControllerv3 searches for this name with its own literal, so both must change together;
    /// otherwise it finds no flags and drives as if no button were held.
    /// </summary>
    public const string ControllerName = "uibuttoncontroller";

    /// <summary>
    /// The object carrying the nitro gauge and its <see cref="NitroBtn"/>: shown on both paths, since
    /// the keyboard's nitro key presses the same button.
    /// </summary>
    public const string NitroButtonHolder = "nitroGauge";

    /// <summary>Divisor of the gauge's per-frame change: a full refill takes 2000 frames, a hold lasts about a second and a half.</summary>
    public const float GaugeMaximum = 200f;

    /// <summary>
    /// The alphas of 0.55 to 0.65 let the race show through the buttons.
    /// </summary>
    private static readonly Rgba Pad = new(0.08f, 0.1f, 0.14f, 0.55f);
    private static readonly Rgba PedalGo = new(0.12f, 0.55f, 0.25f, 0.6f);
    private static readonly Rgba PedalStop = new(0.7f, 0.14f, 0.12f, 0.6f);
    private static readonly Rgba NitroBlue = new(0.15f, 0.45f, 0.95f, 0.65f);

    public static TouchControlsHud Build(Scene scene, SceneObject? hudRoot)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var controller = scene.CreateObject(ControllerName, hudRoot);
        var flags = controller.AddComponent<CarTouchControlls>();
        var buttons = scene.CreateObject("touchButtons", controller);
        buttons.AddComponent<Image>(i =>
        {
            i.Stretch();
            i.Color = Rgba.Clear;
            i.RaycastTarget = false;
        });

        var bottomLeft = new Vector2(0f, 1f);
        var bottomRight = new Vector2(1f, 1f);
        var left = MakeButton(scene, buttons, "turnLeftBtn", "◀", bottomLeft, new(36f, -36f), new(150f, 150f), Pad, 54f);
        var right = MakeButton(scene, buttons, "turnRightBtn", "▶", bottomLeft, new(206f, -36f), new(150f, 150f), Pad, 54f);
        var horn = MakeButton(scene, buttons, "hornBtn", "HORN", bottomLeft, new(36f, -206f), new(110f, 70f), Pad, 22f);
        var reset = MakeButton(scene, buttons, "resetBtn", "RESET", bottomLeft, new(160f, -206f), new(110f, 70f), Pad, 22f);
        var brake = MakeButton(scene, buttons, "brakeBtn", "BRAKE", bottomRight, new(-36f, -36f), new(150f, 150f), PedalStop, 28f);
        var accelerate = MakeButton(scene, buttons, "accelerateBtn", "GAS", bottomRight, new(-206f, -36f), new(130f, 150f), PedalGo, 28f);
        var drift = MakeButton(scene, buttons, "driftBtn", "DRIFT", bottomRight, new(-36f, -206f), new(150f, 80f), Pad, 24f);
        var nitro = MakeButton(scene, buttons, "nitroBtn", "NITRO", bottomRight, new(-206f, -206f), new(130f, 80f), NitroBlue, 24f);

        bool touch = scene.Engine.GetSystem<InputSystem>()?.TouchControls ?? false;
        // The gauge and the button's charge live outside the touch-only group: the keyboard's nitro
        // key drives them too.
        var gaugeHolder = scene.CreateObject(NitroButtonHolder, controller);
        gaugeHolder.AddComponent<Image>(i =>
        {
            i.Stretch();
            i.Color = Rgba.Clear;
            i.RaycastTarget = false;
        });
        var gaugeBack = scene.CreateObject("nitroGaugeBack", gaugeHolder);
        gaugeBack.AddComponent<Image>(i =>
        {
            // Over the nitro button on the touch screen; in the corner when the keys drive.
            if (touch) i.Place(bottomRight, new(-206f, -296f), new(130f, 18f));
            else i.Place(bottomRight, new(-36f, -40f), new(170f, 18f));
            i.Color = new Rgba(0f, 0f, 0f, 0.5f);
            i.CornerRadius = 6f;
            i.RaycastTarget = false;
        });
        if (!touch)
        {
            scene.CreateObject("nitroGaugeCaption", gaugeHolder).AddComponent<Label>(l =>
            {
                l.Place(bottomRight, new(-36f, -62f), new(170f, 22f));
                l.Text = "NITRO  (N)";
                l.FontSize = 16f;
                l.Bold = true;
                l.Shadow = true;
            });
        }
        var gaugeObject = scene.CreateObject("NitroBar", gaugeBack);
        var fill = gaugeObject.AddComponent<Image>(i =>
        {
            i.Stretch(2f, 2f, 2f, 2f);
            i.Color = new Rgba(0.3f, 0.75f, 1f, 0.95f);
            i.Fill = FillMethod.Horizontal;
            i.FillAmount = 1f;
            i.CornerRadius = 5f;
            i.RaycastTarget = false;
        });
        var gauge = gaugeObject.AddComponent<NitroBar>(b =>
        {
            b.maximum = GaugeMaximum;
            b.fill = fill;
        });
        var nitroButton = gaugeHolder.AddComponent<NitroBtn>(n => n.nitroBar = gaugeObject);

        left.Pressed += flags.TurnLeftEnable;
        left.Released += flags.TurnLeftDisable;
        right.Pressed += flags.TurnRightEnable;
        right.Released += flags.TurnRightDisable;
        accelerate.Pressed += flags.AcceleratingEnable;
        accelerate.Released += flags.AcceleratingDisable;
        // The brake button also lights the brake lamps, which follow the second controller's S switch.
        brake.Pressed += flags.enableBreak;
        brake.Pressed += () => carControllerV2.isHoldS = true;
        brake.Released += flags.disableBreake;
        brake.Released += () => carControllerV2.isHoldS = false;
        drift.Pressed += flags.enableDrift;
        drift.Released += flags.disableDrift;
        nitro.Pressed += nitroButton.HoldButton;
        nitro.Pressed += flags.enableNitro;
        nitro.Released += nitroButton.ReleaseButton;
        nitro.Released += flags.disableNitro;
        horn.Pressed += flags.ClickHorn;
        reset.Clicked += flags.resetPlayer;

        buttons.SetActive(touch);
        return new TouchControlsHud(controller, flags, buttons, left, right, accelerate, brake, drift, nitro, nitroButton, gauge, horn, reset);
    }

    private static Button MakeButton(Scene scene, SceneObject parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Rgba color, float fontSize)
    {
        var button = MenuUi.CaptionButton(scene, parent, name, caption, fontSize, color, 22f, anchor, offset, size, captionSuffix: "Label", shadow: true);
        button.SkipsNavigation = true;
        button.BorderWidth = 2f;
        button.BorderColor = new Rgba(1f, 1f, 1f, 0.35f);
        return button;
    }
}
