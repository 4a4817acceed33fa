/*
 * Holds one level as a plain record whose properties pass straight through to the stored fields.
 * Game.BuildLevels makes ten for each default track, and they are saved nested in their Map, so a
 * change to one reaches the track catalogue through Map.saveLocally. The static methods here
 * handle a separate array under its own key.
 */
using Racer.Platform.Storage;
using Racer.Platform.Rendering;

namespace Racer.Game.State;

/// <summary>One level of a track. Stored under "levelJSON".</summary>
[StoredRecord]
public class Level
{
    private const string TAG = "levelJSON";

    [Stored]
    private string? id;
    /// <summary>
    /// Counts from 0 in the default catalogue, where it equals the array index: the first entry is
    /// number 0, "level 0".
    /// </summary>
    [Stored]
    private int level_no;
    [Stored]
    private string? level_name;
    /// <summary>
    /// Left out of the stored text, so a level read back gets no picture from it.
    /// </summary>
    [Stored]
    private Picture? map_img;
    [Stored]
    private int wonCoins_1;
    [Stored]
    private int wonCoins_2;
    [Stored]
    private int wonCoins_3;
    [Stored]
    private string? type;
    /// <summary>
    /// BuildLevels sets this to k != 1, so of levels 0 to 9 only number 1 starts open.
    /// </summary>
    [Stored]
    private bool isLock;

    public Level() { }

    public Level(string? id, int level_no, string? level_name, Picture? map_img, int wonCoins_1, int wonCoins_2, int wonCoins_3, string? type, bool isLock)
    {
        this.id = id;
        this.level_no = level_no;
        this.level_name = level_name;
        this.map_img = map_img;
        this.wonCoins_1 = wonCoins_1;
        this.wonCoins_2 = wonCoins_2;
        this.wonCoins_3 = wonCoins_3;
        this.type = type;
        this.isLock = isLock;
    }

    public string? Id { get => id; set => id = value; }

    public int Level_no { get => level_no; set => level_no = value; }

    public string? Level_name { get => level_name; set => level_name = value; }

    public Picture? Map_img { get => map_img; set => map_img = value; }

    public int WonCoins_1 { get => wonCoins_1; set => wonCoins_1 = value; }

    public int WonCoins_2 { get => wonCoins_2; set => wonCoins_2 = value; }

    public int WonCoins_3 { get => wonCoins_3; set => wonCoins_3 = value; }

    public string? Type { get => type; set => type = value; }

    public bool IsLock { get => isLock; set => isLock = value; }

    /// <summary>Stores the whole array under "levelJSON", replacing what was there.</summary>
    public static void saveLocally(Level[] levels) => Prefs.SaveRecords(TAG, levels);

    /// <summary>The stored array, or nothing when none is stored or a placeholder stands in its place.</summary>
    public static Level[]? getFromLocally() => Prefs.GetRecords<Level>(TAG);

    /// <summary>
    /// Leaves the levels nested under "mapsJSON" as they are.
    /// </summary>
    public static void removeFromLocally() => Prefs.Delete(TAG);
}
