using System.Numerics;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Garage;

using Racer.Game.Content.Scenes;

/// <summary>Small builders for the garage's, the store's and the gift dialogs' panels, texts and buttons.</summary>
internal static class MenuWidgets
{
    public static readonly Rgba PanelColor = new(0.05f, 0.07f, 0.11f, 0.78f);
    public static readonly Rgba Muted = new(0.72f, 0.78f, 0.88f);
    public static readonly Rgba Gold = Rgba.FromHex(0xF5B82E);
    public static readonly Rgba Teal = Rgba.FromHex(0x22C3D6);
    public static readonly Rgba Blue = Rgba.FromHex(0x2F7BF5);

    /// <summary>A panel of fixed size at <paramref name="anchor"/> of its parent (the pivot at the same point).</summary>
    public static Image Panel(Scene scene, SceneObject? parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rgba? color = null, float corner = 18f) =>
        MenuUi.Panel(scene, parent, name, anchor, offset, size, color ?? PanelColor, corner, shadow: color == null);

    /// <summary>A label placed from its parent's top-left corner.</summary>
    public static Label Text(Scene scene, SceneObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Align align = Align.Left, bool bold = false, Rgba? color = null)
    {
        // The showroom's texts stand on dark cards and go without the menus' drop shadow.
        var label = MenuUi.Text(scene, parent, name, text, fontSize, Vector2.Zero, at, size, align, bold, color);
        label.Shadow = false;
        return label;
    }

    /// <summary>A label that fills its parent, centred.</summary>
    public static Label Caption(Scene scene, SceneObject parent, string name, string text, float fontSize, Rgba? color = null)
    {
        var obj = scene.CreateObject(name, parent);
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Bold = true;
            l.AutoShrink = true;
            l.Color = color ?? Rgba.White;
        });
    }

    /// <summary>A rounded button with a caption, placed at <paramref name="anchor"/> of its parent.</summary>
    public static Button Button(Scene scene, SceneObject? parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Rgba color, Action? onClick = null, float fontSize = 26f)
    {
        var obj = scene.CreateObject(name, parent);
        var button = obj.AddComponent<Button>(b =>
        {
            b.Place(anchor, offset, size);
            b.Color = color;
            b.CornerRadius = MathF.Min(size.X, size.Y) / 2f;
        });
        // A dialog's close is the pad's way back out of it.
        button.IsBackButton = name == "backBtn" || name.EndsWith("CloseBtn", StringComparison.Ordinal);
        if (caption.Length > 0) Caption(scene, obj, name + "_txt", caption, fontSize);
        if (onClick != null) button.Clicked += onClick;
        // Every button of the game clicks, the garage's and the store's as the menus' do.
        obj.AddComponent<PlaySound>(p => p.sound = Racer.Game.Content.Sounds.Click);
        return button;
    }

    /// <summary>A round token (a coin or a gem) drawn as a disc with an inner ring, for when no icon picture is loaded.</summary>
    public static Image Token(Scene scene, SceneObject parent, string name, Vector2 at, float size, Rgba color, string? picturePath)
    {
        var obj = scene.CreateObject(name, parent);
        var picture = picturePath != null && scene.Engine.Resources.Contains(picturePath) ? scene.Engine.Resources.Load<IPicture>(picturePath) : null;
        var token = obj.AddComponent<Image>(i =>
        {
            i.Place(Vector2.Zero, at, new Vector2(size));
            i.Picture = picture;
            i.PreserveAspect = true;
            i.Color = picture != null ? Rgba.White : color;
            i.CornerRadius = picture != null ? 0 : size / 2f;
            i.BorderWidth = picture != null ? 0 : 2f;
            i.BorderColor = Rgba.White.WithAlpha(0.7f);
        });
        return token;
    }
}
