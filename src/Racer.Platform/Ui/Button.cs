using Racer.Platform.Diagnostics;

namespace Racer.Platform.Ui;

/// <summary>
/// A rounded panel (or its picture, the button's own image) that pointers press. Events:
/// <see cref="Pressed"/> when a pointer goes down on it; <see cref="Released"/> when that pointer comes up,
/// wherever it is then (so a held control never sticks); <see cref="Clicked"/> after the release only if
/// the pointer came up over this same button and it is still shown and interactable.
/// Labels and images inside a button pass their pointers on to it.
/// </summary>
public class Button : Image
{
    private readonly HandlerList pressed = new();
    private readonly HandlerList released = new();
    private readonly HandlerList clicked = new();

    public Button()
    {
        Color = Rgba.FromHex(0x2F7BF5);
        CornerRadius = 14f;
        Shadow = true;
    }

    /// <summary>A button that is not interactable shows dimmed, and takes no new presses or clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Null: <see cref="Image.Color"/> a little lighter.</summary>
    public Rgba? HoverColor { get; set; }

    /// <summary>Null: <see cref="Image.Color"/> a little darker.</summary>
    public Rgba? PressedColor { get; set; }

    /// <summary>Null: <see cref="Image.Color"/> greyed and half transparent.</summary>
    public Rgba? DisabledColor { get; set; }

    /// <summary>The pad's B takes this button (a screen's back button, a dialog's close).</summary>
    public bool IsBackButton { get; set; }

    /// <summary>The pad's focus never lands here (the race's own on-screen controls, which the pad drives otherwise).</summary>
    public bool SkipsNavigation { get; set; }

    /// <summary>The pad's focus ring is on it (set by the UI system).</summary>
    public bool HasNavigationFocus { get; internal set; }

    /// <summary>A pointer is over it (set by the UI system each frame).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>At least one pointer went down on it and has not come up.</summary>
    public bool IsPressed => holders > 0;

    internal int holders;

    /// <summary>The colour the button shows in its present state.</summary>
    public Rgba CurrentColor
    {
        get
        {
            if (!Interactable)
            {
                if (DisabledColor is { } d) return d;
                float grey = (Color.R + Color.G + Color.B) / 3f;
                return Rgba.Lerp(Color, new Rgba(grey, grey, grey, Color.A), 0.7f) with { A = Color.A * 0.5f };
            }
            if (IsPressed) return PressedColor ?? Color.Darker(0.2f);
            if (IsHovered) return HoverColor ?? Color.Lighter(0.14f);
            return Color;
        }
    }

    public event Action Pressed { add => pressed.Add(value); remove => pressed.Remove(value); }

    public event Action Released { add => released.Add(value); remove => released.Remove(value); }

    public event Action Clicked { add => clicked.Add(value); remove => clicked.Remove(value); }

    internal void RaisePressed(Log log) => pressed.Raise(log, $"button {Name}: press");

    internal void RaiseReleased(Log log) => released.Raise(log, $"button {Name}: release");

    internal void RaiseClicked(Log log) => clicked.Raise(log, $"button {Name}: click");

    /// <summary>Raises press, release and click as if tapped, whatever the pointers do; for scripts and tests.</summary>
    public void SimulateClick()
    {
        if (!Interactable || !IsShown) return;
        RaisePressed(Engine.Log);
        RaiseReleased(Engine.Log);
        RaiseClicked(Engine.Log);
    }
}
