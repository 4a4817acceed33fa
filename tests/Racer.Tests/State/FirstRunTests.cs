/*
 * Checks what Game.init builds, saves and logs, from an empty store through complete and partly
 * deleted ones. Each section (maps, cars, player, gifts) is read if it is stored and otherwise
 * built and saved, so the tests run init, alter the store, clear the sink and run init again to
 * see which sections were written. The last tests cover the seeded gift spots, the reward
 * constants and GameRuntime.Reset, which clears the static state that would otherwise leak from
 * one test to the next.
 */
namespace Racer.Tests.State;

// Inside the namespace, so that "Game" means the class and not the namespace Racer.Game.
using Racer.Game;
using Racer.Game.State;

/// <summary>
/// Shares a collection with the other tests that use the static game instances, so that they run
/// one after another.
/// </summary>
[Collection("GameStatics")]
public class FirstRunTests
{
    [Fact]
    public void Fresh_store_init_writes_the_five_values_in_order_and_builds_the_first_run_state()
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        Assert.Null(g.player);
        Assert.Same(g, Game.getInstance());

        g.init();

        // Cars are saved twice because giving the new player its cars unlocks them in the
        // catalogue, which must then be stored again. The player comes after that save.
        Assert.Equal(["mapsJSON", "carJSON", "carJSON", "playerJSON", "giftJSON"], h.SavedKeys());
        // The first car save is the locked catalogue, the second the one with the two owned cars unlocked.
        var firstCars = JsonHelper.FromJson<Car>(h.SavedText("carJSON", 0))!;
        Assert.All(firstCars, c => Assert.True(c.IsLocked));
        var secondCars = JsonHelper.FromJson<Car>(h.SavedText("carJSON", 1))!;
        // False marks the two cars given to the player, at indexes 0 and 3.
        Assert.Equal([false, true, true, false, true, true, true], secondCars.Select(c => c.IsLocked));

        Assert.Equal(2, g.maps.Length);
        Assert.Equal(["Wild Ruins", "Colombo Dash"], g.maps.Select(m => m.Name));
        Assert.Equal([200.2, 300.2], g.maps.Select(m => m.Price));
        Assert.Equal(["map1", "map2"], g.maps.Select(m => m.Scene_name));
        Assert.All(g.maps, m =>
        {
            Assert.NotNull(m.Img);
            Assert.Equal(10, m.Levels!.Length);
            Assert.Equal(Enumerable.Range(0, 10), m.Levels.Select(l => l.Level_no));
            // Levels are numbered from 0, yet the one open at the start is number 1, the second in
            // the array.
            Assert.Equal([1], m.Levels.Where(l => !l.IsLock).Select(l => l.Level_no));
            Assert.Equal("level 3", m.Levels[3].Level_name);
        });
        Assert.Same(g.levels_m1, g.maps[0].Levels);
        Assert.Same(g.levels_m2, g.maps[1].Levels);

        Assert.Equal(7, g.cars.Length);
        Assert.Equal([0, 3], Enumerable.Range(0, 7).Where(i => !g.cars[i].IsLocked));
        Assert.Equal(["car_1", "car_2", "car_3", "car_4", "car_5", "car_6", "car_7"], g.cars.Select(c => c.PrefabPath));
        // Handling is compared as text, so "1.300" and "1.3" are different values; a numeric type
        // would lose that difference.
        Assert.Equal(["1.280", "3.11", "1.300", "1.3", "1.100", "1.275", "1.100"], g.cars.Select(c => c.Handling));
        Assert.Equal("8.0", g.cars[4].Accelaration);

        Assert.Equal(3, g.gifts.Length);
        Assert.Equal([1, 2, 3], g.gifts.Select(x => x.Num));
        Assert.Equal(["map1", "map2", "map3"], g.gifts.Select(x => x.Map));
        Assert.Equal([true, false, false], g.gifts.Select(x => x.IsShow));
        Assert.All(g.gifts, x => Assert.False(x.IsWon));
        Assert.All(g.gifts, x => Assert.InRange(x.GiftLocationIndex, 0, 4));

        var p = g.player!;
        Assert.Equal(("player001", "Quolamber", 0, 0, 0, 1, true, 0), (p.Id, p.Name, p.Coins, p.Gems, p.Score, p.Level, p.IsSoundOn, p.AdViewCount));
        Assert.Null(p.DefaultMap);
        Assert.Null(p.Levels);
        // On a first run the player refers to the catalogue's own objects, so a change to a car
        // shows in both places. That ends once the player is read back from the store.
        Assert.Same(g.cars[0], p.DefaultCar);
        Assert.Same(g.cars[0], p.Cars![0]);
        Assert.Same(g.cars[3], p.Cars[1]);
        Assert.Equal(["Muscle Coupe", "Lancer Box"], p.Cars.Select(c => c.Name));
        Assert.Same(g.maps[0], p.Maps![0]);
        Assert.Same(g.maps[1], p.Maps[1]);

        var lines = h.Sink.Messages.ToList();
        Assert.Equal("Null", lines[0]);
        // The range holds 25 lines: for each map one "in" line, ten levels and one total, which
        // makes 24, and then the map count "2". The two totals are spaced differently, "110"
        // against "2 10", and the text is matched exactly.
        Assert.Equal(["in 0", .. Enumerable.Range(0, 10).Select(k => "level " + k), "tot level in map 110",
                      "in 1", .. Enumerable.Range(0, 10).Select(k => "level " + k), "tot level in map 2 10", "2"], lines[1..26]);
        // The filter keeps order, so this also proves that the car count is logged once before the
        // maps line and once after it.
        Assert.Equal(["7", "Quolamber have 2 maps", "7"], lines.Where(l => l is "7" || l.EndsWith(" maps", StringComparison.Ordinal)));
        Assert.Contains("Quolamber have 2 cars", lines);
        Assert.Empty(h.Sink.Warnings);
    }

    [Fact]
    public void Complete_store_init_reads_every_section_and_writes_nothing()
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        g.init();
        var stored = GameHarness.Keys.ToDictionary(k => k, k => h.Store.Get(k));
        // Clearing the sink also empties what SavedKeys reports; otherwise the five saves of the
        // first init would still be listed.
        h.Sink.Clear();

        g.init();

        Assert.Empty(h.SavedKeys());
        // Each " read!" message is reduced to the key it starts with, which gives the order of
        // reading: maps, cars, player, gifts.
        Assert.Equal(["mapsJSON", "carJSON", "playerJSON", "giftJSON"],
            h.Sink.Messages.Where(m => m.EndsWith(" read!", StringComparison.Ordinal))
                .Select(m => GameHarness.Keys.First(k => m.StartsWith(k, StringComparison.Ordinal))));
        foreach (var key in GameHarness.Keys) Assert.Equal(stored[key], h.Store.Get(key));

        // A player read back holds copies, no longer shared with the catalogue.
        Assert.NotSame(g.cars[0], g.player!.DefaultCar);
        g.cars[1].IsLocked = false;
        Assert.Equal(200.2, g.player.Maps![0].Price);
        Assert.Equal(10, g.player.Maps[0].Levels!.Length);
        Assert.Equal("Muscle Coupe", g.player.DefaultCar!.Name);
    }

    [Fact]
    public void Only_the_gifts_deleted_start_over_with_new_spots_and_nothing_else_is_written()
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        g.init();
        // A won gift is saved before the deletion, so that gifts surviving from the old run would
        // show up below as IsWon.
        g.gifts[0].IsWon = true;
        Gift.saveLocally(g.gifts);
        Gift.removeFromLocally();
        Assert.Null(h.Store.Get("giftJSON"));
        h.Sink.Clear();

        g.init();

        Assert.Equal(["giftJSON"], h.SavedKeys());
        Assert.All(g.gifts, x => Assert.False(x.IsWon));
        Assert.All(g.gifts, x => Assert.InRange(x.GiftLocationIndex, 0, 4));
    }

    [Fact]
    public void A_missing_player_with_a_stored_catalogue_takes_car_0_and_keeps_earlier_unlocks()
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        g.init();
        g.cars[2].IsLocked = false;
        Car.saveLocally(g.cars);
        Player.removeFromLocally();
        h.Sink.Clear();

        g.init();

        // The stored catalogue is kept, so there is no save of an all-locked one first: cars are
        // saved once, after the unlocking, and then the player.
        Assert.Equal(["carJSON", "playerJSON"], h.SavedKeys());
        // Car 2 was unlocked earlier, and 0 and 3 are opened for the new player. Car 2 is not
        // among the player's cars below, so an unlocked car is not necessarily an owned one.
        Assert.Equal([0, 2, 3], Enumerable.Range(0, 7).Where(i => !g.cars[i].IsLocked));
        Assert.Same(g.cars[0], g.player!.DefaultCar);
        Assert.Equal(["Muscle Coupe", "Lancer Box"], g.player.Cars!.Select(c => c.Name));
    }

    [Fact]
    public void Gift_spots_come_from_the_engines_seeded_generators()
    {
        // Each call starts and disposes its own harness, so the seed is the one thing that differs
        // between runs.
        int[] Spots(int seed)
        {
            using var h = new GameHarness(seed: seed);
            Game.getInstance().init();
            return Game.getInstance().gifts.Select(x => x.GiftLocationIndex).ToArray();
        }
        Assert.Equal(Spots(11), Spots(11));
        // Twelve seeds with 3 gifts each give 36 spots, which must cover all five values. The
        // seeds are fixed, so the result repeats; a change in how or when numbers are drawn could
        // call for other seeds.
        var seen = Enumerable.Range(0, 12).SelectMany(Spots).Distinct().Order().ToArray();
        Assert.Equal([0, 1, 2, 3, 4], seen);
    }

    [Fact]
    public void GameSystem_holds_the_reward_constants_in_one_instance()
    {
        GameRuntime.Reset();
        var s = GameSystem.getInstance();
        Assert.Same(s, GameSystem.getInstance());
        Assert.Equal((500, 3, 300, 100, 5),
            (s.defaultWinCoinsPlace_1, s.defaultWinAdGems, s.defaultWinCoinsPlace_2, s.defaultWinCoinsPlace_3, s.defaultAdWonGems));
    }

    [Fact]
    public void The_reset_point_finds_every_class_with_class_wide_fields_and_clears_them()
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        g.init();
        var system = GameSystem.getInstance();
        // These fields are set to something other than null first, so that the null checks after
        // Reset prove they were cleared.
        loadSinglePlayDetais.textsNew = [];
        loadSinglePlayDetais.g = g;

        GameRuntime.Reset();

        Assert.NotSame(g, Game.getInstance());
        Assert.Null(Game.getInstance().player);
        Assert.NotSame(system, GameSystem.getInstance());
        Assert.Null(loadSinglePlayDetais.textsNew);
        Assert.Null(loadSinglePlayDetais.g);
        Assert.Null(GameRuntime.Store);
        Assert.Null(GameRuntime.Engine);
        // The set given first is the required part: ResetClasses must contain these four and may
        // contain more.
        Assert.Superset(new HashSet<Type> { typeof(Game), typeof(GameSystem), typeof(loadSinglePlayDetais), typeof(GameRuntime) },
            GameRuntime.ResetClasses().ToHashSet());

        // Every class-wide field of the game that is not a constant belongs to a class with a reset method.
        var resettable = GameRuntime.ResetClasses().ToHashSet();
        // Looks through the game's assembly for static fields that can be reassigned and reports
        // the declaring class if it has no reset. Constants, readonly fields and names containing
        // '<', such as the backing field of an auto-property, are passed over, so state held in
        // those is not covered here. A new class with a plain static field fails this test, by
        // name, until ResetClasses includes it.
        var unreset = typeof(GameRuntime).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .Where(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly)
                .Any(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<')))
            .Where(t => !resettable.Contains(t))
            .Select(t => t.FullName);
        Assert.Empty(unreset);
    }
}
