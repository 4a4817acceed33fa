using System.Globalization;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Garage;

using Racer.Game.State;

/// <summary>
/// The store's showcase: pages through the whole catalogue. A locked car shows its two prices and
/// the two buy buttons, each dimmed while the player's coins or gems fall short of its price (still
/// clickable: the click then only says so). The car shown last is <see cref="selected_car"/>, what the
/// buy buttons buy.
/// </summary>
public class StoreCarChange : CarShowcase
{
    /// <summary>The catalogue record last shown in the store; it outlives the scene.</summary>
    public static Car? selected_car;

    protected override Car[]? ChooseList(Game game)
    {
        Engine.Log.Info(game.cars.Length.ToString(CultureInfo.InvariantCulture) + "length");
        return game.cars;
    }

    protected override void Chosen(Car car)
    {
        Engine.Log.Info("car is " + (car.IsLocked ? "True" : "False"));
        if (car.IsLocked)
        {
            b1?.Owner.SetActive(true);
            b2?.Owner.SetActive(true);
            Text(4).Text = Price(car.Price);
            Text(5).Text = Price(car.PriceGem);
        }
        else
        {
            b1?.Owner.SetActive(false);
            b2?.Owner.SetActive(false);
        }
        selected_car = car;
        ShowAffordability();
    }

    /// <summary>How opaque a buy button the player cannot afford shows.</summary>
    public const float ShortAlpha = 0.4f;

    /// <summary>Whether <paramref name="player"/> has enough coins (or gems) for <paramref name="car"/>; the buy buttons' own test.</summary>
    public static bool CanAfford(Car car, Player player, bool withGems) =>
        !((withGems ? car.PriceGem : car.Price) > (withGems ? player.Gems : player.Coins));

    // Coins and gems can change while the store is open (a gift), so the dimming follows them.
    protected override void OnAfterFrame() => ShowAffordability();

    private void ShowAffordability()
    {
        var player = game?.player;
        if (selected_car is not { } car || player == null) return;
        Dim(b1, !CanAfford(car, player, withGems: false));
        Dim(b2, !CanAfford(car, player, withGems: true));
    }

    private static void Dim(Button? button, bool dim)
    {
        if (button == null) return;
        var fade = button.Owner.GetComponent<FadeGroup>() ?? button.Owner.AddComponent<FadeGroup>();
        fade.Alpha = dim ? ShortAlpha : 1f;
    }

    /// <summary>A plain number: no thousands separators, no trailing zeros, no exponent (50000 shows as 50000).</summary>
    public static string Price(double value) => value.ToString("0.###############", CultureInfo.InvariantCulture);

    internal static void ResetStatics() => selected_car = null;
}
