using System.Numerics;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

using Racer.Game.Menus;
using Racer.Game.State;

/// <summary>
/// The one widget factory of the game: the menus' gradient backdrops, rounded panels, bold titles,
/// pill-shaped counters and rounded buttons with an icon (each with its click sound); the garage's,
/// the store's and the gift dialogs' cards; and the plain captioned buttons and labels that the race
/// HUD, the touch controls and the showroom build on.
/// </summary>
public static class MenuUi
{
    /// <summary>A row of choice buttons: the one whose value is <paramref name="current"/> lit, the others plain.</summary>
    public static void LightChosen<T>(Button?[] buttons, T[] values, T current, Rgba chosen, Rgba idle)
    {
        var same = EqualityComparer<T>.Default;
        for (int i = 0; i < buttons.Length && i < values.Length; i++)
            if (buttons[i] is { } b) b.Color = same.Equals(values[i], current) ? chosen : idle;
    }

    public static readonly Rgba Orange = Rgba.FromHex(0xFF7A18);
    public static readonly Rgba Blue = Rgba.FromHex(0x2F7BF5);
    public static readonly Rgba Purple = Rgba.FromHex(0x7A2CF5);
    public static readonly Rgba Green = Rgba.FromHex(0x23B36B);
    public static readonly Rgba Red = Rgba.FromHex(0xE5484D);
    public static readonly Rgba Ink = Rgba.FromHex(0x0E1424);
    /// <summary>
    /// The same colour as Ink at 72 percent opacity, so the backdrop shows through the panels.
    /// </summary>
    public static readonly Rgba Glass = Rgba.FromHex(0x0E1424, 0.72f);
    public static readonly Rgba Gold = Rgba.FromHex(0xFFC83D);

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A full-screen gradient (with a few soft stripes) behind everything of the scene.</summary>
    public static SceneObject Backdrop(Scene scene, uint top = 0x141B33, uint bottom = 0x3A1464)
    {
        var root = scene.CreateObject("background");
        root.AddComponent<Image>(i =>
        {
            // Gradients are cached by their colours, so scenes that ask for the same pair share
            // one picture.
            i.Picture = MenuArt.Gradient(top, bottom);
            i.Stretch();
            // The backdrop is decoration and stays out of pointer hits, as do the glows.
            i.RaycastTarget = false;
        });
        // Two large, faint glows give the flat gradient some depth.
        Glow(scene, root, "glowLeft", V(0f, 1f), V(-160f, 200f), 720f, new Rgba(1f, 0.48f, 0.1f, 0.07f));
        Glow(scene, root, "glowRight", V(1f, 0f), V(200f, -220f), 820f, new Rgba(0.3f, 0.55f, 1f, 0.08f));
        return root;
    }

    private static void Glow(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 offset, float size, Rgba colour)
    {
        scene.CreateObject(name, parent).AddComponent<Image>(i =>
        {
            i.Color = colour;
            // Half the side as corner radius turns the square into a circle. Its edge is not
            // blurred; the faintness comes from the low alpha of the colour.
            i.CornerRadius = size / 2f;
            i.RaycastTarget = false;
            // The pivot is the middle, so the offset places the circle's centre. The left glow's
            // centre lies 160 and 200 units outside its corner, and with a radius of 360 only part
            // of the circle reaches the screen.
            i.Place(anchor, offset, V(size, size), V(0.5f, 0.5f));
        });
    }

    /// <summary>
    /// Answers the Image and not its object, so callers can still set a border or pivot, and reach
    /// the object for nesting through Owner.
    /// </summary>
    public static Image Panel(Scene scene, SceneObject? parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rgba colour, float radius = 22f, bool shadow = true)
    {
        var obj = scene.CreateObject(name, parent);
        return obj.AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.CornerRadius = radius;
            i.Shadow = shadow;
            i.Place(anchor, offset, size);
        });
    }

    /// <summary>A label placed at <paramref name="anchor"/> of its parent; it shrinks to fit unless told not to, and a bold one has a drop shadow unless <paramref name="shadow"/> says otherwise.</summary>
    public static Label Text(Scene scene, SceneObject? parent, string name, string text, float fontSize, Vector2 anchor, Vector2 offset, Vector2 size,
        Align align = Align.Center, bool bold = false, Rgba? colour = null, bool autoShrink = true, bool? shadow = null)
    {
        var obj = scene.CreateObject(name, parent);
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Bold = bold;
            l.Alignment = align;
            l.Color = colour ?? Rgba.White;
            l.AutoShrink = autoShrink;
            l.Shadow = shadow ?? bold;
            l.Place(anchor, offset, size);
        });
    }

    /// <summary>A bold caption that fills its parent, centred (a button's or a card's title).</summary>
    public static Label FillText(Scene scene, SceneObject parent, string name, string text, float fontSize, Rgba? colour = null, bool autoShrink = true, bool shadow = false)
    {
        var obj = scene.CreateObject(name, parent);
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Bold = true;
            l.AutoShrink = autoShrink;
            l.Shadow = shadow;
            l.Color = colour ?? Rgba.White;
        });
    }

    /// <summary>
    /// A plain rounded button with its caption filling it (named <paramref name="name"/> +
    /// <paramref name="captionSuffix"/>), placed at <paramref name="anchor"/> of its parent; no sound:
    /// the HUD's, the touch controls' and the showroom's buttons start from it.
    /// </summary>
    public static Button CaptionButton(Scene scene, SceneObject? parent, string name, string caption, float fontSize, Rgba colour, float radius,
        Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null, string captionSuffix = "_txt", bool autoShrink = true, bool shadow = false)
    {
        var obj = scene.CreateObject(name, parent);
        var button = obj.AddComponent<Button>(b =>
        {
            b.Place(anchor, offset, size, pivot);
            b.Color = colour;
            b.CornerRadius = radius;
        });
        FillText(scene, obj, name + captionSuffix, caption, fontSize, autoShrink: autoShrink, shadow: shadow);
        return button;
    }

    // The garage's, the store's and the gift dialogs' cards: darker panels, texts placed from the top
    // left without the menus' drop shadow, pill buttons, coin and gem tokens.
    public static readonly Rgba CardColor = new(0.05f, 0.07f, 0.11f, 0.78f);
    public static readonly Rgba Muted = new(0.72f, 0.78f, 0.88f);
    public static readonly Rgba CoinGold = Rgba.FromHex(0xF5B82E);
    public static readonly Rgba Teal = Rgba.FromHex(0x22C3D6);

    /// <summary>A card panel of fixed size at <paramref name="anchor"/> of its parent (the pivot at the same point); with no colour given, the card colour and a shadow.</summary>
    public static Image CardPanel(Scene scene, SceneObject? parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rgba? color = null, float corner = 18f) =>
        Panel(scene, parent, name, anchor, offset, size, color ?? CardColor, corner, shadow: color == null);

    /// <summary>A card's label placed from its parent's top-left corner.</summary>
    public static Label CardText(Scene scene, SceneObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Align align = Align.Left, bool bold = false, Rgba? color = null)
    {
        // The showroom's texts stand on dark cards and go without the menus' drop shadow.
        return Text(scene, parent, name, text, fontSize, Vector2.Zero, at, size, align, bold, color, shadow: false);
    }

    /// <summary>A pill button with a caption, placed at <paramref name="anchor"/> of its parent, with its click sound.</summary>
    public static Button CardButton(Scene scene, SceneObject? parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Rgba color, Action? onClick = null, float fontSize = 26f)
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
        if (caption.Length > 0) FillText(scene, obj, name + "_txt", caption, fontSize);
        if (onClick != null) button.Clicked += onClick;
        // Every button of the game clicks, the garage's and the store's as the menus' do.
        obj.AddComponent<PlaySound>(p => p.sound = Sounds.Click);
        return button;
    }

    /// <summary>A round token (a coin or a gem) drawn as a disc with an inner ring, for when no icon picture is loaded.</summary>
    public static Image Token(Scene scene, SceneObject parent, string name, Vector2 at, float size, Rgba color, string? picturePath)
    {
        var obj = scene.CreateObject(name, parent);
        var picture = picturePath != null && scene.Engine.Resources.Contains(picturePath) ? scene.Engine.Resources.Load<IPicture>(picturePath) : null;
        return obj.AddComponent<Image>(i =>
        {
            i.Place(Vector2.Zero, at, new Vector2(size));
            i.Picture = picture;
            i.PreserveAspect = true;
            i.Color = picture != null ? Rgba.White : color;
            i.CornerRadius = picture != null ? 0 : size / 2f;
            i.BorderWidth = picture != null ? 0 : 2f;
            i.BorderColor = Rgba.White.WithAlpha(0.7f);
        });
    }

    /// <summary>A big bold title with a shadow and an outline.</summary>
    public static Label Title(Scene scene, SceneObject? parent, string text, Vector2 anchor, Vector2 offset, float fontSize = 52f)
    {
        // The box is 1.3 times the font size high, 67.6 for the default 52. Its width is fixed at
        // 900, and a longer title relies on the label's AutoShrink.
        var label = Text(scene, parent, "title", text, fontSize, anchor, offset, V(900f, fontSize * 1.3f), Align.Center, bold: true);
        label.OutlineWidth = 2f;
        label.OutlineColor = new Rgba(0f, 0f, 0f, 0.45f);
        return label;
    }

    public static IPicture Icon(Scene scene, MenuArt.Icon icon) => MenuArt.IconPicture(scene.Engine, icon);

    /// <summary>
    /// A rounded button with an optional icon and caption, and its click sound. With an icon and a
    /// caption the icon sits at the left; with an icon alone it is centred.
    /// </summary>
    public static Button Button(Scene scene, SceneObject? parent, string name, string caption, MenuArt.Icon? icon, Rgba colour,
        Vector2 anchor, Vector2 offset, Vector2 size, float fontSize = 30f)
    {
        var obj = scene.CreateObject(name, parent);
        var button = obj.AddComponent<Button>(b =>
        {
            b.Color = colour;
            // Half the height would make a full pill; the cap of 24 keeps tall buttons as rounded
            // rectangles. A height of 40 gives 20, a height of 72 gives 24. The gloss repeats the
            // formula so that its corners follow the button's.
            b.CornerRadius = Math.Min(size.Y / 2f, 24f);
            b.BorderWidth = 2f;
            b.BorderColor = new Rgba(1f, 1f, 1f, 0.22f);
            b.Place(anchor, offset, size);
        });
        // A lighter top half gives the button a glossy face.
        var gloss = scene.CreateObject(name + "_gloss", obj).AddComponent<Image>(i =>
        {
            i.Color = new Rgba(1f, 1f, 1f, 0.12f);
            i.CornerRadius = Math.Min(size.Y / 2f, 24f);
            i.AnchorMin = V(0f, 0f);
            i.AnchorMax = V(1f, 0.5f);
            // The anchors already span the button's width and upper half, so these negative values
            // are an inset from that area, not a size of their own.
            i.Size = V(-6f, -3f);
            i.Offset = V(0f, 3f);
        });
        // The gloss lies over half of the button, so it is kept out of pointer hits to leave them
        // to the button.
        gloss.RaycastTarget = false;
        bool withCaption = !string.IsNullOrEmpty(caption);
        if (icon is { } ic)
        {
            // Leaves 9 units above and below the icon, up to a side of 56: a height of 72 gives
            // 54. The height must be above 18 for the icon to have any size.
            float side = Math.Min(size.Y - 18f, 56f);
            scene.CreateObject(name + "_icon", obj).AddComponent<Image>(i =>
            {
                i.Picture = Icon(scene, ic);
                i.PreserveAspect = true;
                i.RaycastTarget = false;
                if (withCaption) i.Place(V(0f, 0.5f), V(16f, 0f), V(side, side), V(0f, 0.5f));
                else i.Place(V(0.5f, 0.5f), Vector2.Zero, V(side, side));
            });
        }
        if (withCaption)
        {
            // The icon's margin of 16, its side and a gap of 8 add up to side + 24. At a height of
            // 72 that is 78, so a button 190 wide leaves 100 for the caption. The side is worked
            // out again here and must stay equal to the one above, or icon and text drift apart.
            float left = icon != null ? Math.Min(size.Y - 18f, 56f) + 24f : 12f;
            var label = Text(scene, obj, name + "_text", caption, fontSize, V(0f, 0.5f), V(left, 0f), V(size.X - left - 12f, size.Y - 8f),
                icon != null ? Align.Left : Align.Center, bold: true);
            // With the pivot at the left middle, the offset measures to the label's left edge.
            label.Pivot = V(0f, 0.5f);
        }
        obj.AddComponent<PlaySound>(p => p.sound = Sounds.Click);
        return button;
    }

    /// <summary>A pill with an icon at the left and a bold number: the coin and gem counters.</summary>
    public static Label Counter(Scene scene, SceneObject? parent, string panelName, string labelName, MenuArt.Icon icon, Vector2 anchor, Vector2 offset, float width = 190f)
    {
        var pill = Panel(scene, parent, panelName, anchor, offset, V(width, 52f), Glass, 26f);
        pill.BorderWidth = 2f;
        pill.BorderColor = new Rgba(1f, 1f, 1f, 0.15f);
        scene.CreateObject(panelName + "_icon", pill.Owner).AddComponent<Image>(i =>
        {
            i.Picture = Icon(scene, icon);
            i.PreserveAspect = true;
            i.Place(V(0f, 0.5f), V(6f, 0f), V(44f, 44f), V(0f, 0.5f));
        });
        // The text starts at 58, which is the icon's inset of 6, its 44 and a gap of 8. Taking 70
        // off the width leaves 12 free at the right end. The "0" shows until something fills the
        // label.
        var label = Text(scene, pill.Owner, labelName, "0", 28f, V(0f, 0.5f), V(58f, 0f), V(width - 70f, 44f), Align.Left, bold: true);
        label.Pivot = V(0f, 0.5f);
        return label;
    }

    /// <summary>
    /// The player's panel: name and level at the left, coins and gems at the right, filled by a
    /// <see cref="loadSinglePlayDetais"/>. The main menu names the labels as its start-up finds them.
    /// </summary>
    public static Label[] PlayerBar(Scene scene, SceneObject? parent, bool named)
    {
        var bar = scene.CreateObject("playerPanel", parent);
        var card = Panel(scene, bar, "playerCard", V(0f, 0f), V(20f, 18f), V(330f, 76f), Glass, 38f);
        card.BorderWidth = 2f;
        card.BorderColor = new Rgba(1f, 1f, 1f, 0.15f);
        var avatar = Panel(scene, card.Owner, "avatar", V(0f, 0.5f), V(8f, 0f), V(62f, 62f), Orange, 31f, shadow: false);
        avatar.Pivot = V(0f, 0.5f);
        scene.CreateObject("avatarIcon", avatar.Owner).AddComponent<Image>(i =>
        {
            i.Picture = Icon(scene, MenuArt.Icon.Star);
            i.Place(V(0.5f, 0.5f), Vector2.Zero, V(44f, 44f));
        });
        var name = Text(scene, card.Owner, named ? "name_txt" : "playerName", "", 28f, V(0f, 0f), V(82f, 8f), V(236f, 34f), Align.Left, bold: true);
        name.Pivot = V(0f, 0f);
        // A long name is cut with an ellipsis before it shrinks past reading.
        name.MinFontSize = 20f;
        var level = Text(scene, card.Owner, named ? "level_txt" : "playerLevel", "", 20f, V(0f, 0f), V(82f, 42f), V(236f, 26f), Align.Left, colour: Gold);
        level.Pivot = V(0f, 0f);
        var coins = Counter(scene, bar, "coinsPanel", named ? "coins_txt" : "playerCoins", MenuArt.Icon.Coin, V(1f, 0f), V(-236f, 30f));
        var gems = Counter(scene, bar, "gemsPanel", named ? "gems_txt" : "playerGems", MenuArt.Icon.Gem, V(1f, 0f), V(-24f, 30f), 196f);
        coins.Owner.Parent!.GetComponent<Image>()!.Pivot = V(1f, 0f);
        gems.Owner.Parent!.GetComponent<Image>()!.Pivot = V(1f, 0f);
        return [name, level, coins, gems];
    }

    /// <summary>A modal dialog: a dark veil over the screen that takes every pointer, and a card with a title.</summary>
    public static SceneObject Dialog(Scene scene, SceneObject? parent, string name, string title, Vector2 size, out SceneObject card)
    {
        var veil = scene.CreateObject(name, parent);
        veil.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0f, 0f, 0f, 0.6f);
            // The veil keeps its default pointer handling, unlike the backdrop, since it has to
            // stop presses from reaching the screen behind.
            i.Stretch();
        });
        var c = Panel(scene, veil, name + "_card", V(0.5f, 0.5f), Vector2.Zero, size, Rgba.FromHex(0x1C2440), 28f);
        c.BorderWidth = 2f;
        c.BorderColor = new Rgba(1f, 1f, 1f, 0.18f);
        // As wide as the card and with the same radius of 28, so the upper corners of the two
        // coincide.
        var header = Panel(scene, c.Owner, name + "_header", V(0.5f, 0f), V(0f, 0f), V(size.X, 78f), Orange, 28f, shadow: false);
        header.Pivot = V(0.5f, 0f);
        Text(scene, header.Owner, name + "_title", title, 36f, V(0.5f, 0.5f), Vector2.Zero, V(size.X - 120f, 60f), bold: true);
        // The card is where callers put the dialog's content, while the returned veil is its
        // parent and so the object to show or hide. Nothing here hides the dialog, so a caller
        // that wants it closed at first must do that.
        card = c.Owner;
        return veil;
    }
}
