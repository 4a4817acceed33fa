using Racer.Platform.Storage;

namespace Racer.Game.State;

/// <summary>Stores an array of records as a JSON object with the one member "Items".</summary>
public static class JsonHelper
{
    /// <summary>The records of "Items", or nothing when the text has no "Items" member.</summary>
    /// <exception cref="RecordFormatException">the text is not JSON or not a wrapper of <typeparamref name="T"/>.</exception>
    public static T[]? FromJson<T>(string json) => RecordJson.Read<Wrapper<T>>(json)?.Items;

    public static string ToJson<T>(T[]? array) => ToJson(array, false);

    public static string ToJson<T>(T[]? array, bool prettyPrint) =>
        RecordJson.Write(new Wrapper<T> { Items = array }, prettyPrint);

    [StoredRecord]
    private sealed class Wrapper<T>
    {
        [Stored]
        public T[]? Items;
    }
}
