/*
 * Checks how the buttons of the track screen change the player's default map and its laps, and how
 * a new player gets from the main menu into a race. Each test starts a harness, loads a scene,
 * runs a frame so that its behaviours can act, and then clicks buttons by name. Results are read
 * both from the player in memory and, through Player.getFromLocally, from the stored copy, because
 * not each change is saved. The player hangs on the Game singleton, so the class shares the
 * GameStatics collection.
 */
namespace Racer.Tests.Menus;

using Racer.Game;
using Racer.Game.Menus;
using Racer.Game.State;

[Collection("GameStatics")]
public class RaceSelectionTests
{
    [Fact]
    public void Opening_the_track_screen_chooses_the_first_track_and_the_second_button_the_other_one()
    {
        using var h = MenuHarness.Start();
        var player = Game.getInstance().player!;
        // The second map is chosen beforehand, so finding the first one below proves that opening
        // the screen made the choice.
        player.DefaultMap = player.Maps![1];
        h.Engine.Scenes.LoadNow(GameScenes.TrackSelection);
        h.Engine.RunFrame();
        var chooser = h.Behaviour<ChangeMap>();

        Assert.Same(player.Maps[0], player.DefaultMap);
        Assert.Same(chooser.s1, chooser.image!.Picture);
        Assert.Same(chooser.s1, chooser.centerImage!.Picture);
        Assert.Equal(["Wild Ruins", "1.5KM", "Wild Ruins", "1.5KM"], chooser.texts.Select(t => t!.Text));
        Assert.Contains("Wild Ruins is default map", h.Sink.Messages);
        Assert.Equal("map1", Player.getFromLocally()!.DefaultMap!.Scene_name);

        h.Click("map2Btn");

        Assert.Same(player.Maps[1], player.DefaultMap);
        Assert.Same(chooser.s2, chooser.image.Picture);
        Assert.Same(chooser.s2, chooser.centerImage.Picture);
        Assert.Equal("Colombo Dash", chooser.texts[2]!.Text);
        Assert.Equal("map2", Player.getFromLocally()!.DefaultMap!.Scene_name);
    }

    [Fact]
    public void A_lap_button_sets_the_default_tracks_laps_in_memory_and_changes_nothing_without_one()
    {
        using var h = MenuHarness.Start();
        h.Engine.Scenes.LoadNow(GameScenes.TrackSelection);
        h.Engine.RunFrame();
        var player = Game.getInstance().player!;

        h.Click("lap3Btn");

        Assert.Equal(3, player.DefaultMap!.LapCount);
        Assert.Equal(3, player.Maps![0].LapCount); // the default track is that very entry
        Assert.Equal(0, Player.getFromLocally()!.DefaultMap!.LapCount); // not saved by the button

        player.DefaultMap = null;
        // Called without a default map, this must neither throw nor write to a map; 1 differs from
        // the 3 set above, so a write to the first entry would show.
        h.Behaviour<raceItemClick>().setLapsCount(1);
        Assert.All(player.Maps, m => Assert.NotEqual(1, m.LapCount));
    }

    /// <summary>
    /// Laps before and after the race button: 0 becomes 2, while 3 and 1 are kept. A null stands
    /// for no default map, and the button does not create one.
    /// </summary>
    public static TheoryData<int?, int?> LapFixes() => new()
    {
        { 0, 2 },
        { 3, 3 },
        { 1, 1 },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(LapFixes))]
    public void The_race_button_gives_a_track_without_laps_two_and_always_leaves_the_screen(int? laps, int? expected)
    {
        using var h = MenuHarness.Start();
        // An empty scene under this name ends the test on arrival, with no track load following.
        h.Engine.Scenes.Register(GameScenes.TrackLoading, _ => { });
        h.Engine.Scenes.LoadNow(GameScenes.TrackSelection);
        h.Engine.RunFrame();
        var player = Game.getInstance().player!;
        if (laps is { } n) player.DefaultMap!.LapCount = n;
        else player.DefaultMap = null; // a player who never chose a track

        h.Click("raceBtn");
        h.Engine.RunFrame();

        Assert.Equal(expected, player.DefaultMap?.LapCount);
        Assert.Equal(GameScenes.TrackLoading, h.Engine.CurrentScene.Name);
        Assert.Contains("race clicked", h.Sink.Messages);
    }

    [Fact]
    public void A_new_player_goes_from_the_main_menu_through_the_track_screen_into_the_race()
    {
        // Without the harness setting up the game, the main menu itself has to provide the player,
        // who then has no default map.
        using var h = MenuHarness.Start(initGame: false);
        h.Engine.Scenes.Register("map1", _ => { });
        h.Engine.Scenes.LoadNow(GameScenes.MainMenu);
        h.Engine.RunFrame();
        Assert.Null(Game.getInstance().player!.DefaultMap);

        h.Click("raceBtn");
        h.Engine.RunFrame();
        Assert.Equal(GameScenes.TrackSelection, h.Engine.CurrentScene.Name);
        // Gives the track screen a frame to choose the first track before its race button is
        // clicked.
        h.Engine.RunFrame();
        h.Click("raceBtn");
        h.RunUntil(() => h.Engine.CurrentScene.Name == "map1");

        Assert.Equal(2, Game.getInstance().player!.DefaultMap!.LapCount);
        // Both scenes call their button raceBtn; the two messages show that each was clicked once,
        // in this order.
        Assert.Equal(["play clicked", "race clicked"], h.Sink.Messages.Where(m => m.EndsWith(" clicked", StringComparison.Ordinal)));
    }
}
