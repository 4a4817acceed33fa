using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Platform.Ui;

/// <summary>
/// Something on screen, laid out as a rectangle in a 1280×720 reference frame (y down) and scaled to
/// the window by the <see cref="UiSystem"/>.
/// <para>
/// Layout: <see cref="AnchorMin"/> and <see cref="AnchorMax"/> pick a part of the parent's rectangle
/// (0,0 its top-left, 1,1 its bottom-right); the widget's size is that part's size plus
/// <see cref="Size"/>; its <see cref="Pivot"/> sits at the point <see cref="Pivot"/> of that part, moved
/// by <see cref="Offset"/> and by the object's local position (x right, y up, in reference pixels, so code
/// that slides an object slides its widget). The parent's rectangle is that of the nearest ancestor
/// object that carries a widget (its first), or the whole screen.
/// </para>
/// <para>
/// A widget is drawn while its object is active in the hierarchy; widgets are drawn in hierarchy order
/// (an object's own widgets in the order added, then its children), so later ones lie on top and take
/// pointers first. A new widget fills its parent.
/// </para>
/// </summary>
public abstract class Widget : Component
{
    private Vector2 anchorMin = Vector2.Zero;
    private Vector2 anchorMax = Vector2.One;
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 offset;
    private Vector2 size;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = Finite(value, nameof(AnchorMin)); }

    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = Finite(value, nameof(AnchorMax)); }

    public Vector2 Pivot { get => pivot; set => pivot = Finite(value, nameof(Pivot)); }

    /// <summary>Reference pixels from the anchor point to the pivot, y down.</summary>
    public Vector2 Offset { get => offset; set => offset = Finite(value, nameof(Offset)); }

    /// <summary>Reference pixels added to the anchors' span; with coinciding anchors, the widget's size.</summary>
    public Vector2 Size { get => size; set => size = Finite(value, nameof(Size)); }

    /// <summary>Whether pointers can land on this widget (and so on the button or field it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle in window pixels at the last layout (hit testing or drawing).</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>The group opacity at the last layout, 0..1.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Active in the hierarchy and not removed: what the painter draws.</summary>
    public bool IsShown => !IsRemoved && Owner.ActiveInHierarchy;

    /// <summary>The widget's size in reference pixels, laid out against the window the UI last saw.</summary>
    public Vector2 RectSize
    {
        get
        {
            var ui = Owner.Scene.Engine.GetSystem<UiSystem>();
            int w = ui?.ScreenWidth ?? UiLayout.ReferenceWidth, h = ui?.ScreenHeight ?? UiLayout.ReferenceHeight;
            float scale = UiLayout.ScaleFor(w, h, ui?.Scaling ?? UiScaling.Fit, ui?.Match ?? 1f);
            return UiLayout.RectOf(this, w, h, scale).Size / scale;
        }
    }

    /// <summary>Fixed size at one anchor point: the pivot defaults to that anchor, so the offset is a margin from it.</summary>
    public void Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Offset = offset;
        Size = size;
    }

    /// <summary>Fills the parent, leaving the given margins in reference pixels.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Offset = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        Size = new Vector2(-left - right, -top - bottom);
    }

    private static Vector2 Finite(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentOutOfRangeException(what, v, "layout values must be finite");
        return v;
    }
}

/// <summary>Where text sits in its box.</summary>
public enum Align { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
