/*
 * Covers how cars are put on show in the store and in the garage. StoreCarChange walks through the
 * whole catalogue and remembers the selected car, while GarageChangeCarClick walks through the
 * player's own cars and saves the one shown as the default. Both step with replaceObj, wrap at the
 * ends and log a car that cannot be shown instead of throwing. The final test covers the store's
 * tabs, which decide whether the car is visible.
 */
namespace Racer.Tests.Garage;

using Racer.Game;
using Racer.Game.Menus.Garage;
using Racer.Game.State;

[Collection("GameStatics")]
public class ShowcaseTests
{
    [Fact]
    public void Store_browsing_runs_through_the_catalogue_and_wraps_at_both_ends()
    {
        using var f = new GarageFixture();
        f.Open(GameScenes.Store);
        var store = f.The<StoreCarChange>();
        Assert.Contains("7length", f.H.Sink.Messages);
        Assert.Same(f.Game.cars[0], StoreCarChange.selected_car);

        // The seven cars have indexes 0 to 6, so six steps from 0 reach the last one without
        // wrapping; the seventh step wraps to 0, and one step back from there wraps to 6.
        for (int i = 1; i <= 6; i++) store.replaceObj(true);
        Assert.Equal(6, store.currentCar);
        Assert.DoesNotContain("index reseted +", f.H.Sink.Messages);

        store.replaceObj(true);
        Assert.Equal((0, "index reseted +"), (store.currentCar, f.H.Sink.Messages.Last()));
        Assert.Same(f.Game.cars[0], StoreCarChange.selected_car);

        store.replaceObj(false);
        Assert.Equal((6, "index reseted -"), (store.currentCar, f.H.Sink.Messages.Last()));
        Assert.Same(f.Game.cars[6], StoreCarChange.selected_car);

        // Every step placed a fresh copy; only the last one is on show.
        var copies = f.H.Engine.CurrentScene.AllObjects().Where(o => o.Name.StartsWith("car_", StringComparison.Ordinal)).ToList();
        // One copy from opening the store, six from the loop, one from the forward wrap and one
        // from the backward wrap make 9. The car at index 6 is named car_7.
        Assert.Equal(9, copies.Count);
        Assert.Equal("car_7", Assert.Single(copies, c => c.ActiveSelf).Name);
    }

    /// <summary>
    /// The bars are worked out from the number in each text. Speed is divided by 1000 (500 gives
    /// 0.5) and handling by 10 (3.11 gives 0.311). Acceleration is turned round, since fewer
    /// seconds are better: 1 - 5.9 / 10 gives 0.41, and 9 seconds gives 0.1.
    /// </summary>
    [Theory]
    [InlineData(1, "Lamborghini Aventador", "500KMH", "5.9S", "3.11GS", 0.5f, 0.41f, 0.311f, true)]
    [InlineData(3, "Lancer Box", "100KMH", "9S", "1.3GS", 0.1f, 0.1f, 0.13f, false)]
    public void A_store_car_shows_its_statistics_as_stored_with_bars_and_prices_while_locked(
        int index, string name, string speed, string accel, string handling, float bar0, float bar1, float bar2, bool locked)
    {
        using var f = new GarageFixture();
        f.Open(GameScenes.Store);
        var store = f.The<StoreCarChange>();
        store.setCar(1);                       // a locked car first: its prices fill labels 4 and 5
        store.setCar(index);

        Assert.Equal([name, speed, accel, handling], store.texts.Take(4).Select(t => t!.Text));
        Assert.Equal(bar0, store.progressImages[0]!.FillAmount, 4);
        Assert.Equal(bar1, store.progressImages[1]!.FillAmount, 4);
        Assert.Equal(bar2, store.progressImages[2]!.FillAmount, 4);
        Assert.Equal(locked, store.b1!.Owner.ActiveSelf);
        Assert.Equal(locked, store.b2!.Owner.ActiveSelf);
        // An owned car leaves the price labels as they were (here: the Aventador's).
        Assert.Equal(["50000", "1000"], store.texts.Skip(4).Select(t => t!.Text));
        Assert.Contains("car is " + (locked ? "True" : "False"), f.H.Sink.Messages);
        Assert.Same(f.Game.cars[index], StoreCarChange.selected_car);
    }

    [Fact]
    public void A_car_that_cannot_be_shown_is_logged_and_changes_nothing_further()
    {
        using var f = new GarageFixture();
        f.Open(GameScenes.Store);
        var store = f.The<StoreCarChange>();
        var shown = store.lastCar!;
        // The speed bar needs a number, so this text makes the display fail after the old car has
        // been hidden.
        f.Game.cars[2].TopSpeed = "fast";

        store.setCar(2);

        Assert.Contains(f.H.Sink.Messages, m => m.StartsWith("StoreCarChange: showing car 2 failed", StringComparison.Ordinal));
        // The selection still names the car shown before, so selected_car changes only once a car
        // has been shown successfully.
        Assert.Same(f.Game.cars[0], StoreCarChange.selected_car);
        Assert.Same(shown, store.lastCar);
        Assert.False(shown.ActiveSelf); // hidden before the failure, and it stays hidden
        // An index past the seven cars ends in the same logged failure, and no exception reaches
        // the caller.
        store.setCar(99);
        Assert.Contains(f.H.Sink.Messages, m => m.StartsWith("StoreCarChange: showing car 99 failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_garage_opens_on_the_first_owned_car_and_each_car_shown_becomes_the_saved_default()
    {
        using var f = new GarageFixture();
        // The default starts as the second car, so the checks below can pass only if opening the
        // garage resets it to the first.
        f.Player.DefaultCar = f.Player.Cars![1];
        f.H.Sink.Clear();
        f.Open(GameScenes.Garage);
        var garage = f.The<GarageChangeCarClick>();

        Assert.Same(f.Player.Cars, garage.cars);
        Assert.Same(f.Player.Cars[0], f.Player.DefaultCar);
        Assert.Equal("car_1", Player.getFromLocally()!.DefaultCar!.PrefabPath);

        garage.replaceObj(true);
        Assert.Equal("car_4", Player.getFromLocally()!.DefaultCar!.PrefabPath);
        Assert.Equal("Lancer Box", garage.texts[0]!.Text);
        garage.replaceObj(true);
        // With two cars the second step wraps to index 0. Saving the default logs a line of its
        // own after the wrap message, so lines ending in " saved!" are skipped to find it.
        Assert.Equal((0, "index reseted +"), (garage.currentCar, f.H.Sink.Messages.Last(m => !m.EndsWith(" saved!", StringComparison.Ordinal))));
        Assert.Equal("car_1", Player.getFromLocally()!.DefaultCar!.PrefabPath);
    }

    [Fact]
    public void A_garage_of_one_car_shows_it_again_either_way_and_an_empty_one_shows_nothing()
    {
        using var f = new GarageFixture();
        // With a single car, both the next index 1 and the previous index -1 fall outside the list
        // and wrap to 0.
        f.Player.Cars = [f.Game.cars[0]];
        f.Open(GameScenes.Garage);
        var garage = f.The<GarageChangeCarClick>();
        garage.replaceObj(true);
        Assert.Equal((0, "index reseted +"), (garage.currentCar, f.H.Sink.Messages.Last(m => m.StartsWith("index", StringComparison.Ordinal))));
        garage.replaceObj(false);
        Assert.Equal((0, "index reseted -"), (garage.currentCar, f.H.Sink.Messages.Last(m => m.StartsWith("index", StringComparison.Ordinal))));

        // Emptying the component's own list leaves no car to show at any index. Both steps must
        // then log a failure, keep the default car and save nothing.
        garage.cars = [];
        var before = f.Player.DefaultCar;
        f.H.Sink.Clear();
        garage.replaceObj(true);
        garage.replaceObj(false);
        Assert.Equal(2, f.H.Sink.Messages.Count(m => m.StartsWith("GarageChangeCarClick: showing car", StringComparison.Ordinal)));
        Assert.Same(before, f.Player.DefaultCar);
        Assert.DoesNotContain(f.H.Sink.Messages, m => m.StartsWith("playerJSON", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_started_in_the_garage_loads_the_saved_state_first()
    {
        // No GarageFixture prepares a player here, so the garage scene itself has to bring in the
        // saved cars before it can name the first one.
        using var h = new Racer.Tests.State.GameHarness();
        GameScenes.Register(h.Engine.Scenes);
        h.Engine.Scenes.LoadNow(GameScenes.Garage);
        h.Engine.RunFrame();
        Assert.Equal("Muscle Coupe", h.Engine.FindBehaviours<GarageChangeCarClick>()[0].texts[0]!.Text);
    }

    [Fact]
    public void Store_tabs_open_one_panel_each_and_the_car_shows_only_with_the_cars_panel()
    {
        using var f = new GarageFixture();
        f.Open(GameScenes.Store);
        var tabs = f.The<ChangeStorePanels>();
        // The flags come in panel order, maps, cars, gems, followed by the car model. The model is
        // up only while the second flag is.
        bool[] Shown() => [.. tabs.panels.Select(p => p!.ActiveSelf), tabs.car!.ActiveSelf];

        Assert.Equal([false, false, true, false], Shown()); // the store opens on the gems panel
        tabs.setCarsPanel();
        Assert.Equal([false, true, false, true], Shown());
        tabs.setMapsPanel();
        Assert.Equal([true, false, false, false], Shown());

        // The missing target has to be noticed before the open panel is closed, otherwise the
        // store would be left with no panel at all.
        tabs.panels[2] = null;
        tabs.setGemsPanel(); // nothing to open: nothing changes
        // Shown() would fail on the null entry, so the two remaining panels and the car are read
        // directly.
        Assert.Equal([true, false, false], new[] { tabs.panels[0]!.ActiveSelf, tabs.panels[1]!.ActiveSelf, tabs.car!.ActiveSelf });
    }
}
