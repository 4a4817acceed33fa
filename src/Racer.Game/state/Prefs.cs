using System.Globalization;
using Racer.Platform.Storage;

namespace Racer.Game.State;

/// <summary>
/// What the records' static save and read operations share: the store and the log of the running
/// game (<see cref="GameRuntime"/>), the " saved!" and " read!" lines, and three guards against lost
/// progress: a save that fails says so instead of claiming success, a stored text that cannot be
/// parsed is kept aside before it reads as nothing, and a key whose read failed is not saved over.
/// </summary>
internal static class Prefs
{
    // Keys whose last read failed (not: found nothing). Saving one of them would replace a value
    // nobody has seen, with defaults built because of the failed read, so it waits for a read that works.
    private static HashSet<string> unreadKeys = new(StringComparer.Ordinal);

    public static string? Get(string key)
    {
        var store = GameRuntime.Store;
        if (store == null) return null;
        if (!store.TryGet(key, out var value))
        {
            unreadKeys.Add(key);
            return null;
        }
        unreadKeys.Remove(key);
        return value;
    }

    /// <summary>Stores <paramref name="json"/> under <paramref name="key"/>; logs key + text + " saved!" or, on failure, a warning.</summary>
    public static bool Save(string key, Func<string> json)
    {
        string text;
        try
        {
            text = json();
        }
        catch (RecordFormatException e)
        {
            Failed(key, e.Message);
            return false;
        }
        var store = GameRuntime.Store;
        if (store == null)
        {
            Failed(key, "no store is open");
            return false;
        }
        if (unreadKeys.Contains(key))
        {
            Failed(key, "it could not be read, and saving now would replace it unseen");
            return false;
        }
        if (!store.Set(key, text))
        {
            Failed(key, store.LastError ?? "the write failed");
            return false;
        }
        GameRuntime.Log.Info(key + text + " saved!");
        return true;
    }

    /// <summary>A record kind's array save: the count goes to the log, then the array is stored under <paramref name="key"/>.</summary>
    public static bool SaveRecords<T>(string key, T[]? records)
    {
        GameRuntime.Log.Info((records?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
        return Save(key, () => JsonHelper.ToJson(records, true));
    }

    /// <summary>
    /// A record kind's stored array, or nothing when none is stored or a placeholder (".json", "{}", "")
    /// stands in its place. <paramref name="logValue"/> first logs the text as read ("Null" for none).
    /// </summary>
    public static T[]? GetRecords<T>(string key, bool logValue = false)
    {
        string? value = Get(key);
        if (logValue) GameRuntime.Log.Info(value ?? "Null");
        if (value == null) return null;
        if (value == ".json") return null;
        if (value == "{}") return null;
        if (value == "") return null;
        GameRuntime.Log.Info(key + value + " read!");
        return Parse(key, value, JsonHelper.FromJson<T>);
    }

    public static void Delete(string key)
    {
        var store = GameRuntime.Store;
        if (store != null && !store.Delete(key))
            GameRuntime.Log.Warn($"{key} could not be removed: {store.LastError}");
    }

    /// <summary>
    /// Parses a stored value. Text that is not JSON, or not of the expected shape, reads as nothing,
    /// but only after a copy of it went into the table "unreadable", so nothing is lost when the
    /// defaults are saved over it.
    /// </summary>
    public static T? Parse<T>(string key, string value, Func<string, T?> parse) where T : class
    {
        try
        {
            return parse(value);
        }
        catch (RecordFormatException e)
        {
            var store = GameRuntime.Store;
            bool kept = store != null && store.KeepUnreadable(key, value);
            GameRuntime.Log.Warn(kept
                ? $"{key} holds text that cannot be read ({e.Message}); a copy was kept in the table unreadable of {KeyValueStore.FileName} and the value counts as missing"
                : $"{key} holds text that cannot be read ({e.Message}); the value counts as missing and a copy could not be kept: {store?.LastError ?? "no store is open"}");
            return null;
        }
    }

    internal static void ResetStatics() => unreadKeys = new(StringComparer.Ordinal);

    private static void Failed(string key, string reason) =>
        GameRuntime.Log.Warn($"{key} could not be saved; the previous value stays ({reason})");
}
