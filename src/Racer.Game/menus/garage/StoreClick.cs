using Racer.Platform.Behaviours;

namespace Racer.Game.Menus.Garage;

using Racer.Game.State;

/// <summary>
/// The store's buttons: leaving for another scene, and buying <see cref="StoreCarChange.selected_car"/>
/// with coins or with gems. A purchase unlocks the car in the catalogue, appends it to the player's
/// cars, takes the price, saves both records and opens the garage.
/// </summary>
public class StoreClick : Behaviour
{
    /// <summary>The scene a purchase opens.</summary>
    /// <summary>The owned-cars array built by the last purchase.</summary>
    public Car[]? new_cars;

    public void StoreOnclick() => Engine.Log.Info("store clicked");

    /// <summary>Gives a default track still at 0 laps two laps (in memory only) and loads <paramref name="scene"/>.</summary>
    public void changeMenuScene(string scene)
    {
        // A new player has no default track until the track screen is visited; the store can still be left.
        var map = Game.getInstance().player?.DefaultMap;
        if (map != null && map.LapCount == 0) map.LapCount = 2;
        Engine.Scenes.Load(scene);
    }

    public void buyCarWithCoins() => Buy(withGems: false);

    public void buyCarWithGems() => Buy(withGems: true);

    private void Buy(bool withGems)
    {
        var c = StoreCarChange.selected_car;
        var game = Game.getInstance();
        var player = game.player;
        if (c == null || player == null)
        {
            Engine.Log.Info(c == null ? "no car has been shown yet, nothing to buy" : "there is no player to buy for");
            return;
        }
        int balance = withGems ? player.Gems : player.Coins;
        if (!StoreCarChange.CanAfford(c, player, withGems))
        {
            Engine.Log.Info(withGems ? "not enough gems" : "not enough coins");
            return;
        }
        var owned = player.Cars ?? [];
        if (owned.Any(k => k != null && k.Name == c.Name))
        {
            // A catalogue rebuilt after damage may show an owned car locked; it is never sold twice.
            Engine.Log.Info(c.Name + " is owned already; nothing is charged");
            return;
        }
        Engine.Log.Info("going to buy " + c.Name);

        var bought = new Car[owned.Length + 1];
        Array.Copy(owned, bought, owned.Length);
        bought[owned.Length] = c;
        new_cars = bought;

        // Remember what the purchase changes, so that a save that fails can take all of it back.
        var wereLocked = game.cars.Where(k => k != null && k.IsLocked).ToList();
        if (c.IsLocked && !wereLocked.Contains(c)) wereLocked.Add(c);
        c.IsLocked = false;
        foreach (var car in game.cars)
            if (car != null && car.Name == c.Name) car.IsLocked = false;
        player.Cars = bought;
        if (withGems) player.Gems = balance - (int)c.PriceGem;
        else player.Coins = balance - (int)c.Price;

        // The unlocked catalogue and the paid-up player land together, or neither does: a crash
        // between two saves left a car unlocked that was neither owned nor paid for.
        var save = Prefs.Together();
        Car.saveLocally(save, game.cars);
        Player.saveLocally(save, player);
        if (!save.Commit())
        {
            player.Cars = owned;
            if (withGems) player.Gems = balance;
            else player.Coins = balance;
            Relock(wereLocked);
            Engine.Log.Problem($"buying {c.Name} was undone: the car catalogue and the player record could not be saved");
            return;
        }

        changeMenuScene(GameScenes.Garage);
    }

    private static void Relock(List<Car> wereLocked)
    {
        foreach (var car in wereLocked) car.IsLocked = true;
    }
}
