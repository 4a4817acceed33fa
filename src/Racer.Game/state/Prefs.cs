using System.Globalization;
using Racer.Platform.Storage;

namespace Racer.Game.State;

/// <summary>
/// What the records' static save and read operations share: the store and the log of the running
/// game (<see cref="GameRuntime"/>), the " saved!" and " read!" lines, and the guards against lost
/// progress: a save that fails says so instead of claiming success; a stored value that cannot be
/// read (text that does not parse, a number or bytes where a text belongs) is kept aside in the
/// table <c>unreadable</c> before it reads as nothing; and a key whose value could neither be read
/// nor kept aside is not saved over for the rest of the run, so nobody's progress is replaced by
/// defaults built because of it.
/// </summary>
internal static class Prefs
{
    // Keys that must not be saved over in this run: their read failed, or their unreadable value
    // could not be kept aside. Saving one would replace a value nobody has seen.
    private static HashSet<string> unreadKeys = new(StringComparer.Ordinal);
    // Keys already warned about being held back, so the warning comes once a run, not once a save.
    private static HashSet<string> heldBackWarned = new(StringComparer.Ordinal);

    public static string? Get(string key)
    {
        var store = GameRuntime.Store;
        if (store == null) return null;
        var read = store.Read(key);
        switch (read.Kind)
        {
            case StoredKind.Failed:
                unreadKeys.Add(key);
                return null;
            case StoredKind.NotText:
                KeepAside(key, null, $"it is stored as {read.Type}, not as text");
                return null;
            default:
                unreadKeys.Remove(key);
                return read.Text;
        }
    }

    /// <summary>Stores <paramref name="json"/> under <paramref name="key"/>; logs key + text + " saved!" or, on failure, a warning.</summary>
    public static bool Save(string key, Func<string> json)
    {
        var batch = Together();
        batch.Add(key, json);
        return batch.Commit();
    }

    /// <summary>A record kind's array save: the count goes to the log, then the array is stored under <paramref name="key"/>.</summary>
    public static bool SaveRecords<T>(string key, T[]? records)
    {
        var batch = Together();
        batch.AddRecords(key, records);
        return batch.Commit();
    }

    /// <summary>Several records saved in one transaction: after a crash at any moment, all of them are stored or none.</summary>
    public static SaveBatch Together() => new();

    /// <summary>
    /// Records that change together (a purchase: the catalogue and the player). Each key logs its own
    /// " saved!" line once the whole batch has landed; when any part cannot be saved, nothing is.
    /// </summary>
    public sealed class SaveBatch
    {
        private readonly List<KeyValuePair<string, string>> values = [];
        private string? failedKey, failure;

        public void Add(string key, Func<string> json)
        {
            if (failure != null) return;
            try
            {
                values.Add(new(key, json()));
            }
            catch (RecordFormatException e)
            {
                (failedKey, failure) = (key, e.Message);
            }
        }

        public void AddRecords<T>(string key, T[]? records)
        {
            GameRuntime.Log.Info((records?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
            Add(key, () => JsonHelper.ToJson(records, true));
        }

        public bool Commit()
        {
            if (failure != null) return Failed(failedKey!, failure);
            var store = GameRuntime.Store;
            if (store == null) return Failed(values, "no store is open");
            foreach (var (key, _) in values)
            {
                if (!unreadKeys.Contains(key)) continue;
                if (heldBackWarned.Add(key))
                    GameRuntime.Log.Problem($"{key} could not be saved; the previous value stays (it could not be read or kept aside, and saving now would replace it unseen; the game leaves it alone until the next start)");
                return false;
            }
            if (!store.SetMany(values)) return Failed(values, store.LastError ?? "the write failed");
            foreach (var (key, text) in values) GameRuntime.Log.Info(key + text + " saved!");
            return true;
        }

        private static bool Failed(List<KeyValuePair<string, string>> values, string reason)
        {
            foreach (var (key, _) in values) Prefs.Failed(key, reason);
            return false;
        }

        private static bool Failed(string key, string reason)
        {
            Prefs.Failed(key, reason);
            return false;
        }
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
            GameRuntime.Log.Problem($"{key} could not be removed: {store.LastError}");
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
            KeepAside(key, value, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Sets aside a stored value that the game cannot use (<paramref name="why"/>): copied into the
    /// table "unreadable" (the text given, or the value as stored), after which the key counts as
    /// missing. When the copy fails, the key is left alone for the rest of the run.
    /// </summary>
    public static void KeepAside(string key, string? text, string why)
    {
        var store = GameRuntime.Store;
        bool kept = store != null && (text != null ? store.KeepUnreadable(key, text) : store.KeepStoredValue(key));
        if (kept)
        {
            GameRuntime.Log.Problem($"{key} holds text that cannot be read ({why}); a copy was kept in the table unreadable of {KeyValueStore.FileName} and the value counts as missing");
            return;
        }
        unreadKeys.Add(key);
        if (heldBackWarned.Add(key))
            GameRuntime.Log.Problem($"{key} holds text that cannot be read ({why}) and a copy could not be kept ({store?.LastError ?? "no store is open"}); it is not saved over until the next start");
    }

    internal static void ResetStatics()
    {
        unreadKeys = new(StringComparer.Ordinal);
        heldBackWarned = new(StringComparer.Ordinal);
    }

    private static void Failed(string key, string reason) =>
        GameRuntime.Log.Problem($"{key} could not be saved; the previous value stays ({reason})");
}
