using System.Globalization;

namespace Racer.Platform.Storage;

// Values the game cannot read, kept aside in the table "unreadable" instead of being lost.
public sealed partial class KeyValueStore
{
    /// <summary>Keeps a copy of a value that could not be read, with its key and the time, in the table <c>unreadable</c>.</summary>
    public bool KeepUnreadable(string key, string value)
    {
        return Write(tx =>
        {
            using var cmd = Connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO unreadable(key, value, found_at, type) VALUES ($key, $value, $at, 'text')";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$value", value);
            cmd.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// Keeps a copy of the value stored under <paramref name="key"/> exactly as it is stored (an
    /// INTEGER stays a number, a BLOB its bytes), with its type, in the table <c>unreadable</c>.
    /// </summary>
    public bool KeepStoredValue(string key)
    {
        bool copied = false;
        bool written = Write(tx =>
        {
            using var cmd = Connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO unreadable(key, value, found_at, type) SELECT key, value, $at, typeof(value) FROM prefs WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            copied = cmd.ExecuteNonQuery() == 1;
        });
        if (written && !copied) LastError = $"nothing is stored under {key}";
        return written && copied;
    }
}
