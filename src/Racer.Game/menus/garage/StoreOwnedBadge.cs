using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Garage;

using Racer.Game.State;

/// <summary>
/// In place of the buy buttons (while the store shows a car that is not for sale), a badge: "OWNED" when
/// the car is one of the player's, "UNLOCKED" when the catalogue has opened it but the player has not
/// got it. The buying caption shows only with the buy buttons.
/// </summary>
public sealed class StoreOwnedBadge : Behaviour
{
    public SceneObject? badge;
    public Label? badgeText;
    public Label? buyCaption;
    public Button? buyButton;

    protected override void OnAfterFrame()
    {
        if (badge == null || buyButton == null) return;
        bool forSale = buyButton.Owner.ActiveSelf;
        if (badge.ActiveSelf == forSale) badge.SetActive(!forSale);
        if (buyCaption != null && buyCaption.Owner.ActiveSelf != forSale) buyCaption.Owner.SetActive(forSale);
        if (forSale || badgeText == null) return;
        string text = Owned(StoreCarChange.selected_car) ? "OWNED" : "UNLOCKED";
        if (badgeText.Text != text) badgeText.Text = text;
    }

    /// <summary>Whether the player's own cars include <paramref name="car"/> (the same model).</summary>
    public static bool Owned(Car? car)
    {
        var cars = Game.getInstance().player?.Cars;
        if (car == null || cars == null) return false;
        foreach (var c in cars)
            if (c != null && (ReferenceEquals(c, car) || (c.PrefabPath != null && c.PrefabPath == car.PrefabPath))) return true;
        return false;
    }
}
