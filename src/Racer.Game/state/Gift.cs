using Racer.Platform.Storage;

namespace Racer.Game.State;

/// <summary>One secret gift hidden on a track. Stored under "giftJSON".</summary>
[StoredRecord]
public class Gift
{
    private const string TAG = "giftJSON";

    [Stored]
    private int giftLocationIndex;
    [Stored]
    private bool isShow;
    [Stored]
    private bool isWon;
    [Stored]
    private int num;
    [Stored]
    private string? map;

    public Gift() { }

    public Gift(int giftLocationIndex, bool isShow, bool isWon, int num, string? map)
    {
        this.giftLocationIndex = giftLocationIndex;
        this.isShow = isShow;
        this.isWon = isWon;
        this.num = num;
        this.map = map;
    }

    public int GiftLocationIndex { get => giftLocationIndex; set => giftLocationIndex = value; }

    public bool IsShow { get => isShow; set => isShow = value; }

    public bool IsWon { get => isWon; set => isWon = value; }

    public int Num { get => num; set => num = value; }

    public string? Map { get => map; set => map = value; }

    /// <summary>Stores the whole array under "giftJSON", replacing what was there.</summary>
    public static void saveLocally(Gift[] gifts) => Prefs.SaveRecords(TAG, gifts);

    /// <summary>The stored array, or nothing when none is stored or a placeholder stands in its place.</summary>
    public static Gift[]? getFromLocally() => Prefs.GetRecords<Gift>(TAG);

    public static void removeFromLocally() => Prefs.Delete(TAG);
}
