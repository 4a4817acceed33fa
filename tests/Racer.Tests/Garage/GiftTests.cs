/*
 * Checks the hidden gifts from the track to the menu: which spot a race shows, what happens when a
 * car touches it, and how the menu reports the finds. Most tests call Race, which sets the gift
 * flags, spot indices, map and car before opening the track, and then fire a spot's trigger
 * directly instead of simulating a drive. They read the outcome from the gift flags, the saved
 * copy, the dialogs, the log, the clock and the audio system. One test drives a physics body into
 * a spot, and another uses the spots of a real track's content.
 */
using Racer.Platform.Audio;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Tests.Garage;

using Racer.Game.Menus.Gifts;
using Racer.Game.State;

/// <summary>
/// The fixture works through static state such as Game.getInstance(), Game.player and
/// GiftManager.dialogGift, so the tests share a collection, which xUnit runs one at a time.
/// </summary>
[Collection("GameStatics")]
public class GiftTests
{
    /// <summary>A race on <paramref name="track"/> with the given gifts found, the gifts at spots 3, 1 and 4.</summary>
    private static GarageFixture Race(string track, bool w1, bool w2, bool w3, string car = "car_1")
    {
        // The fixture must come first, because its constructor initialises the game whose gifts
        // and player are changed below.
        var f = new GarageFixture();
        var gifts = f.Game.gifts;
        (gifts[0].GiftLocationIndex, gifts[1].GiftLocationIndex, gifts[2].GiftLocationIndex) = (3, 1, 4);
        (gifts[0].IsWon, gifts[1].IsWon, gifts[2].IsWon) = (w1, w2, w3);
        f.Player.DefaultMap = f.Player.Maps![track == "map1" ? 0 : 1];
        f.Player.DefaultCar = new Car { PrefabPath = car };
        f.RegisterTrack(track);
        // Opening the track also runs its first frame, so the flags, map and car have to be in
        // place by now for the right spot to show.
        f.Open(track);
        // Drops the start-up messages, so tests can compare the whole log with what their own
        // steps wrote.
        f.H.Sink.Clear();
        return f;
    }

    /// <summary>
    /// The first array holds the track's first gift (gift 1 on map1, gift 2 on map2); the second
    /// holds gift 3 on map2. k is the spot's index from 0.
    /// </summary>
    private static SceneObject Spot(GarageFixture f, bool second, int k) =>
        (second ? f.The<GiftManager>().gameObjects2 : f.The<GiftManager>().gameObjects)[k]!;

    /// <summary>
    /// Names read giftSpot_, gift number, spot index: giftSpot_2_1 is gift 2 at index 1.
    /// </summary>
    private static string[] ShownSpots(GarageFixture f) =>
        [.. f.H.Engine.CurrentScene.AllObjects().Where(o => o.Name.StartsWith("giftSpot_", StringComparison.Ordinal) && o.ActiveSelf).Select(o => o.Name)];

    /// <summary>
    /// Race places gifts 1, 2 and 3 at indices 3, 1 and 4, which gives the names expected here. On
    /// map2 nothing shows until gift 1 is found, even when gift 2 is already flagged.
    /// </summary>
    [Theory]
    [InlineData("map1", false, false, false, new[] { "giftSpot_1_3" })]
    [InlineData("map1", true, false, false, new string[0])]
    [InlineData("map2", false, false, false, new string[0])]
    [InlineData("map2", false, true, false, new string[0])]
    [InlineData("map2", true, false, false, new[] { "giftSpot_2_1" })]
    [InlineData("map2", true, true, false, new[] { "giftSpot_3_4" })]
    [InlineData("map2", true, true, true, new string[0])]
    public void A_race_shows_only_the_spot_of_the_next_gift_to_find_with_every_dialog_closed(string track, bool w1, bool w2, bool w3, string[] shown)
    {
        using var f = Race(track, w1, w2, w3);
        Assert.Equal(shown, ShownSpots(f));
        Assert.All(f.The<GiftManager>().dialog, d => Assert.False(d!.ActiveSelf));
        // The static field is the manager's own array, which is why the other tests can read the
        // dialogs through it.
        Assert.Same(f.The<GiftManager>().dialog, GiftManager.dialogGift);
    }

    [Fact]
    public void Gift_one_is_found_once_saved_and_freezes_the_race_after_its_dialog_shows()
    {
        using var f = Race("map1", false, false, false);
        var trigger = Spot(f, false, 3).GetComponent<GiftCollider>()!;
        var audio = f.H.Engine.RequireSystem<AudioSystem>();

        // A car with another tag gets as far as the first log line and changes nothing.
        trigger.RunTriggerEnter(f.Driver("Bot"));
        Assert.Equal(["on trigger"], f.H.Sink.Messages);

        trigger.RunTriggerEnter(f.Driver("thePlayer"));
        // The first "on trigger" is still the bot's. The giftJSON message is cut down to its
        // prefix, so the comparison does not depend on the saved text inside it.
        Assert.Equal(["on trigger", "on trigger", "going to show dialog", "gift 1", "dialog gift 1 showing", "3", "giftJSON"],
            f.H.Sink.Messages.Select(m => m.StartsWith("giftJSON", StringComparison.Ordinal) && m.EndsWith(" saved!", StringComparison.Ordinal) ? "giftJSON" : m));
        Assert.True(f.Game.gifts[0].IsWon);
        // Reads the saved gifts back, so the find is checked in the store as well as in memory.
        Assert.True(Gift.getFromLocally()![0].IsWon);
        Assert.True(GiftManager.dialogGift![0]!.ActiveSelf);

        // Frames last 1/60 s. Time still runs after 47 of them and has stopped after 50 (0.83 s),
        // so the freeze comes between those two points and leaves the dialog a moment to appear.
        for (int i = 0; i < 47; i++) f.H.Engine.RunFrame(); // 0.78 s
        Assert.Equal(1f, f.H.Engine.Clock.TimeScale);
        for (int i = 0; i < 3; i++) f.H.Engine.RunFrame();
        Assert.Equal((0f, true, "bg pause"), (f.H.Engine.Clock.TimeScale, audio.Paused, f.H.Sink.Messages.Last()));

        // Driving through it again finds the flag set.
        f.H.Sink.Clear();
        // The repeat stops after "gift 1": no dialog message and no second save.
        trigger.RunTriggerEnter(f.Driver("thePlayer"));
        Assert.Equal(["on trigger", "going to show dialog", "gift 1"], f.H.Sink.Messages);

        f.The<GiftManager>().DismissDialog();
        Assert.Equal((1f, false), (f.H.Engine.Clock.TimeScale, audio.Paused));
        Assert.False(GiftManager.dialogGift[0]!.ActiveSelf);
        Assert.Empty(ShownSpots(f));
    }

    [Fact]
    public void Gifts_are_found_only_in_order()
    {
        // The triggers are called directly although both spots are hidden, so this tests the order
        // check made on contact, not just the hiding. Gift 2 needs gift 1, and gift 3 needs gift
        // 2.
        using var f = Race("map2", false, false, false);
        Spot(f, false, 1).GetComponent<GiftCollider>()!.RunTriggerEnter(f.Driver("thePlayer"));
        Spot(f, true, 4).GetComponent<GiftCollider>()!.RunTriggerEnter(f.Driver("thePlayer"));

        Assert.All(f.Game.gifts, g => Assert.False(g.IsWon));
        Assert.Empty(f.H.SavedKeys());
        Assert.All(f.The<GiftManager>().dialog, d => Assert.False(d!.ActiveSelf));
    }

    [Fact]
    public void Gift_three_with_another_car_shows_the_wrong_car_dialog_pauses_and_comes_back_next_race()
    {
        using var f = Race("map2", true, true, false, car: "car_4");
        var spot = Spot(f, true, 4);
        spot.GetComponent<GiftCollider>()!.RunTriggerEnter(f.Driver("thePlayer"));

        Assert.Contains("dialog gift 3 wrong showing", f.H.Sink.Messages);
        // Dialog indices do not follow gift numbers: 0 is for gift 1, 1 for the final gift and 2
        // for the wrong car.
        Assert.True(GiftManager.dialogGift![2]!.ActiveSelf);
        Assert.False(f.Game.gifts[2].IsWon);
        Assert.Empty(f.H.SavedKeys());
        for (int i = 0; i < 50; i++) f.H.Engine.RunFrame();
        Assert.Equal(0f, f.H.Engine.Clock.TimeScale);

        // Dismissing hides the spot for the rest of this race. The gift stays unwon and unsaved,
        // so loading the track again brings the spot back.
        f.The<GiftManager>().DismissDialog();
        Assert.False(spot.ActiveSelf);
        Assert.False(GiftManager.dialogGift[2]!.ActiveSelf);

        f.Open("map2");
        Assert.Equal(["giftSpot_3_4"], ShownSpots(f));
    }

    [Fact]
    public void Gift_three_with_car_2_is_the_final_gift()
    {
        using var f = Race("map2", true, true, false, car: "car_2");
        Spot(f, true, 4).GetComponent<GiftCollider>()!.RunTriggerEnter(f.Driver("thePlayer"));

        Assert.Contains("dialog gift 3 showing", f.H.Sink.Messages);
        Assert.True(GiftManager.dialogGift![1]!.ActiveSelf);
        Assert.True(Gift.getFromLocally()![2].IsWon);
    }

    [Fact]
    public void Closing_the_dialog_before_the_freeze_cancels_it_and_a_player_without_sound_keeps_it_off()
    {
        using var f = Race("map1", false, false, false);
        f.Player.IsSoundOn = false;
        var audio = f.H.Engine.RequireSystem<AudioSystem>();
        // Starts from the state of a player with sound off, so the last assertion can show that
        // closing the dialog does not resume the audio.
        audio.Paused = true;
        Spot(f, false, 3).GetComponent<GiftCollider>()!.RunTriggerEnter(f.Driver("thePlayer"));
        // One frame is far short of the freeze, so the dialog closes while the freeze is still
        // pending. The 60 frames that follow run past the moment it would have struck.
        f.H.Engine.RunFrame();

        f.The<GiftManager>().DismissDialog();
        for (int i = 0; i < 60; i++) f.H.Engine.RunFrame();

        Assert.Equal(1f, f.H.Engine.Clock.TimeScale);
        Assert.DoesNotContain("bg pause", f.H.Sink.Messages);
        Assert.True(audio.Paused);
    }

    [Fact]
    public void A_spot_built_for_a_track_is_a_hidden_trigger_that_the_players_car_finds_by_driving_into_it()
    {
        using var f = Race("map1", false, false, false);
        var world = f.H.Engine.AddSystem(new Racer.Platform.Physics.PhysicsWorld());
        var spot = Spot(f, false, 3);
        var car = f.H.Engine.CreateObject("playerCar");
        car.Tag = "thePlayer";
        // Starts 8 m short of the spot. At 12 m/s the car covers 0.2 m a frame, so even its centre
        // arrives after about 40 frames, within the limit of 60.
        car.Position = spot.Position + new System.Numerics.Vector3(0, 0, -8);
        // There is no road in this scene, so gravity would pull the car below the spot before it
        // arrived.
        var body = car.AddComponent<Racer.Platform.Physics.RigidBody>(b => b.AffectedByGravity = false);
        // The collider sits on a child while the tag and the body are on the parent, so the find
        // depends on the trigger looking up from the collider to the car.
        f.H.Engine.CreateObject("chassis", car).AddComponent<Racer.Platform.Physics.BoxCollider>(c => c.Size = new System.Numerics.Vector3(1.8f, 1f, 4f));
        f.H.Engine.RunFrame();
        body.Velocity = new System.Numerics.Vector3(0, 0, 12);

        for (int i = 0; i < 60 && !f.Game.gifts[0].IsWon; i++) f.H.Engine.RunFrame();

        Assert.True(f.Game.gifts[0].IsWon);
        Assert.Contains("dialog gift 1 showing", f.H.Sink.Messages);
        world.Dispose();
    }

    [Fact]
    public void The_spots_of_a_real_track_get_their_gifts_and_only_the_next_gift_shows()
    {
        // Sets up by hand instead of through Race, because the spots here come from the track's
        // own content.
        using var f = new GarageFixture();
        (f.Game.gifts[0].IsWon, f.Game.gifts[1].IsWon, f.Game.gifts[2].IsWon) = (true, false, false);
        f.Game.gifts[1].GiftLocationIndex = 2;
        f.Player.DefaultMap = f.Player.Maps![1];
        f.H.Engine.Scenes.Register("track", scene =>
        {
            // The content has to be built first, since Attach takes its two lists of spots from
            // the result.
            var t = Racer.Game.Content.Tracks.TrackContent.Build(scene, "map2")!;
            GiftSpots.Attach(scene, "map2", t.GiftSpots, t.GiftSpots2);
        });
        f.Open("track");

        var manager = f.The<GiftManager>();
        Assert.Equal((5, 5), (manager.gameObjects.Length, manager.gameObjects2.Length));
        // Pairs each spot with its index and keeps the indices of the active ones; the answer is
        // just the GiftLocationIndex set above.
        Assert.Equal([2], manager.gameObjects.Select((o, k) => (o, k)).Where(p => p.o!.ActiveSelf).Select(p => p.k));
        Assert.All(manager.gameObjects2, o => Assert.False(o!.ActiveSelf));
        Assert.Equal([2, 2, 2, 2, 2], manager.gameObjects.Select(o => o!.GetComponent<GiftCollider>()!.type));
        Assert.All(manager.gameObjects2, o => Assert.Equal(3, o!.GetComponent<GiftCollider>()!.type));
    }

    [Theory]
    [InlineData(false, false, false, "keep")]
    [InlineData(true, false, false, "you\u2019ve found the 1st Secret gift Out of 3!")]
    [InlineData(true, true, false, "you\u2019ve found the 2nd Secret gift Out of 3!")]
    [InlineData(true, true, true, "you found the FINAL Secret gift!")]
    public void The_menu_dialog_shows_an_icon_per_found_gift_and_the_status_line(bool w1, bool w2, bool w3, string status)
    {
        using var f = new GarageFixture();
        (f.Game.gifts[0].IsWon, f.Game.gifts[1].IsWon, f.Game.gifts[2].IsWon) = (w1, w2, w3);
        // Filled by the scene's build callback, so it stays null until Open loads the menu.
        GiftDialogViewBtn? view = null;
        f.H.Engine.Scenes.Register("menu", scene => view = GiftDialog.Build(scene, null));
        f.Open("menu");
        // The "keep" row prescribes no wording: with no gift found, the expected text is whatever
        // the view holds once opened.
        if (status == "keep") status = view!.status_txt!.Text;

        Assert.False(view!.dialog!.ActiveSelf);
        Assert.Equal([w1, w2, w3], view.icons.Select(i => i!.ActiveSelf));
        Assert.Equal(status, view.status_txt!.Text);
        view.showDialog();
        Assert.True(view.dialog.ActiveSelf);
        f.H.Engine.Find("giftCloseBtn")!.GetComponent<Button>()!.SimulateClick();
        Assert.False(view.dialog.ActiveSelf);
    }
}
