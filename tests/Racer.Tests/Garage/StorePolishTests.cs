/*
 * Pins down details of the garage and store screens that the purchase and browsing tests leave
 * out: models left behind by a failed display, the wording of the badges, and click sounds. Each
 * test opens a real scene through GarageFixture, changes the catalogue or the player's cars, and
 * runs a frame before reading the scene objects, because the badges follow the state as frames
 * run.
 */
using Racer.Platform.Ui;

namespace Racer.Tests.Garage;

using Racer.Game;
using Racer.Game.Menus;
using Racer.Game.Menus.Garage;

/// <summary>Faults of the garage and the store found in play, each pinned.</summary>
[Collection("GameStatics")]
public class StorePolishTests
{
    /// <summary>
    /// Looks the label up by its object name in the current scene, so it has to be called again
    /// after a scene is reopened. First throws if no object has that name.
    /// </summary>
    private static Label Badge(GarageFixture f, string name) =>
        f.H.Engine.CurrentScene.AllObjects().First(o => o.Name == name).GetComponent<Label>()!;

    [Fact]
    public void A_car_whose_display_fails_part_way_leaves_no_model_standing()
    {
        using var f = new GarageFixture();
        f.Open(GameScenes.Store);
        var store = f.The<StoreCarChange>();
        // The parent of the car on show is the stand that new models are placed under, so its
        // children reveal any that were left behind.
        var stand = store.lastCar!.Parent!;
        f.Game.cars[2].TopSpeed = "fast";

        store.setCar(2);
        f.H.Engine.RunFrame();

        Assert.Null(store.newObject);
        // Removed and hidden children do not count, and neither does OldObjects, which may stay
        // under the stand without being the car on show.
        Assert.DoesNotContain(stand.Children, c => !c.IsRemoved && c.ActiveSelf && c != store.OldObjects);
        // The next car shows alone.
        store.setCar(3);
        f.H.Engine.RunFrame();
        Assert.Single(stand.Children, c => !c.IsRemoved && c.ActiveSelf && c != store.OldObjects);
    }

    [Fact]
    public void The_badge_says_owned_only_for_the_players_own_cars_and_the_buy_caption_goes_with_the_buy_buttons()
    {
        using var f = new GarageFixture();
        // The catalogue's lock opened (as a level reward would) without the player having bought it.
        var unlockedNotOwned = f.Game.cars.Last(c => c.IsLocked);
        unlockedNotOwned.IsLocked = false;
        f.Open(GameScenes.Store);
        var store = f.The<StoreCarChange>();
        var caption = f.H.Engine.CurrentScene.AllObjects().First(o => o.Name == "buyCaption_txt");
        var badge = f.H.Engine.CurrentScene.AllObjects().First(o => o.Name == "ownedBadge");
        // The store opens on the gems panel, so the cars tab is clicked to bring up the part with
        // the badge and the buy buttons.
        f.H.Engine.CurrentScene.AllObjects().First(o => o.Name == "carsTab").GetComponent<Button>()!.SimulateClick();

        // The owned car is matched to its catalogue entry by model path, not by reference.
        store.setCar(Array.IndexOf(f.Game.cars, f.Game.cars.First(c => c.PrefabPath == f.Player.Cars![0].PrefabPath)));
        f.H.Engine.RunFrame();
        Assert.True(badge.ActiveSelf);
        Assert.Equal("OWNED", Badge(f, "ownedBadge_txt").Text);
        Assert.False(caption.ActiveSelf, "no buying caption above the OWNED badge");

        store.setCar(Array.IndexOf(f.Game.cars, unlockedNotOwned));
        f.H.Engine.RunFrame();
        Assert.Equal("UNLOCKED", Badge(f, "ownedBadge_txt").Text);

        // The last locked car was unlocked above, so this finds another one that is still locked:
        // no badge, and the buying caption is back.
        store.setCar(Array.IndexOf(f.Game.cars, f.Game.cars.First(c => c.IsLocked)));
        f.H.Engine.RunFrame();
        Assert.False(badge.ActiveSelf);
        Assert.True(caption.ActiveSelf);
    }

    [Fact]
    public void An_empty_garage_says_so_instead_of_your_race_car()
    {
        using var f = new GarageFixture();
        f.Open(GameScenes.Garage);
        f.H.Engine.RunFrame();
        Assert.Equal(GarageBadge.RaceCar, Badge(f, "raceCarBadge_txt").Text);

        f.Player.Cars = [];
        f.Open(GameScenes.Garage);
        f.H.Engine.RunFrame();
        Assert.Equal(GarageBadge.NoCar, Badge(f, "raceCarBadge_txt").Text);
    }

    [Theory]
    [InlineData(GameScenes.Garage)]
    [InlineData(GameScenes.Store)]
    public void Every_button_of_the_garage_and_the_store_clicks(string scene)
    {
        using var f = new GarageFixture();
        f.Open(scene);
        var buttons = f.H.Engine.CurrentScene.AllObjects().Select(o => o.GetComponent<Button>()).OfType<Button>().ToList();
        // Assert.All passes on an empty list, so without this check a scene with no buttons would
        // go unnoticed.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(b.Owner.GetComponent<PlaySound>() != null, $"{b.Owner.Name} makes no click sound"));
    }
}
