/*
 * Builds the pause and results dialogs as object trees under the HUD's root and hands back the
 * parts that Build goes on to wire. Both start from Modal, which makes the dialog object, its
 * dimming image and the main panel; labels and buttons are then hung on that panel. Build attaches
 * the pause buttons' click handlers, while the results' exit button is wired here. Neither method
 * hides its dialog: Build does that once everything is in place.
 */
using System.Numerics;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

using Racer.Game.State;

// The pause and results dialogs, each a dimmed overlay with a centred panel.
public sealed partial class RaceHud
{
    /// <summary>A dialog: a dimming overlay over the whole screen with a centred, shadowed panel on it.</summary>
    private static (SceneObject Dialog, Image Panel) Modal(Scene scene, SceneObject root, string dialogName, string panelName, Vector2 size, float cornerRadius, float opacity)
    {
        // The panel is made as a child of the dialog object, so switching that one object on or
        // off takes the dimming and the panel with it.
        var dialog = scene.CreateObject(dialogName, root);
        var dim = dialog.AddComponent<Image>();
        dim.Color = Dim;
        var panel = Panel(scene, panelName, dialog);
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        panel.CornerRadius = cornerRadius;
        panel.Color = Rgba.FromHex(0x0F1A2E, opacity);
        panel.Shadow = true;
        return (dialog, panel);
    }

    /// <summary>
    /// The five buttons are returned by position and share one type, so rows swapped in the return
    /// would still compile and give a button another's action. The difficulty line is read from the
    /// options once, while the HUD is built.
    /// </summary>
    private static (SceneObject Dialog, Button Resume, Button Restart, Button Menu, Button Options, Button Quit) BuildPauseDialog(Scene scene, SceneObject root)
    {
        var (dialog, panel) = Modal(scene, root, "pauseDialog", "pausePanel", new Vector2(420, 564), 28f, 0.94f);
        // The controls as they are bound now, beside the pause menu.
        panel.Offset = new Vector2(-214, 0);
        // The menu panel, 420 wide and centred at -214, spans -424 to -4; this one, 400 wide and
        // centred at 222, spans 22 to 422. That leaves a gap of 26, so a change to either width
        // needs new offsets.
        var help = Panel(scene, "pauseHelpPanel", dialog);
        help.Place(new Vector2(0.5f, 0.5f), new Vector2(222, 0), new Vector2(400, 564), new Vector2(0.5f, 0.5f));
        help.Color = Rgba.FromHex(0x0F1A2E, 0.94f);
        var helpTitle = Text(scene, "pauseHelpTitle", help.Owner, "CONTROLS", 30f, bold: true);
        helpTitle.Color = Accent;
        helpTitle.Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(360, 44));
        var helpText = Text(scene, "pauseHelpTxt", help.Owner, "", 20f, bold: false, Align.TopLeft);
        helpText.Place(new Vector2(0.5f, 0f), new Vector2(0, 78), new Vector2(356, 470));
        helpText.LineSpacing = 1.3f;
        // The label is created empty and passed to ControlsHelp, so the bindings are not written
        // out here.
        helpText.Owner.AddComponent<Menus.ControlsHelp>(c => c.label = helpText);
        var title = Text(scene, "pauseTitle", panel.Owner, "PAUSED", 44f, bold: true);
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(360, 56));
        // What the bots of this race were set to on the track screen.
        var difficulty = Text(scene, "pauseDifficultyTxt", panel.Owner, DifficultyCaption(GameOptions.Current.Difficulty), 22f);
        difficulty.Color = Accent;
        difficulty.Place(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(360, 30));

        // Rows are 82 apart and the buttons 64 high, which leaves 18 between them. Row 4 starts at
        // 128 + 4 * 82 = 456 and ends at 520 in a panel of 564; a sixth row would end at 602,
        // outside it.
        Button Row(string name, string text, int row, uint colour) =>
            WideButton(scene, name, panel.Owner, text, new Vector2(0, 128 + row * 82), Rgba.FromHex(colour));

        return (dialog,
            Row("resumeBtn", "RESUME", 0, 0x22B573),
            Row("restartBtn", "RESTART", 1, 0x2F7BF5),
            Row("menuBtn", "MAIN MENU", 2, 0x4A5878),
            Row("optionsBtn", "OPTIONS", 3, 0x7A2CF5),
            Row("quitBtn", "QUIT GAME", 4, 0xC9303F));
    }

    /// <summary>The pause dialog's line for <paramref name="difficulty"/>, for example "DIFFICULTY: NORMAL".</summary>
    public static string DifficultyCaption(Difficulty difficulty) => "DIFFICULTY: " + difficulty.ToString().ToUpperInvariant();

    /// <summary>
    /// Leaves the row values empty and the place at "1/1"; AttachFinishLine later passes these
    /// labels to the finish-line behaviour. The menu scene is fixed here, since the exit handler
    /// captures it.
    /// </summary>
    private static (SceneObject Dialog, Label[] Texts, Label Gems, Label Score, Button Exit) BuildResultsDialog(Scene scene, SceneObject root, string menuScene)
    {
        // Modal centres the panel, and the second placement below replaces that position, so the
        // size has to agree in both calls.
        var (dialog, panel) = Modal(scene, root, "resultsDialog", "resultsPanel", new Vector2(620, 600), 30f, 0.95f);
        // To the left, leaving room for the standings table on the right.
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(-222, 0), new Vector2(620, 600), new Vector2(0.5f, 0.5f));

        var title = Text(scene, "resultsTitle", panel.Owner, "RACE FINISHED", 38f, bold: true);
        title.Color = Accent;
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(560, 50));

        Caption(scene, "placeCaption", panel.Owner, "PLACE", new Vector2(0, 84));
        var place = Text(scene, "resultPlaceTxt", panel.Owner, "1/1", 84f, bold: true);
        place.Place(new Vector2(0.5f, 0f), new Vector2(0, 108), new Vector2(400, 96));
        place.Shadow = true;

        // Adds one line of the table and returns only its value label. The other object names come
        // from the label's: "resultTimeTxt" gives "resultTimeRow" and "resultTimeCaption", so a
        // name without "Txt" would leave three objects with the same name.
        Label Row(string name, string caption, int row)
        {
            // Row 5 starts at 214 + 5 * 44 = 434 and ends at 472. The exit button begins at 600 -
            // 22 - 62 = 516, which is exactly where a seventh row would end.
            float y = 214 + row * 44;
            var line = scene.CreateObject(name.Replace("Txt", "Row", StringComparison.Ordinal), panel.Owner).AddComponent<Image>();
            line.Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(540, 38));
            line.Color = new Rgba(1f, 1f, 1f, row % 2 == 0 ? 0.06f : 0.02f);
            line.CornerRadius = 10f;
            var key = Text(scene, name.Replace("Txt", "Caption", StringComparison.Ordinal), line.Owner, caption, 20f, bold: true, Align.Left);
            key.Color = CaptionColor;
            key.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(220, 34), new Vector2(0, 0.5f));
            var value = Text(scene, name, line.Owner, "", 24f, bold: true, Align.Right);
            value.Place(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(300, 34), new Vector2(1, 0.5f));
            value.AutoShrink = true;
            return value;
        }

        var track = Row("resultTrackTxt", "TRACK", 0);
        var player = Row("resultPlayerTxt", "DRIVER", 1);
        var time = Row("resultTimeTxt", "TIME (S)", 2);
        var coins = Row("resultCoinsTxt", "COINS EARNED", 3);
        coins.Color = Accent;
        var gems = Row("resultGemsTxt", "GEMS", 4);
        gems.Color = Rgba.FromHex(0x5AC8FA);
        var score = Row("resultScoreTxt", "RACE SCORE", 5);

        // The zero offset is only a filler: the next line moves the button to the panel's bottom
        // edge and resizes it.
        var exit = WideButton(scene, "exitBtn", panel.Owner, "CONTINUE", new Vector2(0, 0), Rgba.FromHex(0x22B573));
        exit.Place(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(300, 62));
        var exitBehaviour = exit.Owner.AddComponent<WonDialogExit>();
        exit.Clicked += () => exitBehaviour.changeMenuScene(menuScene);

        // The array's order is the one ResultTexts documents, not the order of the rows on screen;
        // the finish line receives it as a plain list, so reordering it would put values under the
        // wrong captions.
        return (dialog, [track, player, place, time, coins], gems, score, exit);
    }
}
