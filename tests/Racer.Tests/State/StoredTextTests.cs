/*
 * Fixes how the game's records go to text and back through the key-value store, and what happens
 * when a step fails. Raw text is put into the store and read through getFromLocally, or records
 * are saved with saveLocally and the stored text and log lines are inspected. Three outcomes are
 * kept apart: nothing stored, text that cannot be parsed, which is copied aside, and a read that
 * fails in the database, which blocks later saves of that key. Failures are provoked on the
 * store's own SQLite connection. The tests share the game's static state and so run in one
 * collection.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Racer.Tests.State;

using Racer.Game.State;

[Collection("GameStatics")]
public class StoredTextTests
{
    /// <summary>
    /// Nothing and Unreadable both read as null; they differ in that Unreadable also leaves a kept
    /// copy and a warning.
    /// </summary>
    public enum Reads { Nothing, EmptyArray, ZeroPlayer, Unreadable }

    /// <summary>
    /// Pairs of key and stored text with the expected outcome. The four array keys share one set of
    /// cases, followed by cases where the wrapper is sound but a field has the wrong type.
    /// </summary>
    public static TheoryData<string, string, Reads> StoredValues()
    {
        var data = new TheoryData<string, string, Reads>();
        foreach (var key in new[] { "carJSON", "mapsJSON", "levelJSON", "giftJSON" })
        {
            data.Add(key, "{}", Reads.Nothing);
            data.Add(key, ".json", Reads.Nothing);
            data.Add(key, "", Reads.Nothing);
            data.Add(key, "{ }", Reads.Unreadable);       // passes the placeholder tests, but has no "Items"
            data.Add(key, "{\"items\":[]}", Reads.Unreadable); // an array under another name is not nothing: it is kept
            data.Add(key, "{\"Items\":[]}", Reads.EmptyArray);
            data.Add(key, "{\"Items\":", Reads.Unreadable);
            data.Add(key, "[1,2]", Reads.Unreadable);
            data.Add(key, "{\"Items\":{}}", Reads.Unreadable);
        }
        data.Add("carJSON", "{\"Items\":[{\"price\":\"cheap\"}]}", Reads.Unreadable);
        data.Add("giftJSON", "{\"Items\":[{\"num\":1.5}]}", Reads.Unreadable);
        // For the player "{}" is a record with its fields missing, so it gives a zeroed player,
        // whereas for the array keys the same text counts as nothing.
        data.Add("playerJSON", "{}", Reads.ZeroPlayer);
        data.Add("playerJSON", "{ }", Reads.ZeroPlayer);
        data.Add("playerJSON", ".json", Reads.Nothing);
        data.Add("playerJSON", "", Reads.Nothing);
        data.Add("playerJSON", "null", Reads.Nothing);
        data.Add("playerJSON", "not json at all", Reads.Unreadable);
        data.Add("playerJSON", "{\"coins\":\"lots\"}", Reads.Unreadable);
        data.Add("playerJSON", "{\"cars\":{\"name\":\"x\"}}", Reads.Unreadable);
        data.Add("playerJSON", "[]", Reads.Unreadable);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_stored_value_reads_as_the_rules_say(string key, string value, Reads expected)
    {
        using var h = new GameHarness();
        // The text goes in after the start but before any init, so no default record gets in the
        // way.
        Assert.True(h.Store.Set(key, value));

        object? read = key switch
        {
            "carJSON" => Car.getFromLocally(),
            "mapsJSON" => Map.getFromLocally(),
            "levelJSON" => Level.getFromLocally(),
            "giftJSON" => Gift.getFromLocally(),
            _ => Player.getFromLocally(),
        };

        switch (expected)
        {
            case Reads.Nothing or Reads.Unreadable:
                Assert.Null(read);
                break;
            case Reads.EmptyArray:
                Assert.Empty(Assert.IsAssignableFrom<Array>(read).Cast<object>());
                break;
            case Reads.ZeroPlayer:
                var p = Assert.IsType<Player>(read);
                Assert.Equal((0, 0, 0, 0, false), (p.Coins, p.Gems, p.Level, p.Score, p.IsSoundOn));
                Assert.Null(p.Name);
                break;
        }
        // The null result above cannot tell empty from unreadable; the table of kept values and
        // the warnings can.
        var kept = h.Store.UnreadableValues();
        if (expected == Reads.Unreadable)
        {
            // One row with the very text that was stored, so nothing of the player's data is lost
            // even though it could not be parsed.
            var row = Assert.Single(kept);
            Assert.Equal((key, value), (row.Key, row.Value));
            Assert.True(DateTime.TryParse(row.FoundAt, out _));
            Assert.Contains(h.Sink.Warnings, w => w.StartsWith(key + " holds text that cannot be read", StringComparison.Ordinal) && w.Contains("unreadable"));
        }
        else
        {
            Assert.Empty(kept);
            Assert.Empty(h.Sink.Warnings);
        }
        Assert.Equal(value, h.Store.Get(key)); // reading never changes what is stored
    }

    [Fact]
    public void An_unreadable_player_is_kept_aside_then_rebuilt_and_saved()
    {
        using var h = new GameHarness();
        // Cut off in the middle of a record, as a half-written value would be.
        h.Store.Set("playerJSON", "{\"coins\": 12, \"name\": ");

        Game.getInstance().init();

        Assert.Equal("Quolamber", Game.getInstance().player!.Name);
        Assert.Equal("{\"coins\": 12, \"name\": ", Assert.Single(h.Store.UnreadableValues()).Value);
        Assert.Contains("playerJSON", h.SavedKeys());
    }

    [Fact]
    public void Records_are_written_field_by_field_in_declaration_order_pretty_and_read_back_unchanged()
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        g.init();
        var p = g.player!;
        // This map has a price with a fraction and ten levels, which exercises number formatting
        // and nested arrays below.
        p.DefaultMap = g.maps[1];
        p.Coins = 1234;
        // Letters outside ASCII, quotes and angle brackets are characters that JSON writers may
        // escape; the name has to come back equal.
        p.Name = "Zoë \"Z\" <fast>";
        Player.saveLocally(p);

        string text = h.Store.Get("playerJSON")!;
        Assert.Contains("\n", text);
        using (var doc = JsonDocument.Parse(text))
        {
            // The sequences are compared in order, so moving, renaming or adding a field in the
            // record changes the stored format and fails here.
            Assert.Equal(["id", "name", "img", "coins", "gems", "score", "doneLevels", "level", "cars", "defaultCar",
                          "maps", "defaultMap", "levels", "adViewCount", "isSoundOn"],
                doc.RootElement.EnumerateObject().Select(m => m.Name));
            // Null fields are written out as null and not left out.
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("img").ValueKind);
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("levels").ValueKind);
            Assert.Equal(["price", "priceGem", "prefabPath", "name", "topSpeed", "accelaration", "handling", "isLocked"],
                doc.RootElement.GetProperty("defaultCar").EnumerateObject().Select(m => m.Name));
            // The raw text shows the digits as stored; a parsed number would hide a longer form of
            // the same value.
            Assert.Equal("300.2", doc.RootElement.GetProperty("defaultMap").GetProperty("price").GetRawText());
        }

        var back = Player.getFromLocally()!;
        Assert.Equal(p.Name, back.Name);
        Assert.Equal(1234, back.Coins);
        Assert.Equal(300.2, back.DefaultMap!.Price);
        Assert.Equal("Colombo Dash", back.DefaultMap.Name);
        Assert.Equal(10, back.DefaultMap.Levels!.Length);
        Assert.Null(back.Img);
        Assert.Null(back.Levels);
        Assert.Equal("1.280", back.DefaultCar!.Handling);
        // Writing the record that was read gives the stored text again, character for character,
        // so a round trip loses nothing the format holds.
        Assert.Equal(text, RecordJsonOf(back));

        Assert.DoesNotContain('\n', JsonHelper.ToJson(g.cars));
        Assert.Contains('\n', JsonHelper.ToJson(g.cars, true));
    }

    /// <summary>
    /// Uses the indented form, the one saveLocally stores, so the two texts can be compared
    /// directly.
    /// </summary>
    private static string RecordJsonOf(Player p) => Racer.Platform.Storage.RecordJson.Write(p, true);

    [Fact]
    public void Saving_an_array_logs_its_count_then_the_saved_line_and_the_player_only_the_saved_line()
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        g.init();
        // init writes log lines of its own; clearing them leaves only the lines of the two saves
        // below.
        h.Sink.Clear();

        Car.saveLocally(g.cars);
        Player.saveLocally(g.player!);

        var lines = h.Sink.Messages.ToList();
        Assert.Equal(3, lines.Count);
        // The count of cars, logged on its own line before the array is saved. The player is a
        // single record and has no such line, which makes three lines in all.
        Assert.Equal("7", lines[0]);
        Assert.Equal("carJSON" + JsonHelper.ToJson(g.cars, true) + " saved!", lines[1]);
        Assert.Equal("playerJSON" + h.Store.Get("playerJSON") + " saved!", lines[2]);
    }

    /// <summary>
    /// "full" stops the database from growing, "read-only" refuses writes altogether.
    /// </summary>
    public static TheoryData<string> WaysToFail() => new() { "full", "read-only" };

    [Theory]
    [MemberData(nameof(WaysToFail))]
    public void A_save_that_fails_keeps_the_previous_value_warns_and_the_game_goes_on(string way)
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        g.init();
        string before = h.Store.Get("playerJSON")!;
        using (var cmd = h.Store.Connection.CreateCommand())
        {
            // Both settings belong to a connection, so they must be made on the store's own.
            // Capping the pages at the present count leaves the existing data readable but gives a
            // larger value no room.
            cmd.CommandText = way == "full"
                ? "PRAGMA max_page_count = " + PageCount(h.Store.Connection)
                : "PRAGMA query_only = 1";
            cmd.ExecuteNonQuery();
        }
        h.Sink.Clear();

        g.player!.Name = new string('n', 200_000); // needs pages the full database does not have
        Player.saveLocally(g.player);

        // The failed save must leave the earlier text whole, neither cut short nor removed.
        Assert.Equal(before, h.Store.Get("playerJSON"));
        Assert.DoesNotContain(h.Sink.Messages, m => m.EndsWith(" saved!", StringComparison.Ordinal));
        Assert.Contains(h.Sink.Warnings, w => w.StartsWith("playerJSON could not be saved; the previous value stays", StringComparison.Ordinal));

        // The failure was one save's: once there is room again the next save goes through.
        using (var cmd = h.Store.Connection.CreateCommand())
        {
            cmd.CommandText = way == "full" ? "PRAGMA max_page_count = 1073741823" : "PRAGMA query_only = 0";
            cmd.ExecuteNonQuery();
        }
        g.player.Name = "Back";
        Player.saveLocally(g.player);
        Assert.Equal("Back", Player.getFromLocally()!.Name);
    }

    /// <summary>
    /// SQLite integers arrive as boxed long values, so the cast must be to long; a cast to int
    /// would throw.
    /// </summary>
    private static long PageCount(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA page_count";
        return (long)cmd.ExecuteScalar()!;
    }
}

/// <summary>
/// Separates a read that fails from a read that finds nothing. After a failed read the game goes on
/// with a default player, and the store must refuse to save that player over progress it could not
/// see. A later read that works lifts the refusal.
/// </summary>
[Collection("GameStatics")]
public class UnreadableStoreTests
{
    [Fact]
    public void A_key_that_could_not_be_read_is_not_overwritten_with_defaults_until_a_read_works()
    {
        using var h = new GameHarness();
        var g = Game.getInstance();
        g.init();
        g.player!.Coins = 5000;
        Player.saveLocally(g.player);
        string progress = h.Store.Get("playerJSON")!;
        h.Sink.Clear();

        // Every statement of the store is cut short while the menu starts: the reads fail, which is
        // not the same as finding nothing.
        SQLitePCL.raw.sqlite3_progress_handler(h.Store.Connection.Handle, 1, _ => 1, null);
        // The handler is called after each virtual machine instruction and returns 1, which makes
        // SQLite interrupt the statement.
        g.init();
        // A null handler removes the interruption, so the refused save further down is due to the
        // earlier failed read and not to a database that still fails.
        SQLitePCL.raw.sqlite3_progress_handler(h.Store.Connection.Handle, 0, null, null);
        Assert.Contains(h.Sink.Warnings, w => w.StartsWith("playerJSON could not be read", StringComparison.Ordinal));

        Assert.Equal("Quolamber", g.player!.Name);
        // The rebuilt player has no coins while the store still holds 5000; saving it now would
        // wipe them out.
        Assert.Equal(0, g.player.Coins);
        Player.saveLocally(g.player); // say, after a race with the rebuilt player
        Assert.Equal(progress, h.Store.Get("playerJSON"));
        Assert.Contains(h.Sink.Warnings, w => w.StartsWith("playerJSON could not be saved; the previous value stays", StringComparison.Ordinal));

        // This read succeeds, brings back the 5000 coins and makes the key writable again.
        g.init();
        Assert.Equal(5000, g.player.Coins);
        Player.saveLocally(g.player);
        Assert.EndsWith(" saved!", h.Sink.Messages.Last());
    }
}
