using Racer.Platform.Storage;
using Racer.Platform.Rendering;

namespace Racer.Game.State;

/// <summary>The one player record; stored whole, with its cars and tracks by value. Stored under "playerJSON".</summary>
[StoredRecord]
public class Player
{
    private const string TAG = "playerJSON";

    [Stored]
    private string? id;
    [Stored]
    private string? name;
    [Stored]
    private Picture? img;
    [Stored]
    private int coins;
    [Stored]
    private int gems;
    [Stored]
    private int score;
    [Stored]
    private List<object>? doneLevels;
    [Stored]
    private int level;
    [Stored]
    private Car[]? cars;
    [Stored]
    private Car? defaultCar;
    [Stored]
    private Map[]? maps;
    [Stored]
    private Map? defaultMap;
    [Stored]
    private Level[]? levels;
    [Stored]
    private int adViewCount;
    [Stored]
    private bool isSoundOn;

    public Player() { }

    public Player(string? id, string? name, Picture? img, int coins, int gems, int score, List<object>? doneLevels, int level, Car[]? cars, Car? defaultCar, Map[]? maps, Map? defaultMap, Level[]? levels, int adViewCount, bool isSoundOn)
    {
        this.id = id;
        this.name = name;
        this.img = img;
        this.coins = coins;
        this.gems = gems;
        this.score = score;
        this.doneLevels = doneLevels;
        this.level = level;
        this.cars = cars;
        this.defaultCar = defaultCar;
        this.maps = maps;
        this.defaultMap = defaultMap;
        this.levels = levels;
        this.adViewCount = adViewCount;
        this.isSoundOn = isSoundOn;
    }

    public string? Id { get => id; set => id = value; }

    public string? Name { get => name; set => name = value; }

    public Picture? Img { get => img; set => img = value; }

    public int Coins { get => coins; set => coins = value; }

    public int Gems { get => gems; set => gems = value; }

    public int Score { get => score; set => score = value; }

    public List<object>? DoneLevels { get => doneLevels; set => doneLevels = value; }

    public int Level { get => level; set => level = value; }

    public Car[]? Cars { get => cars; set => cars = value; }

    public Car? DefaultCar { get => defaultCar; set => defaultCar = value; }

    public Map[]? Maps { get => maps; set => maps = value; }

    public Map? DefaultMap { get => defaultMap; set => defaultMap = value; }

    public Level[]? Levels { get => levels; set => levels = value; }

    public int AdViewCount { get => adViewCount; set => adViewCount = value; }

    public bool IsSoundOn { get => isSoundOn; set => isSoundOn = value; }

    /// <summary>Stores the player record under "playerJSON", replacing what was there; false (warned) when the save failed.</summary>
    public static bool saveLocally(Player player) =>
        Prefs.Save(TAG, () => RecordJson.Write(player, true));

    /// <summary>Adds the player's save to <paramref name="batch"/>, to land together with the other records of one change.</summary>
    internal static void saveLocally(Prefs.SaveBatch batch, Player player) =>
        batch.Add(TAG, () => RecordJson.Write(player, true));

    /// <summary>
    /// The stored player, or nothing when none is stored or a placeholder stands in its place; "{}"
    /// is no placeholder here and reads as a player with every field at zero.
    /// </summary>
    public static Player? getFromLocally()
    {
        string? value = Prefs.Get(TAG);
        if (value == null) return null;
        if (value == ".json") return null;
        if (value == "") return null;
        GameRuntime.Log.Info(TAG + value + " read!");
        return Prefs.Parse(TAG, value, RecordJson.Read<Player>);
    }

    public static void removeFromLocally() => Prefs.Delete(TAG);
}
