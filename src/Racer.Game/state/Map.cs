/*
 * Holds one track as a plain record, with its levels nested by value in the stored text.
 * Game.initMaps reads the catalogue through getFromLocally and accepts it only if the first
 * MapCount entries exist; otherwise it builds two tracks and saves them. The player record stores
 * its own copies of tracks, so saving the catalogue does not update those.
 */
using Racer.Platform.Storage;
using Racer.Platform.Rendering;

namespace Racer.Game.State;

/// <summary>One track, with its ten levels stored inside it. Stored under "mapsJSON".</summary>
[StoredRecord]
public class Map
{
    /// <summary>
    /// Game.initMaps repeats this key as a literal when it sets a short catalogue aside, so both
    /// must change together.
    /// </summary>
    private const string TAG = "mapsJSON";

    [Stored]
    private Picture? img;
    [Stored]
    private double price;
    [Stored]
    private string? name;
    /// <summary>
    /// Position matters in the defaults, where index k holds the level numbered k.
    /// </summary>
    [Stored]
    private Level[]? levels;
    [Stored]
    private string? distance;
    [Stored]
    private int race_count;
    [Stored]
    private string? scene_name;
    [Stored]
    private bool isLocked;
    /// <summary>
    /// Stays 0 in the default tracks, as does race_count, because Game.initMaps sets neither.
    /// </summary>
    [Stored]
    private int lapCount;

    public Map() { }

    public Map(Picture? img, double price, string? name, Level[]? levels, string? distance, int race_count, string? scene_name, bool isLocked, int lapCount)
    {
        this.img = img;
        this.price = price;
        this.name = name;
        // Keeps the caller's array itself, so later changes to its entries show in this track.
        this.levels = levels;
        this.distance = distance;
        this.race_count = race_count;
        this.scene_name = scene_name;
        this.isLocked = isLocked;
        this.lapCount = lapCount;
    }

    public Picture? Img { get => img; set => img = value; }

    public double Price { get => price; set => price = value; }

    public string? Name { get => name; set => name = value; }

    public Level[]? Levels { get => levels; set => levels = value; }

    public string? Distance { get => distance; set => distance = value; }

    public int Race_count { get => race_count; set => race_count = value; }

    public string? Scene_name { get => scene_name; set => scene_name = value; }

    public bool IsLocked { get => isLocked; set => isLocked = value; }

    public int LapCount { get => lapCount; set => lapCount = value; }

    /// <summary>Stores the whole array under "mapsJSON", replacing what was there.</summary>
    public static void saveLocally(Map[] maps) => Prefs.SaveRecords(TAG, maps);

    /// <summary>The stored array, or nothing when none is stored or a placeholder stands in its place.</summary>
    public static Map[]? getFromLocally() => Prefs.GetRecords<Map>(TAG, logValue: true);

    /// <summary>
    /// With the key gone, the next Game.init rebuilds and saves the default tracks.
    /// </summary>
    public static void removeFromLocally() => Prefs.Delete(TAG);
}
