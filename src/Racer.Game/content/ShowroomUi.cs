/*
 * Lays the controls over the showroom and links them to the stand and the car. Build creates the
 * canvas, labels and buttons and gives both objects to ShowroomControls, which on its first frame
 * looks up labels and buttons by object name, so the names in the two classes must match. From
 * then on clicks arrive as events, while drags are read from the pointers each frame and passed to
 * the stand.
 */
using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Input;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Content;

using Racer.Game.Content.Scenes;

/// <summary>
/// The showroom's screen furniture: a title, a read-out of the stand's turn, a paint button and a
/// spin switch, and the drag that turns the stand by hand.
/// </summary>
public static class ShowroomUi
{
    /// <summary>
    /// Buttons are 180 wide, so paint covers x 1050 to 1230 and the spin switch 850 to 1030, with
    /// 20 between them.
    /// </summary>
    public static readonly Vector2 PaintButtonCentre = new(1140, 640);
    public static readonly Vector2 SpinButtonCentre = new(940, 640);

    public static void Build(Scene scene, ShowroomTurntable stand, SceneObject car)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<ShowroomControls>(c => { c.stand = stand; c.car = car; });

        var header = scene.CreateObject("Header", canvas);
        header.AddComponent<Image>(i =>
        {
            i.Place(new Vector2(0, 0), new Vector2(32, 28), new Vector2(470, 104), Vector2.Zero);
            i.Color = new Rgba(0.06f, 0.08f, 0.12f, 0.72f);
            i.CornerRadius = 18;
        });
        var title = scene.CreateObject("title_txt", header);
        title.AddComponent<Label>(l =>
        {
            l.Place(new Vector2(0, 0), new Vector2(24, 12), new Vector2(430, 50), Vector2.Zero);
            l.Text = "SHOWROOM";
            l.FontSize = 40;
            l.Bold = true;
            l.Color = Rgba.White;
        });
        // ShowroomControls finds this label by name and replaces the text each frame.
        var info = scene.CreateObject("info_txt", header);
        info.AddComponent<Label>(l =>
        {
            l.Place(new Vector2(0, 0), new Vector2(26, 62), new Vector2(430, 30), Vector2.Zero);
            l.Text = "Drag to turn the car";
            l.FontSize = 22;
            l.Color = new Rgba(0.78f, 0.84f, 0.92f);
        });

        AddButton(scene, canvas, "spinBtn", "STOP SPIN", SpinButtonCentre, new Rgba(0.16f, 0.2f, 0.28f, 0.9f));
        AddButton(scene, canvas, "paintBtn", "PAINT", PaintButtonCentre, new Rgba(0.86f, 0.18f, 0.2f));
    }

    private static void AddButton(Scene scene, SceneObject canvas, string name, string text, Vector2 centre, Rgba colour)
    {
        var button = MenuUi.CaptionButton(scene, canvas, name, text, 26, colour, 32, Vector2.Zero, centre, new Vector2(180, 64), new Vector2(0.5f, 0.5f), autoShrink: false);
        button.Shadow = true;
    }
}

/// <summary>Binds the showroom's buttons and turns the stand while a pointer drags across the floor.</summary>
public sealed class ShowroomControls : Behaviour
{
    /// <summary>
    /// The first entry is the colour the car is built with, so index 0 matches the start and the
    /// first click shows the second.
    /// </summary>
    private static readonly Color[] Paints =
    [
        Color.FromHex(0xD8262E), Color.FromHex(0xF2B705), Color.FromHex(0x1F6FEB), Color.FromHex(0x2DBE60), Color.FromHex(0xF5F5F5),
    ];

    public ShowroomTurntable? stand;
    public SceneObject? car;

    private int paintIndex;
    private Label? info;
    private Label? spinLabel;
    private InputSystem? input;
    /// <summary>
    /// Id of the pointer turning the stand, or −1 for none.
    /// </summary>
    private int dragPointer = -1;

    /// <summary>
    /// Waits for the first frame because Build adds this component before it creates the labels and
    /// buttons. Whatever isn't found is left unbound.
    /// </summary>
    protected override void OnFirstFrame()
    {
        input = Engine.GetSystem<InputSystem>();
        info = Engine.Find("info_txt")?.GetComponent<Label>();
        spinLabel = Engine.Find("spinBtn_txt")?.GetComponent<Label>();
        var paint = Engine.Find("paintBtn")?.GetComponent<Button>();
        var spin = Engine.Find("spinBtn")?.GetComponent<Button>();
        if (paint != null) paint.Clicked += Repaint;
        if (spin != null) spin.Clicked += ToggleSpin;
    }

    private void Repaint()
    {
        Engine.Log.Info("showroom button clicked");
        paintIndex = (paintIndex + 1) % Paints.Length;
        if (car == null) return;
        // Recolours the material in place, picked by the name BuildCar gave it; glass, trim and
        // wheels keep theirs.
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
            if (r.Material?.Name == "paint") r.Material.Color = Paints[paintIndex];
    }

    private void ToggleSpin()
    {
        if (stand == null) return;
        bool spinning = stand.speed != 0;
        // Speed 0 is the switch's off state; 12 repeats the default in ShowroomTurntable, so
        // change both together.
        stand.speed = spinning ? 0 : 12f;
        if (spinLabel != null) spinLabel.Text = spinning ? "SPIN" : "STOP SPIN";
    }

    protected override void OnFrame()
    {
        if (input == null || stand == null) return;
        var ui = Engine.GetSystem<UiSystem>();
        // A press by a second pointer takes the drag over, and the first is ignored from then on.
        foreach (var p in input.Pointers)
        {
            // A drag that starts on a button belongs to the button.
            if (p.Pressed && (ui == null || ui.HitTest(p.Position) is not Button)) dragPointer = p.Id;
            if (p.Id != dragPointer) continue;
            if (p.IsDown && p.Delta.X != 0) stand.Drag(p.Delta.X);
            if (!p.IsDown) dragPointer = -1;
        }
        // Rounds to whole degrees, so 359.6 reads as 360°.
        if (info != null) info.Text = $"Drag to turn the car  ·  {stand.Angle:0}°";
    }
}
