/*
 * Exercises buying a car in the store, from the click through payment and unlocking to the saved
 * records and the scene change. Most tests build a GarageFixture through StoreShowing, which puts
 * a chosen car on show; StoreClick then acts on the car that StoreCarChange holds as selected. The
 * results are read back from the player, the catalogue, the log sink and the store. The last tests
 * cover how the buy buttons dim when the balance falls short of the price.
 */
namespace Racer.Tests.Garage;

using Racer.Game;
using Racer.Game.Menus.Garage;
using Racer.Game.State;

/// <summary>
/// The selected car is a static field, so these tests share a collection: xUnit does not run tests
/// of one collection in parallel with each other.
/// </summary>
[Collection("GameStatics")]
public class PurchaseTests
{
    /// <summary>
    /// The balances go in before the scene opens, and the sink is emptied last, so messages
    /// asserted later come from the purchase and not from showing the car. The caller disposes the
    /// fixture.
    /// </summary>
    private static GarageFixture StoreShowing(int car, int coins = 0, int gems = 0)
    {
        var f = new GarageFixture();
        f.Player.Coins = coins;
        f.Player.Gems = gems;
        f.Open(GameScenes.Store);
        f.The<StoreCarChange>().setCar(car);
        f.H.Sink.Clear();
        return f;
    }

    /// <summary>
    /// The currency that is not used holds 7, an amount too small to pay with, so a charge to the
    /// wrong balance would show up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_balance_equal_to_the_price_buys_the_car_saves_both_records_and_opens_the_garage(bool withGems)
    {
        // Car 1 costs 50000 coins or 1000 gems.
        using var f = StoreShowing(1, coins: withGems ? 7 : 50000, gems: withGems ? 1000 : 7);
        var car = f.Game.cars[1];
        var clicks = f.The<StoreClick>();

        if (withGems) clicks.buyCarWithGems(); else clicks.buyCarWithCoins();

        Assert.Equal("going to buy Lamborghini Aventador", f.H.Sink.Messages.First());
        // The tuple puts the paying currency first and the other second: an exact payment leaves
        // 0, and the 7 must be untouched.
        Assert.Equal((0, 7), withGems ? (f.Player.Gems, f.Player.Coins) : (f.Player.Coins, f.Player.Gems));
        Assert.False(car.IsLocked);
        // The player starts with car_1 and car_4, and the bought car is appended, so the order of
        // the earlier cars holds.
        Assert.Equal(["car_1", "car_4", "car_2"], f.Player.Cars!.Select(c => c.PrefabPath));
        Assert.Same(f.Player.Cars, clicks.new_cars);
        Assert.Equal("car_1", f.Player.DefaultCar!.PrefabPath); // a purchase does not change the default car
        Assert.Equal(["carJSON", "playerJSON"], f.H.SavedKeys());
        // Both records are read back from storage, which proves that the saved copies hold the
        // purchase and not just the objects in memory.
        Assert.False(Car.getFromLocally()![1].IsLocked);
        Assert.Equal("car_2", Player.getFromLocally()!.Cars![^1].PrefabPath);

        // The scene change asked for by the purchase takes effect when the next frame runs.
        f.H.Engine.RunFrame();
        Assert.Equal("Garage", f.H.Engine.CurrentScene.Name);
        Assert.Same(f.Player.Cars![0], f.Player.DefaultCar); // the garage opens on the first owned car

        // Back in the store the car shows as owned: no buy buttons.
        f.Open(GameScenes.Store);
        var store = f.The<StoreCarChange>();
        store.setCar(1);
        Assert.False(store.b1!.Owner.ActiveSelf);
        Assert.False(store.b2!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_car_the_player_owns_is_never_charged_for_even_when_the_catalogue_shows_it_locked()
    {
        using var f = StoreShowing(1, coins: 60000);
        // The added car is a separate object with the name and model path of catalogue car 1,
        // whose lock stays closed. Ownership must therefore be found in the player's list, not in
        // IsLocked.
        f.Player.Cars = [.. f.Player.Cars!, new Car { Name = f.Game.cars[1].Name, PrefabPath = "car_2" }];
        Assert.True(f.Game.cars[1].IsLocked);

        f.The<StoreClick>().buyCarWithCoins();

        Assert.Equal((60000, 3), (f.Player.Coins, f.Player.Cars!.Length));
        Assert.Empty(f.H.SavedKeys());
        Assert.Equal(["Lamborghini Aventador is owned already; nothing is charged"], f.H.Sink.Messages);
    }

    [Theory]
    [InlineData(false, "not enough coins")]
    [InlineData(true, "not enough gems")]
    public void Too_little_money_only_logs(bool withGems, string line)
    {
        // Each balance is one short of its price: 49999 against 50000 coins, 999 against 1000
        // gems.
        using var f = StoreShowing(1, coins: 49999, gems: 999);
        if (withGems) f.The<StoreClick>().buyCarWithGems(); else f.The<StoreClick>().buyCarWithCoins();

        Assert.Equal([line], f.H.Sink.Messages);
        Assert.True(f.Game.cars[1].IsLocked);
        Assert.Equal((49999, 999, 2), (f.Player.Coins, f.Player.Gems, f.Player.Cars!.Length));
    }

    [Fact]
    public void Every_catalogue_car_of_the_bought_name_is_unlocked_and_a_fractional_price_drops_its_fraction()
    {
        using var f = StoreShowing(2, coins: 2000);
        // Car 5 takes the name of car 2 and must be unlocked with it, while car 4 keeps its own
        // name and shows that the unlocking goes no further.
        f.Game.cars[5].Name = f.Game.cars[2].Name;
        f.Game.cars[2].Price = 1500.9;

        f.The<StoreClick>().buyCarWithCoins();

        Assert.False(f.Game.cars[5].IsLocked);
        Assert.True(f.Game.cars[4].IsLocked);
        // The price of 1500.9 is charged as 1500, and 2000 - 1500 leaves 500; rounding up to 1501
        // would leave 499.
        Assert.Equal(500, f.Player.Coins);
    }

    /// <summary>
    /// A purchase writes two records, so a failure of either one must leave both as they were, or
    /// the stored lock and the stored coins would disagree.
    /// </summary>
    [Theory]
    [InlineData("carJSON")]
    [InlineData("playerJSON")]
    public void A_purchase_that_could_not_be_saved_is_undone_and_the_player_stays_in_the_store(string failingKey)
    {
        using var f = StoreShowing(1, coins: 60000);
        // Taken before writes start to fail, this text is what the stored player record must still
        // equal afterwards.
        string storedPlayer = f.H.Store.Get("playerJSON")!;
        f.FailWritesOf(failingKey);

        f.The<StoreClick>().buyCarWithCoins();

        Assert.True(f.Game.cars[1].IsLocked);
        Assert.Equal((60000, 2), (f.Player.Coins, f.Player.Cars!.Length));
        Assert.Contains(f.H.Sink.Warnings, w => w.StartsWith("buying Lamborghini Aventador was undone", StringComparison.Ordinal));
        // What is stored agrees with what the player sees: the car locked, the coins kept.
        Assert.True(Car.getFromLocally()![1].IsLocked);
        Assert.Equal(storedPlayer, f.H.Store.Get("playerJSON"));
        // A frame runs first because a wrongly requested scene change would not be visible before
        // it.
        f.H.Engine.RunFrame();
        Assert.Equal(GameScenes.Store, f.H.Engine.CurrentScene.Name);
    }

    [Fact]
    public void Buying_before_any_car_was_shown_only_logs()
    {
        using var f = new GarageFixture();
        f.Player.Coins = 100000;
        f.Open(GameScenes.Store);
        // Opening the store selects its first car, so the static field has to be cleared after
        // Open and not before.
        StoreCarChange.selected_car = null;
        f.H.Sink.Clear();

        f.The<StoreClick>().buyCarWithCoins();

        Assert.Single(f.H.Sink.Messages);
        Assert.Equal((100000, 2), (f.Player.Coins, f.Player.Cars!.Length));
        Assert.Empty(f.H.SavedKeys());
    }

    /// <summary>
    /// A track at 0 laps is raised to 2, one at 3 keeps its 3, and with no default track the scene
    /// change must still go through.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 2)]
    [InlineData(true, 3, 3)]
    public void Leaving_the_store_gives_a_track_at_zero_laps_two_and_works_without_a_default_track(bool hasTrack, int laps, int lapsAfter)
    {
        using var f = new GarageFixture();
        f.Player.DefaultMap = hasTrack ? f.Player.Maps![0] : null;
        if (hasTrack) f.Player.DefaultMap!.LapCount = laps;
        f.Open(GameScenes.Store);
        // An empty builder stands in for the race, so the scene can be entered without building a
        // track.
        f.H.Engine.Scenes.Register("Gameplay", _ => { });

        f.The<StoreClick>().changeMenuScene("Gameplay");
        f.H.Engine.RunFrame();

        Assert.Equal("Gameplay", f.H.Engine.CurrentScene.Name);
        if (hasTrack) Assert.Equal(lapsAfter, f.Player.DefaultMap!.LapCount);
    }

    /// <summary>
    /// A button without a FadeGroup has never been dimmed, so it counts as fully opaque.
    /// </summary>
    private static float Opacity(Racer.Platform.Ui.Button b) => b.Owner.GetComponent<Racer.Platform.Ui.FadeGroup>()?.Alpha ?? 1f;

    // Car 1 costs 50000 coins or 1000 gems.
    [Theory]
    [InlineData(50000, 1000, false, false)]
    [InlineData(49999, 1000, true, false)]
    [InlineData(50000, 999, false, true)]
    [InlineData(0, 0, true, true)]
    public void A_buy_button_the_player_cannot_afford_shows_dimmed_and_a_click_on_it_still_only_logs(int coins, int gems, bool coinsShort, bool gemsShort)
    {
        using var f = StoreShowing(1, coins, gems);
        var store = f.The<StoreCarChange>();
        f.H.Engine.RunFrame();

        Assert.Equal(coinsShort ? StoreCarChange.ShortAlpha : 1f, Opacity(store.b1!));
        Assert.Equal(gemsShort ? StoreCarChange.ShortAlpha : 1f, Opacity(store.b2!));

        if (coinsShort)
        {
            // The store opens on the gems panel, so the cars panel is brought up before its button
            // is clicked. Clearing the sink next leaves the click's own line as the single
            // message.
            f.The<ChangeStorePanels>().setCarsPanel();
            f.H.Sink.Clear();
            store.b1!.SimulateClick();
            Assert.Equal(["not enough coins"], f.H.Sink.Messages);
            Assert.Equal("Store", f.H.Engine.CurrentScene.Name);
        }
    }

    [Fact]
    public void The_dimming_follows_the_balance_and_the_car_on_show()
    {
        using var f = StoreShowing(1, coins: 10);
        var store = f.The<StoreCarChange>();
        f.H.Engine.RunFrame();
        Assert.Equal(StoreCarChange.ShortAlpha, Opacity(store.b1!));

        f.Player.Coins = 50000; // a gift while the store is open
        // No car is shown again here, so the frame alone has to notice the new balance.
        f.H.Engine.RunFrame();
        Assert.Equal(1f, Opacity(store.b1!));

        f.Player.Coins = 10;
        f.H.Engine.RunFrame();
        Assert.Equal(StoreCarChange.ShortAlpha, Opacity(store.b1!));
        // The price is set to the 10 coins left, because a balance equal to the price is enough.
        // No frame runs after setCar, so showing the car must refresh the dimming itself.
        f.Game.cars[2].Price = 10;
        store.setCar(2); // a car the coins just pay for shows bright at once
        Assert.True(f.Game.cars[2].IsLocked);
        Assert.Equal(1f, Opacity(store.b1!));
    }
}
