/*
 * Starts the game on SQLite stores that were damaged, reshaped or locked beforehand, and checks
 * what is loaded, kept aside, warned about and saved. Most tests write the file with Raw, open a
 * GameHarness on the same folder and then call init, in that order, because the game must meet the
 * damage when it opens the store. Tests that need a store made by the game run a first harness and
 * call GameRuntime.Reset before touching the file. The game lives in static instances, so the
 * class shares the "GameStatics" collection, whose tests do not run in parallel with each other.
 */
using Microsoft.Data.Sqlite;
using Racer.Platform.Storage;

namespace Racer.Tests.State;

using Racer.Game.State;
using GameRuntime = Racer.Game.GameRuntime;

/// <summary>Stores that a player's disk can really hold: values of other types, tables of other forms, short catalogues, a copy that cannot be kept.</summary>
[Collection("GameStatics")]
public class BadStoreTests
{
    /// <summary>
    /// Runs SQL on the store file behind the game's back, creating the folder and file if needed.
    /// Pooling is off so that disposing the connection really closes the file; a pooled one could
    /// keep it open while the game uses it. The text may hold several statements separated by
    /// semicolons, as one of the schemas below does.
    /// </summary>
    private static void Raw(string folder, string sql, params (string Name, object Value)[] args)
    {
        Directory.CreateDirectory(folder);
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, KeyValueStore.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A readable player whose name and coins differ from those of a newly built one ("Quolamber",
    /// 0 coins), so a test can tell a loaded player from a rebuilt one.
    /// </summary>
    private const string Rich = "{\"id\":\"player001\",\"name\":\"Rich\",\"coins\":100000,\"gems\":5,\"level\":4}";

    /// <summary>
    /// Each row holds the SQLite type, the value, and the player name expected after loading. A
    /// null name means that the value cannot be read as a player and must be kept aside.
    /// </summary>
    public static TheoryData<string, object, string?> NonTextValues() => new()
    {
        { "blob", System.Text.Encoding.UTF8.GetBytes(Rich), "Rich" },  // valid UTF-8 JSON in a BLOB: read as that text
        { "blob", new byte[] { 0xff, 0xfe, 0x00, 0x7b }, null },
        { "integer", 100000L, null },
        { "real", 2.5, null },
    };

    [Theory]
    [MemberData(nameof(NonTextValues))]
    public void A_player_value_not_stored_as_text_is_read_as_its_text_or_kept_aside_with_its_type(string type, object value, string? name)
    {
        var folder = GameHarness.NewFolder();
        // A value column without a type keeps what it is given (in a TEXT column a number would become text).
        Raw(folder, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value)");
        // The cast fixes the type SQLite records for the value: "real" becomes CAST($v AS REAL).
        // The type name is spliced into the text because SQL parameters can stand only for values.
        Raw(folder, $"INSERT INTO prefs VALUES ('playerJSON', CAST($v AS {(type == "blob" ? "BLOB" : type.ToUpperInvariant())}))", ("$v", value));
        using var h = new GameHarness(dataFolder: folder);

        Game.getInstance().init();

        if (name != null)
        {
            Assert.Equal((name, 100000), (Game.getInstance().player!.Name, Game.getInstance().player!.Coins));
            Assert.Empty(h.Store.UnreadableValues());
            return;
        }
        // The recorded type is SQLite's own lower-case name, the same string that built the cast
        // above.
        Assert.Equal([type], h.Store.UnreadableTypes());
        Assert.Contains(h.Sink.Warnings, w => w.StartsWith("playerJSON holds", StringComparison.Ordinal) && w.Contains(type) && w.Contains("copy was kept"));
        Assert.Equal("Quolamber", Game.getInstance().player!.Name); // rebuilt, the old value kept aside
    }

    [Fact]
    public void When_the_copy_cannot_be_kept_the_value_is_not_saved_over_that_run_and_it_is_warned_once()
    {
        var folder = GameHarness.NewFolder();
        new GameHarness(dataFolder: folder); // a store made by the game; the next harness closes it
        GameRuntime.Reset();
        // Cutting ten characters removes "level":4} and leaves text that ends in a comma with no
        // closing brace, so it cannot be parsed. The plain INSERT works because the first harness
        // never called init, so no player row exists yet.
        Raw(folder, "INSERT INTO prefs VALUES ('playerJSON', $v)", ("$v", Rich[..^10]));
        // The table of kept values is damaged: a view cannot take the copy.
        Raw(folder, "DROP TABLE unreadable");
        // The view offers the columns key, value, found_at and type under the table's name, but
        // SQLite refuses an INSERT into a view that has no trigger for it.
        Raw(folder, "CREATE VIEW unreadable AS SELECT 1 AS key, 2 AS value, 3 AS found_at, 4 AS type");
        using var h = new GameHarness(dataFolder: folder);

        Game.getInstance().init();
        Game.getInstance().init(); // the main menu starts again
        // init still builds a player in memory, but saving it must report false: the torn text is
        // the sole copy of the old data, and a save would destroy it.
        Assert.False(Player.saveLocally(Game.getInstance().player!));

        Assert.Equal(Rich[..^10], h.Store.Get("playerJSON"));
        // Single proves that the second init did not repeat the warning.
        var warning = Assert.Single(h.Sink.Warnings, w => w.StartsWith("playerJSON", StringComparison.Ordinal));
        Assert.Contains("could not be kept", warning);
        Assert.Contains("not saved over", warning);
        Assert.DoesNotContain("playerJSON", h.SavedKeys());
    }

    /// <summary>
    /// Every schema can be opened by SQLite but does not fit a store with one value per key. In the
    /// last one the key is unique only together with the value, so the same key could appear twice.
    /// </summary>
    public static TheoryData<string> OtherSchemas() => new()
    {
        "CREATE TABLE prefs(key TEXT, value TEXT)",                                  // no primary key
        "CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT, owner TEXT NOT NULL)", // a column no save fills
        "CREATE TABLE prefs(name TEXT PRIMARY KEY, data TEXT)",                      // other names
        "CREATE TABLE t(key TEXT PRIMARY KEY, value TEXT); CREATE VIEW prefs AS SELECT * FROM t",
        "CREATE TABLE prefs(key TEXT NOT NULL, value TEXT, PRIMARY KEY(key, value))",
    };

    [Theory]
    [MemberData(nameof(OtherSchemas))]
    public void A_prefs_table_of_another_form_is_moved_aside_named_in_a_warning_and_saves_then_land(string schema)
    {
        var folder = GameHarness.NewFolder();
        Raw(folder, schema);
        using var h = new GameHarness(dataFolder: folder);

        Assert.NotNull(h.Store.MovedAside);
        Assert.True(File.Exists(h.Store.MovedAside));
        Assert.Contains(h.Sink.Warnings, w => w.Contains(Path.GetFileName(h.Store.MovedAside!)) && w.Contains("prefs"));
        Game.getInstance().init();
        Game.getInstance().player!.Coins = 620;
        Assert.True(Player.saveLocally(Game.getInstance().player!));
        // The space after the colon is part of the saved form; a change to compact JSON output
        // would break this check although the coins were right.
        Assert.Contains("\"coins\": 620", h.Store.Get("playerJSON"));
    }

    /// <summary>
    /// A full catalogue has 7 cars, 2 maps and 3 gifts, so each count here is too small, and 0
    /// covers an array that is present but empty.
    /// </summary>
    [Theory]
    [InlineData("carJSON", 3)]
    [InlineData("carJSON", 0)]
    [InlineData("mapsJSON", 1)]
    [InlineData("giftJSON", 2)]
    public void A_short_catalogue_with_no_player_is_kept_aside_rebuilt_and_the_start_up_goes_on(string key, int entries)
    {
        var folder = GameHarness.NewFolder();
        new GameHarness(dataFolder: folder);
        Game.getInstance().init();
        GameRuntime.Reset();
        string full = ReadRaw(folder, key);
        string shortened = ShortenItems(full, entries);
        Raw(folder, "UPDATE prefs SET value = $v WHERE key = $k", ("$v", shortened), ("$k", key));
        // Without a stored player, init must build one from the catalogue, taking cars 0 and 3 and
        // both maps. A list cut to 3 cars has no index 3, so the catalogue must be rebuilt before
        // the player.
        Raw(folder, "DELETE FROM prefs WHERE key = 'playerJSON'");
        using var h = new GameHarness(dataFolder: folder);

        Game.getInstance().init();

        var g = Game.getInstance();
        Assert.Equal((7, 2, 3), (g.cars.Length, g.maps.Length, g.gifts.Length));
        Assert.Equal("Quolamber", g.player!.Name);
        Assert.Equal(shortened, Assert.Single(h.Store.UnreadableValues()).Value);
        Assert.Contains(key, h.SavedKeys());
    }

    [Fact]
    public void A_catalogue_rebuilt_all_locked_unlocks_the_cars_the_player_owns_and_never_sells_one_again()
    {
        var folder = GameHarness.NewFolder();
        new GameHarness(dataFolder: folder);
        var g0 = Game.getInstance();
        g0.init();
        // The player owns cars 0 and 3 from the first run and now car 1. Just the player is saved
        // below, so ownership survives in that record alone once the car catalogue is torn.
        g0.player!.Cars = [.. g0.player.Cars!, g0.cars[1]];
        g0.cars[1].IsLocked = false;
        Player.saveLocally(g0.player);
        GameRuntime.Reset();
        Raw(folder, "UPDATE prefs SET value = 'torn' WHERE key = 'carJSON'");
        using var h = new GameHarness(dataFolder: folder);

        var g = Game.getInstance();
        g.init();

        // Cars 0, 1 and 3 are open because the player owns them; the rest keep the rebuilt
        // catalogue's lock.
        Assert.Equal([false, false, true, false, true, true, true], g.cars.Select(c => c.IsLocked));
        Assert.False(Car.getFromLocally()![1].IsLocked); // saved so
    }

    [Fact]
    public void A_store_another_program_holds_says_so_at_start_and_in_play_saves_wait_then_land()
    {
        var folder = GameHarness.NewFolder();
        new GameHarness(dataFolder: folder);
        Game.getInstance().init();
        GameRuntime.Reset();

        // Locked for reading and writing alike: the game cannot even look inside, and says why.
        using (var exclusive = new SqliteConnection($"Data Source={Path.Combine(folder, KeyValueStore.FileName)};Pooling=False"))
        {
            exclusive.Open();
            using var cmd = exclusive.CreateCommand();
            // The locking mode takes no lock until the file is next read or written, which the
            // statements after it do. The UPDATE leaves the value as it was.
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE key = 'giftJSON';";
            cmd.ExecuteNonQuery();
            var blocked = new GameHarness(start: false, dataFolder: folder);
            Assert.False(GameRuntime.TryStart(blocked.Engine, folder, blocked.Log, out var error));
            Assert.Contains("in use by another program", error);
            Assert.DoesNotContain("cannot be written", error);
            // In exclusive locking mode the end of the transaction does not free the file; closing
            // the connection at the end of this block does, before the next harness opens the
            // store.
            cmd.CommandText = "ROLLBACK";
            cmd.ExecuteNonQuery();
        }

        using var h = new GameHarness(dataFolder: folder);
        var g = Game.getInstance();
        g.init();
        using var other = new SqliteConnection($"Data Source={Path.Combine(folder, KeyValueStore.FileName)};Pooling=False");
        other.Open();
        var tx = other.BeginTransaction(); // holds the write lock, as sqlite3 in another window would
        g.player!.Coins = 777;
        // True here means that the save was accepted, not that it is on disk: it waits while the
        // other connection holds the write lock.
        Assert.True(Player.saveLocally(g.player));
        for (int i = 0; i < 40; i++) h.Engine.RunFrame();
        Assert.True(h.Store.HasWaitingSaves);
        Assert.Single(h.Sink.Warnings, w => w.Contains("in use by another program"));

        tx.Rollback();
        for (int i = 0; i < 20; i++) h.Engine.RunFrame(); // the frame loop tries again every few frames
        Assert.False(h.Store.HasWaitingSaves);
        using var read = other.CreateCommand();
        // Reading through the other connection shows what is in the file, not what the game holds
        // in memory.
        read.CommandText = "SELECT value FROM prefs WHERE key = 'playerJSON'";
        Assert.Contains("\"coins\": 777", (string)read.ExecuteScalar()!);
    }

    /// <summary>
    /// Reads a value directly from the file. A missing row comes back as null despite the return
    /// type, so ask only for keys that init has written.
    /// </summary>
    private static string ReadRaw(string folder, string key)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, KeyValueStore.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Removes entries from the end, so the first ones keep their order and index: 7 cars cut to 3
    /// leaves cars 0, 1 and 2. A limit at or above the count removes nothing.
    /// </summary>
    private static string ShortenItems(string json, int keep)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        var items = node["Items"]!.AsArray();
        while (items.Count > keep) items.RemoveAt(items.Count - 1);
        return node.ToJsonString();
    }
}
