/*
 * Builds the widgets of the options dialog in code and wires them to an OptionsScreen component on
 * the dialog object. Build lays out two columns on one card, sound and display rows on the left
 * and one row per driving action on the right, and hands the widgets to the screen's fields.
 * Clicks call the screen's methods, so this class holds no state of its own beyond its two choice
 * tables. Slider and Choice make the left-hand rows, while SetCaption and SizeName serve whoever
 * writes the texts later.
 */
using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using static Racer.Game.Content.Scenes.MenuUi;

namespace Racer.Game.Menus;

using Racer.Game.Content.Scenes;
using Racer.Game.State;

/// <summary>
/// The options dialog, reached from the settings screen and from the race's pause dialog: music and
/// effects volume (0 to 100 in steps of 10), display mode, window size, vsync, quality, the frame rate,
/// and the key and pad button of every driving action. Each change is saved in "optionsJSON" and
/// applied at once. The sound switch of the settings screen still mutes everything whatever the volumes.
/// </summary>
public static class OptionsPanel
{
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    public static readonly string[] Qualities = ["automatic", "high", "low"];

    /// <summary>Builds the dialog, hidden, under <paramref name="parent"/>; answers the object to show.</summary>
    public static SceneObject Build(Scene scene, SceneObject? parent)
    {
        var dialog = Dialog(scene, parent, "optionsDialog", "OPTIONS", V(1180f, 660f), out var card);
        // Added before any row is made, because the rows bind their clicks to methods of this very
        // instance.
        var screen = dialog.AddComponent<OptionsScreen>();

        Text(scene, card, "soundDisplayCaption", "SOUND AND DISPLAY", 24f, V(0f, 0f), V(40f, 96f), V(500f, 32f), Align.Left, bold: true, colour: Gold).Pivot = V(0f, 0f);
        Text(scene, card, "controlsCaption", "CONTROLS", 24f, V(0f, 0f), V(620f, 96f), V(300f, 32f), Align.Left, bold: true, colour: Gold).Pivot = V(0f, 0f);
        Text(scene, card, "keyCaption", "KEY", 18f, V(0f, 0f), V(850f, 100f), V(130f, 26f), colour: new Rgba(1f, 1f, 1f, 0.6f)).Pivot = V(0f, 0f);
        Text(scene, card, "padCaption", "PAD", 18f, V(0f, 0f), V(990f, 100f), V(150f, 26f), colour: new Rgba(1f, 1f, 1f, 0.6f)).Pivot = V(0f, 0f);

        // Seven rows of 48 units, 62 apart: the last starts at 140 + 6 × 62 = 512 and ends at 560.
        // The 60-unit bottom buttons, raised by 24, begin at 576 on the 660-unit card, so an
        // eighth row would run into them.
        float y = 140f;
        screen.musicValue = Slider(scene, card, "music", "Music", y, screen.Music);
        y += 62f;
        screen.effectsValue = Slider(scene, card, "effects", "Effects", y, screen.Effects);
        y += 62f;
        screen.displayButton = Choice(scene, card, "displayMode", "Display", y, screen.NextDisplayMode);
        y += 62f;
        screen.sizeButton = Choice(scene, card, "windowSize", "Window size", y, screen.NextWindowSize);
        y += 62f;
        screen.vsyncButton = Choice(scene, card, "vsync", "Vsync", y, screen.ToggleVSync);
        y += 62f;
        screen.qualityButton = Choice(scene, card, "quality", "Quality", y, screen.NextQuality);
        y += 62f;
        screen.frameRateButton = Choice(scene, card, "frameRate", "Frame rate", y, screen.ToggleFrameRate);

        var actions = DriveBindings.Actions;
        // Both arrays run parallel to DriveBindings.Actions: slot i holds the buttons of action i,
        // the same index their clicks pass to the screen.
        screen.keyButtons = new Button[actions.Length];
        screen.padButtons = new Button[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            // The click handlers need a copy for each pass. A for loop has one shared i, so
            // handlers capturing it would all pass actions.Length, one past the last action.
            int k = i;
            // Rows are 44 apart and 40 high, leaving a gap of 4; action 3, for example, sits at
            // 128 + 3 × 44 = 260.
            float ry = 128f + i * 44f;
            Text(scene, card, $"bind_{actions[i].Name}_caption", actions[i].Label, 22f, V(0f, 0f), V(620f, ry), V(220f, 40f), Align.Left).Pivot = V(0f, 0f);
            var key = Button(scene, card, $"bind_{actions[i].Name}_key", "W", null, new Rgba(1f, 1f, 1f, 0.12f), V(0f, 0f), V(850f, ry), V(130f, 40f), 20f);
            key.Pivot = V(0f, 0f);
            key.Clicked += () => screen.ListenForKey(k);
            var pad = Button(scene, card, $"bind_{actions[i].Name}_pad", "RT", null, new Rgba(1f, 1f, 1f, 0.12f), V(0f, 0f), V(990f, ry), V(150f, 40f), 20f);
            pad.Pivot = V(0f, 0f);
            pad.Clicked += () => screen.ListenForPad(k);
            screen.keyButtons[i] = key;
            screen.padButtons[i] = pad;
        }
        screen.hint = Text(scene, card, "bindHint", "", 20f, V(0.5f, 1f), V(0f, -38f), V(600f, 30f), colour: new Rgba(1f, 1f, 1f, 0.7f));
        screen.hint.Pivot = V(0.5f, 1f);

        var defaults = Button(scene, card, "bindDefaultsBtn", "DEFAULTS", null, Blue, V(1f, 1f), V(-40f, -24f), V(220f, 60f), 24f);
        defaults.Pivot = V(1f, 1f);
        defaults.Clicked += screen.RestoreDefaults;
        var close = Button(scene, card, "optionsCloseBtn", "CLOSE", null, Green, V(0f, 1f), V(40f, -24f), V(220f, 60f), 24f);
        close.Pivot = V(0f, 1f);
        close.IsBackButton = true;
        close.Clicked += screen.Close;

        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Despite the name there is no dragging: the two buttons pass -10 or 10 to step, which
    /// receives a change and not a new volume. Nothing here limits the result to a range, so that
    /// is left to step. The value label is returned, and its object also carries the SliderFill
    /// that knows the bar.
    /// </summary>
    private static Label Slider(Scene scene, SceneObject card, string name, string caption, float y, Action<int> step)
    {
        Text(scene, card, name + "Caption", caption, 24f, V(0f, 0f), V(40f, y), V(180f, 48f), Align.Left).Pivot = V(0f, 0f);
        var down = Button(scene, card, name + "DownBtn", "−", null, new Rgba(1f, 1f, 1f, 0.14f), V(0f, 0f), V(230f, y), V(52f, 48f), 30f);
        down.Pivot = V(0f, 0f);
        down.Clicked += () => step(-10);
        var track = Panel(scene, card, name + "Track", V(0f, 0f), V(294f, y + 16f), V(160f, 16f), new Rgba(1f, 1f, 1f, 0.12f), 8f, shadow: false);
        track.Pivot = V(0f, 0f);
        // Track and fill ignore the pointer, so only the two buttons change the value.
        track.RaycastTarget = false;
        var fill = scene.CreateObject(name + "Fill", track.Owner).AddComponent<Image>(f =>
        {
            f.Color = Orange;
            f.CornerRadius = 8f;
            f.Fill = FillMethod.Horizontal;
            f.FillAmount = 1f;
            f.RaycastTarget = false;
        });
        var up = Button(scene, card, name + "UpBtn", "+", null, new Rgba(1f, 1f, 1f, 0.14f), V(0f, 0f), V(466f, y), V(52f, 48f), 30f);
        up.Pivot = V(0f, 0f);
        up.Clicked += () => step(10);
        var value = Text(scene, card, name + "Value", "100", 24f, V(0f, 0f), V(526f, y), V(60f, 48f), Align.Left, bold: true);
        value.Pivot = V(0f, 0f);
        value.Owner.AddComponent<SliderFill>(s => s.fill = fill);
        return value;
    }

    /// <summary>
    /// One button that moves to the next setting on each click; its caption starts blank and is set
    /// through the returned button.
    /// </summary>
    private static Button Choice(Scene scene, SceneObject card, string name, string caption, float y, Action next)
    {
        Text(scene, card, name + "Caption", caption, 24f, V(0f, 0f), V(40f, y), V(180f, 48f), Align.Left).Pivot = V(0f, 0f);
        var b = Button(scene, card, name + "Btn", " ", null, new Rgba(1f, 1f, 1f, 0.14f), V(0f, 0f), V(230f, y), V(288f, 48f), 24f);
        b.Pivot = V(0f, 0f);
        b.Clicked += next;
        return b;
    }

    /// <summary>The caption of a button made by <see cref="MenuUi.Button"/>.</summary>
    internal static void SetCaption(Button b, string text)
    {
        // Inactive children are searched too, since the dialog is built hidden and its labels must
        // be found before it is shown. The text is written only when it differs, so repeated calls
        // with the same caption change nothing.
        var label = b.Owner.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null && label.Text != text) label.Text = text;
    }

    /// <summary>
    /// A size with either side zero or negative reads as the first entry of WindowSizes: (0, 900)
    /// gives "1280 × 720", while (1600, 900) gives "1600 × 900". Keep the two in step.
    /// </summary>
    public static string SizeName(int w, int h) => w <= 0 || h <= 0 ? "1280 × 720" : $"{w} × {h}";
}
