using System.Numerics;
using System.Runtime.InteropServices;
using Racer.Platform.Scenes;

namespace Racer.Platform.Ui;

/// <summary>How the 1280×720 reference frame maps onto a window of another size.</summary>
public enum UiScaling
{
    /// <summary>The largest scale at which the whole 1280×720 frame fits the window: nothing designed for it ever falls off.</summary>
    Fit,
    /// <summary>A blend of scaling by width (match 0) and by height (match 1), taken on a logarithmic scale.</summary>
    MatchWidthOrHeight,
}

/// <summary>One widget to draw, in draw order.</summary>
/// <param name="Rect">In window pixels.</param>
/// <param name="Alpha">The product of the fade groups above it, 0..1.</param>
/// <param name="TakesInput">False under a transparent fade group that ignores input.</param>
public readonly record struct UiItem(Widget Widget, UiRect Rect, float Alpha, bool TakesInput);

/// <summary>
/// Lays out every shown widget of the current and the keep-alive scene for one window size, in draw
/// order: the current scene first, then the kept-alive objects above it (a loading bar that survives
/// scene loads stays on top). Allocates nothing once its list has grown.
/// </summary>
public sealed class UiLayout
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;

    private readonly List<UiItem> items = [];
    private HashSet<SceneObject>? onlyRoots;

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale { get; private set; } = 1f;

    public int ScreenWidth { get; private set; } = ReferenceWidth;

    public int ScreenHeight { get; private set; } = ReferenceHeight;

    public ReadOnlySpan<UiItem> Items => CollectionsMarshal.AsSpan(items);

    public static float ScaleFor(int screenWidth, int screenHeight, UiScaling mode, float match)
    {
        float sx = Math.Max(screenWidth, 1) / (float)ReferenceWidth;
        float sy = Math.Max(screenHeight, 1) / (float)ReferenceHeight;
        if (mode == UiScaling.Fit) return Math.Min(sx, sy);
        match = Math.Clamp(match, 0f, 1f);
        return MathF.Exp(MathF.Log(sx) * (1f - match) + MathF.Log(sy) * match);
    }

    /// <param name="rootsWithWidgets">When given, only these root objects are walked: a race scene's thousands of
    /// props then cost nothing here.</param>
    public void Build(Engine engine, int screenWidth, int screenHeight, UiScaling mode = UiScaling.Fit, float match = 1f,
        HashSet<SceneObject>? rootsWithWidgets = null)
    {
        onlyRoots = rootsWithWidgets;
        ScreenWidth = Math.Max(screenWidth, 0);
        ScreenHeight = Math.Max(screenHeight, 0);
        Scale = ScaleFor(screenWidth, screenHeight, mode, match);
        items.Clear();
        var screen = new UiRect(0, 0, ScreenWidth, ScreenHeight);
        AddScene(engine.CurrentScene, screen);
        AddScene(engine.KeepAliveScene, screen);
    }

    private void AddScene(Scene scene, UiRect screen)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (onlyRoots == null || onlyRoots.Contains(roots[i])) Walk(roots[i], screen, 1f, true);
    }

    private void Walk(SceneObject obj, UiRect parentRect, float alpha, bool input)
    {
        if (!obj.ActiveSelf || obj.IsRemoved) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is FadeGroup g && !g.IsRemoved)
            {
                alpha *= g.Alpha;
                if (alpha <= 0f && !g.TakesInputWhenTransparent) input = false;
            }
        }
        var own = parentRect;
        bool first = true;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || w.IsRemoved) continue;
            var rect = Place(w, parentRect, Scale);
            w.ScreenRect = rect;
            w.GroupAlpha = alpha;
            items.Add(new UiItem(w, rect, alpha, input));
            if (first) { own = rect; first = false; }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], own, alpha, input);
    }

    /// <summary>The widget's rectangle in window pixels inside its parent's rectangle.</summary>
    public static UiRect Place(Widget w, UiRect parent, float scale)
    {
        float ax0 = parent.X + parent.Width * w.AnchorMin.X, ay0 = parent.Y + parent.Height * w.AnchorMin.Y;
        float ax1 = parent.X + parent.Width * w.AnchorMax.X, ay1 = parent.Y + parent.Height * w.AnchorMax.Y;
        float width = Math.Max(0f, ax1 - ax0 + w.Size.X * scale);
        float height = Math.Max(0f, ay1 - ay0 + w.Size.Y * scale);
        var local = w.Owner.LocalPosition;
        float px = ax0 + (ax1 - ax0) * w.Pivot.X + (w.Offset.X + local.X) * scale;
        float py = ay0 + (ay1 - ay0) * w.Pivot.Y + (w.Offset.Y - local.Y) * scale;
        return new UiRect(px - width * w.Pivot.X, py - height * w.Pivot.Y, width, height);
    }

    /// <summary>The widget's rectangle for a window size, worked out from its parents (no full layout needed).</summary>
    public static UiRect RectOf(Widget w, int screenWidth, int screenHeight, float scale)
    {
        var parent = new UiRect(0, 0, screenWidth, screenHeight);
        for (var o = w.Owner.Parent; o != null; o = o.Parent)
        {
            var pw = o.GetComponent<Widget>();
            if (pw != null) { parent = RectOf(pw, screenWidth, screenHeight, scale); break; }
        }
        return Place(w, parent, scale);
    }

    /// <summary>A reference-frame point (1280×720, scaled per axis as the input does) in window pixels.</summary>
    public Vector2 ToScreen(Vector2 reference) =>
        new(reference.X * ScreenWidth / ReferenceWidth, reference.Y * ScreenHeight / ReferenceHeight);
}
