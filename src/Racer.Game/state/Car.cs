using Racer.Platform.Storage;

namespace Racer.Game.State;

/// <summary>One car of the catalogue, or a copy of one that the player owns. Stored under "carJSON".</summary>
[StoredRecord]
public class Car
{
    private const string TAG = "carJSON";

    [Stored]
    private double price;
    [Stored]
    private double priceGem;
    [Stored]
    private string? prefabPath;
    [Stored]
    private string? name;
    [Stored]
    private string? topSpeed;
    [Stored]
    private string? accelaration;
    [Stored]
    private string? handling;
    [Stored]
    private bool isLocked;

    public Car() { }

    public Car(double price, double priceGem, string? prefabPath, string? name, string? topSpeed, string? accelaration, string? handling, bool isLocked)
    {
        this.price = price;
        this.priceGem = priceGem;
        this.prefabPath = prefabPath;
        this.name = name;
        this.topSpeed = topSpeed;
        this.accelaration = accelaration;
        this.handling = handling;
        this.isLocked = isLocked;
    }

    public double Price { get => price; set => price = value; }

    public double PriceGem { get => priceGem; set => priceGem = value; }

    public string? PrefabPath { get => prefabPath; set => prefabPath = value; }

    public string? Name { get => name; set => name = value; }

    public string? TopSpeed { get => topSpeed; set => topSpeed = value; }

    public string? Accelaration { get => accelaration; set => accelaration = value; }

    public string? Handling { get => handling; set => handling = value; }

    public bool IsLocked { get => isLocked; set => isLocked = value; }

    /// <summary>Stores the whole array under "carJSON", replacing what was there; false (warned) when the save failed.</summary>
    public static bool saveLocally(Car[] cars) => Prefs.SaveRecords(TAG, cars);

    /// <summary>Adds the array's save to <paramref name="batch"/>, to land together with the other records of one change.</summary>
    internal static void saveLocally(Prefs.SaveBatch batch, Car[] cars) => batch.AddRecords(TAG, cars);

    /// <summary>The stored array, or nothing when none is stored or a placeholder stands in its place.</summary>
    public static Car[]? getFromLocally() => Prefs.GetRecords<Car>(TAG);

    public static void removeFromLocally() => Prefs.Delete(TAG);
}
