using System.Text.Json;
using Racer.Platform.Diagnostics;
using Racer.Platform.Storage;

// A second program on a data folder, for the crash and sharing tests: it saves the five game keys
// round after round, each value a complete JSON object whose "check" member proves it whole, and
// prints "ready" once every key holds one; with "rounds" it then prints the number of each round it
// has finished. It runs until it is killed.
//   Racer.StoreProbe DATA_FOLDER [SEED] [rounds]
//   Racer.StoreProbe game MODE DATA_FOLDER   (see GameProbe)
if (args.Length == 3 && args[0] == "game") return Racer.StoreProbe.GameProbe.Run(args[1], args[2]);
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Racer.StoreProbe DATA_FOLDER [SEED] [rounds]");
    return 2;
}
var random = new Random(args.Length > 1 && int.TryParse(args[1], out int seed) ? seed : 1);
bool reportRounds = args.Length > 2 && args[2] == "rounds";
string[] keys = ["mapsJSON", "carJSON", "playerJSON", "giftJSON", "levelJSON"];
using var store = KeyValueStore.Open(args[0], Log.Silent());
for (long round = 0; ; round++)
{
    foreach (var key in keys)
    {
        string value = ProbeValue.Make(key, round, random.Next(10, 20_000));
        if (!store.Set(key, value))
        {
            Console.Error.WriteLine($"{key} could not be saved: {store.LastError}");
            return 1;
        }
    }
    if (round == 0 || reportRounds)
    {
        Console.WriteLine(round == 0 ? "ready" : round.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }
}

/// <summary>The probe's values: the pad's length and a checksum travel with it, so a cut-off or mixed value shows.</summary>
public static class ProbeValue
{
    public static string Make(string key, long round, int padLength)
    {
        string pad = new string((char)('a' + (int)(round % 26)), padLength);
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["key"] = key,
            ["round"] = round,
            ["pad"] = pad,
            ["check"] = Check(key, round, pad),
        }, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Null when <paramref name="value"/> is a whole probe value for <paramref name="key"/>, else what is wrong.</summary>
    public static string? Verify(string key, string? value)
    {
        if (value == null) return "missing";
        try
        {
            using var doc = JsonDocument.Parse(value);
            var root = doc.RootElement;
            if (root.GetProperty("key").GetString() != key) return "holds another key's value";
            long round = root.GetProperty("round").GetInt64();
            string pad = root.GetProperty("pad").GetString() ?? "";
            return root.GetProperty("check").GetInt64() == Check(key, round, pad) ? null : "checksum differs";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return $"not a whole value: {e.Message}";
        }
    }

    private static long Check(string key, long round, string pad)
    {
        long h = 1469598103934665603L;
        foreach (char c in key + round + pad) h = (h ^ c) * 1099511628211L;
        return h;
    }
}
