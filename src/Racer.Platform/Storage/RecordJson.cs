using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Racer.Platform.Storage;

/// <summary>Marks a class whose <see cref="StoredAttribute"/> fields <see cref="RecordJson"/> writes and reads.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StoredRecordAttribute : Attribute;

/// <summary>Marks a field of a stored record (private or public) as part of its stored text.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class StoredAttribute : Attribute;

/// <summary>The text is not JSON, or not of the shape of the record it should hold.</summary>
public sealed class RecordFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// JSON of stored records: one object per record whose members are its marked fields, named as the
/// fields and in declaration order. Numbers, bools and texts are written as such, nested records and
/// arrays by value; doubles in their shortest round-trip form (200.2 stays 200.2). A field of any
/// other type (a picture, an untyped list) is a reference to content, not data: it is written as
/// <c>null</c> and reads back as absent, as does every absent value.
/// Reading is strict about shape (a text where a number belongs is an error) and lenient about
/// members: missing ones keep their zero value, unknown ones are ignored.
/// </summary>
public static class RecordJson
{
    private const int MaxDepth = 32;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    private static readonly JsonWriterOptions Pretty = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The JSON text of <paramref name="record"/> (<c>null</c> for no record).</summary>
    /// <exception cref="RecordFormatException">a number is not finite, or the records nest too deep (a cycle).</exception>
    public static string Write(object? record, bool prettyPrint)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, prettyPrint ? Pretty : Compact))
        {
            if (record == null) writer.WriteNullValue();
            else WriteRecord(writer, record, 0);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads one record of type <typeparamref name="T"/>; the JSON <c>null</c> reads as no record.</summary>
    /// <exception cref="RecordFormatException">the text is not JSON, or not of the record's shape.</exception>
    public static T? Read<T>(string json) where T : class => (T?)Read(typeof(T), json);

    public static object? Read(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        if (!IsRecord(type)) throw new ArgumentException($"{type.Name} is not a stored record", nameof(type));
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth * 2 + 4 });
        }
        catch (JsonException e)
        {
            throw new RecordFormatException($"not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            return ReadValue(type, doc.RootElement, type.Name);
        }
    }

    /// <summary>True when <paramref name="json"/> is an object with a member named exactly <paramref name="name"/>.</summary>
    public static bool HasMember(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth * 2 + 4 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static bool IsRecord(Type type) => type.IsClass && type.IsDefined(typeof(StoredRecordAttribute), inherit: false);

    /// <summary>The marked fields of a record type in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type) => Fields(type);

    private static FieldInfo[] Fields(Type type) => fieldsByType.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
         .Where(f => f.IsDefined(typeof(StoredAttribute), inherit: false))
         // Metadata tokens follow declaration order, which reflection alone does not promise. A
         // natively compiled game has no tokens; its reflection lists fields in declaration order
         // (the stable sort then keeps that order).
         .OrderBy(f => f.HasMetadataToken() ? f.MetadataToken : 0)
         .ToArray());

    private static void WriteRecord(Utf8JsonWriter writer, object record, int depth)
    {
        if (depth > MaxDepth) throw new RecordFormatException($"records nest deeper than {MaxDepth} levels (a record that holds itself?)");
        writer.WriteStartObject();
        foreach (var field in Fields(record.GetType()))
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.FieldType, field.GetValue(record), depth, field.Name);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, Type type, object? value, int depth, string where)
    {
        if (value == null) { writer.WriteNullValue(); return; }
        switch (value)
        {
            case int i: writer.WriteNumberValue(i); return;
            case long l: writer.WriteNumberValue(l); return;
            case bool b: writer.WriteBooleanValue(b); return;
            case string s: writer.WriteStringValue(s); return;
            case double d:
                if (!double.IsFinite(d)) throw new RecordFormatException($"{where} is {d}, which JSON cannot hold");
                writer.WriteNumberValue(d);
                return;
            case float f:
                if (!float.IsFinite(f)) throw new RecordFormatException($"{where} is {f}, which JSON cannot hold");
                writer.WriteNumberValue(f);
                return;
        }
        if (type.IsArray && IsCarried(type.GetElementType()!))
        {
            var element = type.GetElementType()!;
            writer.WriteStartArray();
            foreach (var item in (Array)value) WriteValue(writer, element, item, depth + 1, where);
            writer.WriteEndArray();
            return;
        }
        if (IsRecord(value.GetType()))
        {
            WriteRecord(writer, value, depth + 1);
            return;
        }
        // A reference to content (a picture, an untyped list): not data of the record.
        writer.WriteNullValue();
    }

    private static bool IsCarried(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(string) ||
        t == typeof(double) || t == typeof(float) || IsRecord(t);

    private static object? ReadValue(Type type, JsonElement e, string where)
    {
        if (type == typeof(int))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) return i;
            throw Shape(where, "a 32-bit integer", e);
        }
        if (type == typeof(long))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l)) return l;
            throw Shape(where, "a 64-bit integer", e);
        }
        if (type == typeof(double))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)) return d;
            throw Shape(where, "a number", e);
        }
        if (type == typeof(float))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f)) return f;
            throw Shape(where, "a number", e);
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            throw Shape(where, "true or false", e);
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind == JsonValueKind.String) return e.GetString();
            throw Shape(where, "a text", e);
        }
        if (type.IsArray && IsCarried(type.GetElementType()!))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.Array) throw Shape(where, "an array", e);
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, e.GetArrayLength());
            int n = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Null && !element.IsValueType) { n++; continue; }
                array.SetValue(ReadValue(element, item, $"{where}[{n}]"), n);
                n++;
            }
            return array;
        }
        if (IsRecord(type))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.Object) throw Shape(where, $"an object ({type.Name})", e);
            var record = Activator.CreateInstance(type, nonPublic: true)
                ?? throw new RecordFormatException($"{type.Name} cannot be made");
            foreach (var field in Fields(type))
            {
                if (!e.TryGetProperty(field.Name, out var member)) continue;
                if (!IsCarried(field.FieldType) && !(field.FieldType.IsArray && IsCarried(field.FieldType.GetElementType()!)))
                    continue; // references to content are not read back
                field.SetValue(record, ReadValue(field.FieldType, member, $"{where}.{field.Name}"));
            }
            return record;
        }
        return null;
    }

    private static RecordFormatException Shape(string where, string expected, JsonElement found) =>
        new($"{where} should be {expected}, not {Describe(found)}");

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };
}
