using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Platform.Ui;

/// <summary>
/// Delivers pointers and typed characters to the widgets at step 1 of the frame. Each pointer lands on
/// the topmost shown widget under it that is a raycast target (hierarchy order: later is on top);
/// pointers land nowhere under a transparent fade group that ignores input. What it lands on passes the
/// pointer to the nearest button or text field on its object or above it; a panel with neither swallows it.
/// <para>
/// A button raises Pressed when its first pointer goes down on it, Released when its last one comes up
/// (wherever that is, or when the pointer disappears), and Clicked right after if that pointer came up over it
/// while it is shown and interactable. A press on a text field gives it the keyboard; a press anywhere
/// else takes it away.
/// </para>
/// Add it to the engine after the system that samples the input, so that it reads this frame's pointers.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly UiLayout layout = new();
    private readonly Dictionary<int, Button> held = [];
    private readonly List<Button> hovered = [];
    private readonly List<int> scratch = [];
    private readonly HashSet<Widget> widgets = [];
    private readonly HashSet<SceneObject> rootsWithWidgets = [];
    private float match = 1f;

    public UiSystem(IPointerSource? pointers = null) => Pointers = pointers;

    /// <summary>Null: no pointer input (the widgets are only drawn).</summary>
    public IPointerSource? Pointers { get; set; }

    public UiScaling Scaling { get; set; } = UiScaling.Fit;

    /// <summary>For <see cref="UiScaling.MatchWidthOrHeight"/>: 0 scales by width, 1 by height.</summary>
    public float Match
    {
        get => match;
        set => match = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(Match), value, "match runs from 0 (width) to 1 (height)");
    }

    /// <summary>The window size the UI is laid out for; the painter keeps it up to date, headless it stays 1280×720.</summary>
    public int ScreenWidth { get; private set; } = UiLayout.ReferenceWidth;

    public int ScreenHeight { get; private set; } = UiLayout.ReferenceHeight;

    /// <summary>The last layout (from this frame's input step, or from the painter if it ran since).</summary>
    public UiLayout CurrentLayout => layout;

    public TextField? FocusedField { get; private set; }

    /// <summary>Where the pad's focus ring is (null: nowhere; a pointer press takes it away).</summary>
    public Button? NavigationFocus { get; private set; }

    /// <summary>The pad's menu navigation; null: none.</summary>
    public INavigationSource? Navigation { get; set; }

    /// <summary>While set, the pad does not move the focus or press buttons (a screen listening for a button to bind).</summary>
    public bool NavigationPaused { get; set; }

    public void SetScreenSize(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a window size");
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Lays every shown widget out for a window size (remembered for the next input step) and returns the layout.</summary>
    public UiLayout Refresh(int screenWidth, int screenHeight)
    {
        SetScreenSize(screenWidth, screenHeight);
        Build();
        return layout;
    }

    /// <summary>
    /// What a pointer at a reference point would land on, after a fresh layout: the button or text field it
    /// reaches, the topmost blocking widget if it reaches neither, or null over empty screen.
    /// </summary>
    public Widget? HitTest(Vector2 referencePoint)
    {
        Refresh(ScreenWidth, ScreenHeight);
        return TargetAt(layout.ToScreen(referencePoint));
    }

    /// <summary>Gives a text field the keyboard (null: none has it); the field that loses it ends its edit.</summary>
    public void Focus(TextField? field)
    {
        if (FocusedField == field) return;
        var old = FocusedField;
        FocusedField = field;
        if (old != null)
        {
            old.IsFocused = false;
            old.RaiseEditEnded(Engine.Log);
        }
        if (field != null && FocusedField == field)
        {
            field.IsFocused = true;
            field.MoveCaretToEnd();
        }
    }

    private void Build()
    {
        // Roots are found afresh whenever the scene's structure moved (an object made, removed or put
        // under another parent, a component added or taken away), so a moved object is never missed;
        // walking every widget up to its root each frame was most of a race frame's interface work.
        if (rootsFoundAt != Engine.StructureVersion)
        {
            rootsWithWidgets.Clear();
            foreach (var w in widgets)
            {
                var o = w.Owner;
                while (o.Parent != null) o = o.Parent;
                rootsWithWidgets.Add(o);
            }
            rootsFoundAt = Engine.StructureVersion;
        }
        layout.Build(Engine, ScreenWidth, ScreenHeight, Scaling, match, rootsWithWidgets);
    }

    private int rootsFoundAt = -1;

    protected override void OnComponentAdded(Component component)
    {
        if (component is not Widget w) return;
        widgets.Add(w);
        rootsFoundAt = -1;
    }

    protected override void OnBeginFrame()
    {
        Build();
        if (FocusedField is { } f && (!f.IsShown || !f.Interactable)) Focus(null);
        foreach (var b in hovered) b.IsHovered = false;
        hovered.Clear();

        var source = Pointers;
        int count = source?.PointerCount ?? 0;
        for (int i = 0; i < count; i++) HandlePointer(source!.GetPointer(i));
        ReleaseVanished(source, count);

        Navigate();

        if (FocusedField != null && source != null)
        {
            var typed = source.TypedText;
            if (!typed.IsEmpty) FocusedField.Type(typed, Engine.Log, this);
        }
    }

    private void HandlePointer(PointerState p)
    {
        var target = TargetAt(layout.ToScreen(p.Position));
        var button = target as Button;
        if (button != null && button.Interactable && !button.IsHovered)
        {
            button.IsHovered = true;
            hovered.Add(button);
        }

        if (p.PressedThisFrame)
        {
            SetNavigationFocus(null);
            if (target is TextField field && field.Interactable) Focus(field);
            else Focus(null);
            if (button != null && button.Interactable)
            {
                LetGo(p.Id, over: null);
                held[p.Id] = button;
                if (++button.holders == 1) button.RaisePressed(Engine.Log);
            }
        }

        if (p.ReleasedThisFrame || !p.Down) LetGo(p.Id, over: target);
    }

    /// <summary>Ends pointer <paramref name="id"/>'s hold; a click if it came up over the button it held.</summary>
    private void LetGo(int id, Widget? over)
    {
        if (!held.Remove(id, out var button)) return;
        if (button.holders > 0 && --button.holders > 0) return;
        button.RaiseReleased(Engine.Log);
        if (over == button && button.IsShown && button.Interactable) button.RaiseClicked(Engine.Log);
    }

    // A touch that the source no longer reports was lifted without us seeing it: release, no click.
    private void ReleaseVanished(IPointerSource? source, int count)
    {
        if (held.Count == 0) return;
        scratch.Clear();
        foreach (var id in held.Keys)
        {
            bool present = false;
            for (int i = 0; i < count && !present; i++) present = source!.GetPointer(i).Id == id;
            if (!present) scratch.Add(id);
        }
        foreach (var id in scratch) LetGo(id, over: null);
    }

    /// <summary>The buttons the pad can reach now: shown, interactable, and on top where they stand (a dialog's veil hides those under it).</summary>
    public List<Button> NavigableButtons()
    {
        var result = new List<Button>();
        foreach (var item in layout.Items)
        {
            if (item.Widget is not Button b || !b.IsShown || !b.Interactable || b.SkipsNavigation || !item.TakesInput) continue;
            if (item.Rect.Width <= 0 || item.Rect.Height <= 0) continue;
            if (TargetAt(item.Rect.Center) == b && !result.Contains(b)) result.Add(b);
        }
        return result;
    }

    /// <summary>Puts the pad's focus ring on a button (null: off).</summary>
    public void SetNavigationFocus(Button? button)
    {
        if (NavigationFocus == button) return;
        if (NavigationFocus != null) NavigationFocus.HasNavigationFocus = false;
        NavigationFocus = button;
        if (button != null) button.HasNavigationFocus = true;
    }

    private void Navigate()
    {
        if (Navigation == null || NavigationPaused) return;
        var nav = Navigation.Navigation;
        if (!nav.Any && NavigationFocus == null) return;
        var candidates = NavigableButtons();
        if (NavigationFocus != null && !candidates.Contains(NavigationFocus)) SetNavigationFocus(null);
        if (!nav.Any || candidates.Count == 0) return;

        if (nav.Back)
        {
            // The topmost way back: a dialog's close before the screen's back button under it.
            for (int i = candidates.Count - 1; i >= 0; i--)
                if (candidates[i].IsBackButton) { Take(candidates[i]); return; }
            return;
        }
        if (NavigationFocus == null)
        {
            // The first press only shows where the focus is.
            SetNavigationFocus(candidates[0]);
            return;
        }
        if (nav.Accept)
        {
            Take(NavigationFocus);
            return;
        }
        var dir = nav.Direction;
        if (dir == Vector2.Zero) return;
        dir = Vector2.Normalize(dir);
        var from = NavigationFocus.ScreenRect.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == NavigationFocus) continue;
            var d = c.ScreenRect.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead wins over nearer but far to the side.
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) SetNavigationFocus(best);
    }

    private void Take(Button b)
    {
        SetNavigationFocus(b);
        Focus(null);
        b.SimulateClick();
    }

    private Widget? TargetAt(Vector2 screenPoint)
    {
        var items = layout.Items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.TakesInput || !item.Widget.RaycastTarget || !item.Rect.Contains(screenPoint)) continue;
            // A handler earlier in this frame may have hidden or removed what the layout still lists.
            if (!item.Widget.IsShown) continue;
            return Interactive(item.Widget) ?? item.Widget;
        }
        return null;
    }

    private static Widget? Interactive(Widget w)
    {
        if (w is Button or TextField) return w;
        for (var o = w.Owner; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button or TextField && !comps[i].IsRemoved) return (Widget)comps[i];
        }
        return null;
    }

    protected override void OnComponentRemoved(Component component)
    {
        if (component is Widget w && widgets.Remove(w)) rootsFoundAt = -1;
        if (component == FocusedField) Focus(null);
        if (component == NavigationFocus) SetNavigationFocus(null);
        if (component is not Button b || held.Count == 0) return;
        scratch.Clear();
        foreach (var (id, button) in held) if (button == b) scratch.Add(id);
        foreach (var id in scratch) held.Remove(id);
        b.holders = 0;
    }
}
