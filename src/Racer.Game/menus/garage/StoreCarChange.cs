using System.Globalization;

namespace Racer.Game;

/// <summary>
/// The store's showcase: pages through the whole catalogue. A locked car shows its two prices and
/// the two buy buttons. The car shown last is <see cref="selected_car"/>, what the buy buttons buy.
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
            Text(4).text = Price(car.Price);
            Text(5).text = Price(car.PriceGem);
        }
        else
        {
            b1?.Owner.SetActive(false);
            b2?.Owner.SetActive(false);
        }
        selected_car = car;
    }

    /// <summary>A plain number: no thousands separators, no trailing zeros, no exponent (50000 shows as 50000).</summary>
    public static string Price(double value) => value.ToString("0.###############", CultureInfo.InvariantCulture);

    private static void ResetStatics() => selected_car = null;
}
