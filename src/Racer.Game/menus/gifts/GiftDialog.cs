using System.Numerics;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Gifts;

using Racer.Game.Content.Scenes;

/// <summary>
/// The main menu's gift dialog: a dimmed backdrop with a card that holds the three gift icons (a
/// gift found shows bright, one still hidden shows as a dark outline), the status line, a button to
/// the maker's page and a close button; and the <see cref="GiftDialogViewBtn"/> that drives it.
/// </summary>
public static class GiftDialog
{
    public const string DialogName = "giftDialog";

    /// <summary>Builds the dialog under <paramref name="parent"/> (hidden from the first frame on); the menu's gift button calls <see cref="GiftDialogViewBtn.showDialog"/>.</summary>
    public static GiftDialogViewBtn Build(Scene scene, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var holder = scene.CreateObject("giftDialogView", parent);
        var dialog = scene.CreateObject(DialogName, holder);
        dialog.AddComponent<Image>(i => { i.Stretch(); i.Color = new Rgba(0f, 0f, 0f, 0.55f); });
        var card = MenuUi.CardPanel(scene, dialog, "giftCard", new Vector2(0.5f), Vector2.Zero, new Vector2(640, 420), Rgba.FromHex(0x151B26, 0.96f), 26f).Owner;
        card.GetComponent<Image>()!.Shadow = true;
        card.GetComponent<Image>()!.BorderWidth = 2f;
        card.GetComponent<Image>()!.BorderColor = MenuUi.CoinGold.WithAlpha(0.6f);
        MenuUi.CardText(scene, card, "giftTitle_txt", "SECRET GIFTS", new Vector2(0, 26), new Vector2(640, 48), 40, Align.Center, bold: true, MenuUi.CoinGold);
        MenuUi.CardText(scene, card, "giftHint_txt", "Three gifts lie hidden on the tracks. Find them in order.", new Vector2(40, 80), new Vector2(560, 30), 20, Align.Center, color: MenuUi.Muted);

        var icons = new SceneObject?[3];
        var picture = scene.Engine.Resources.Contains("Images/gift") ? scene.Engine.Resources.Load<IPicture>("Images/gift") : null;
        for (int k = 0; k < 3; k++)
        {
            var at = new Vector2(110 + k * 160, 130);
            // The slot stays; the icon over it appears once the gift is found.
            var slot = MenuUi.CardPanel(scene, card, $"giftSlot_{k + 1}", Vector2.Zero, at, new Vector2(120, 120), new Rgba(1f, 1f, 1f, 0.06f), 20f);
            slot.Pivot = Vector2.Zero;
            slot.BorderWidth = 2f;
            slot.BorderColor = new Rgba(1f, 1f, 1f, 0.18f);
            MenuUi.FillText(scene, slot.Owner, $"giftSlotNumber_{k + 1}", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 44, new Rgba(1f, 1f, 1f, 0.18f));
            var icon = scene.CreateObject($"giftIcon_{k + 1}", slot.Owner);
            icon.AddComponent<Image>(i =>
            {
                i.Stretch(8, 8, 8, 8);
                i.Picture = picture;
                i.PreserveAspect = true;
                i.Color = picture != null ? Rgba.White : GiftColors[k];
                i.CornerRadius = picture != null ? 0 : 16f;
            });
            if (picture == null) GiftRibbon(scene, icon);
            icons[k] = icon;
        }

        var status = MenuUi.CardText(scene, card, "status_txt", "No secret gift found yet. Keep your eyes open!", new Vector2(30, 270), new Vector2(580, 40), 24, Align.Center, bold: true);
        var view = holder.AddComponent<GiftDialogViewBtn>(v =>
        {
            v.dialog = dialog;
            v.icons = icons;
            v.status_txt = status;
        });
        MenuUi.CardButton(scene, card, "giftPageBtn", "FOLLOW US", new Vector2(0.5f, 1f), new Vector2(-120, -30), new Vector2(210, 60), MenuUi.Blue, view.openFB, 24);
        MenuUi.CardButton(scene, card, "giftCloseBtn", "CLOSE", new Vector2(0.5f, 1f), new Vector2(120, -30), new Vector2(210, 60), Rgba.FromHex(0x3A4252), view.dismissDialog, 24);
        return view;
    }

    private static readonly Rgba[] GiftColors = [Rgba.FromHex(0xE0383E), Rgba.FromHex(0x2F9E5B), MenuUi.CoinGold];

    /// <summary>A ribbon cross over a plain gift square, when there is no gift picture.</summary>
    private static void GiftRibbon(Scene scene, SceneObject icon)
    {
        var ribbon = new Rgba(1f, 0.95f, 0.8f, 0.95f);
        scene.CreateObject("ribbonV", icon).AddComponent<Image>(i => { i.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(14, 104)); i.Color = ribbon; });
        scene.CreateObject("ribbonH", icon).AddComponent<Image>(i => { i.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(104, 14)); i.Color = ribbon; });
    }
}
