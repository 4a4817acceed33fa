using Racer.Platform.Storage;

namespace Racer.Game.State;

/// <summary>Stores an array of records as a JSON object with the one member "Items".</summary>
public static class JsonHelper
{
    /// <summary>The records of "Items" (nothing when "Items" is null).</summary>
    /// <exception cref="RecordFormatException">
    /// the text is not JSON, not a wrapper of <typeparamref name="T"/>, or has no "Items" member: an
    /// array stored under another name ("items") would otherwise read as nothing and be replaced
    /// with no copy kept.
    /// </exception>
    public static T[]? FromJson<T>(string json)
    {
        var wrapper = RecordJson.Read<Wrapper<T>>(json);
        if (wrapper != null && !RecordJson.HasMember(json, nameof(Wrapper<T>.Items)))
            throw new RecordFormatException("it has no \"Items\" member");
        return wrapper?.Items;
    }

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
