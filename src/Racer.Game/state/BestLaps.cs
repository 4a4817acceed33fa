using Racer.Platform.Storage;

namespace Racer.Game.State;

/// <summary>
/// The fastest lap driven on each track, stored whole under "bestLapsJSON" beside the game's own keys
/// (which it never touches). A lap replaces the one kept only when it is faster; a stored text that
/// cannot be read is kept aside like the others and the record starts empty.
/// </summary>
[StoredRecord]
public sealed class BestLaps
{
    public const string Key = "bestLapsJSON";

    public const int CurrentVersion = 1;

    [Stored] public int Version = CurrentVersion;

    [Stored] public BestLap[] Tracks = [];

    /// <summary>Reads the record; empty when nothing (or nothing readable) is stored.</summary>
    public static BestLaps Load()
    {
        string? text = Prefs.Get(Key);
        BestLaps? read = string.IsNullOrWhiteSpace(text) ? null : Prefs.Parse(Key, text, RecordJson.Read<BestLaps>);
        read ??= new BestLaps();
        read.Tracks = (read.Tracks ?? []).Where(t => t != null && !string.IsNullOrEmpty(t.Track) && double.IsFinite(t.Seconds) && t.Seconds > 0).ToArray();
        return read;
    }

    /// <summary>The best lap kept for the track with scene <paramref name="track"/>, or null.</summary>
    public BestLap? For(string track) => Tracks.FirstOrDefault(t => t.Track == track);

    /// <summary>
    /// Keeps <paramref name="lap"/> when no lap of its track is kept or it is faster, and saves at once.
    /// True when it became the best.
    /// </summary>
    public static bool Offer(BestLap lap)
    {
        ArgumentNullException.ThrowIfNull(lap);
        if (!double.IsFinite(lap.Seconds) || lap.Seconds <= 0) return false;
        var laps = Load();
        if (laps.For(lap.Track) is { } kept && kept.Seconds <= lap.Seconds) return false;
        laps.Tracks = [.. laps.Tracks.Where(t => t.Track != lap.Track), lap];
        return Prefs.Save(Key, () => RecordJson.Write(laps, false));
    }

    /// <summary>"1:23.45", or "-:--.--" for no time.</summary>
    public static string Format(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return "-:--.--";
        long hundredths = (long)Math.Round(seconds * 100);
        return $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}";
    }
}

/// <summary>One track's best lap: its time, the car, when, and the replay of the race it was driven in.</summary>
[StoredRecord]
public sealed class BestLap
{
    /// <summary>The track's scene name, "map1" or "map2".</summary>
    [Stored] public string Track = "";

    [Stored] public double Seconds;

    /// <summary>The car's model name.</summary>
    [Stored] public string Car = "";

    /// <summary>The race's replay file in the data folder's replays/ (kept while this lap is the best), or "".</summary>
    [Stored] public string Replay = "";

    /// <summary>Which lap of that race, from 1.</summary>
    [Stored] public int Lap;

    /// <summary>Race seconds (from "GO") at which that lap began; the ghost starts its run there.</summary>
    [Stored] public double Start;
}
