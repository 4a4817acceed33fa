/*
 * Tests RecordJson on a private record with one field for each kind of value it handles. Good
 * values are written, read back and compared, often by writing them a second time; bad text and
 * values that JSON cannot express must raise RecordFormatException. Neither the game nor a store
 * is involved.
 */
using Racer.Platform.Storage;

namespace Racer.Tests.Storage;

public class RecordJsonTests
{
    /// <summary>
    /// Only fields marked [Stored] take part. The object field is a reference rather than data, so
    /// it is written as null whatever it holds.
    /// </summary>
    [StoredRecord]
    private sealed class Sample
    {
        [Stored] public double price;
        [Stored] public float scale;
        [Stored] public long big;
        [Stored] public string? text;
        [Stored] public Sample? inner;
        [Stored] public Sample?[]? many;
        [Stored] public int[]? numbers;
        [Stored] public object? picture;
        public int notStored = 5;
    }

    [Theory]
    [InlineData(200.2)]
    [InlineData(300.2)]
    [InlineData(0.1)]
    [InlineData(1e-7)]
    [InlineData(123456789.123456)]
    [InlineData(-0.0)]
    [InlineData(double.MaxValue)]
    public void Doubles_are_written_shortest_and_read_back_exactly(double value)
    {
        string json = RecordJson.Write(new Sample { price = value }, prettyPrint: false);
        // Case is ignored because .NET writes the exponent as "E", as in 1E-07, while JSON allows
        // either letter.
        Assert.Contains("\"price\":" + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), json, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(value, RecordJson.Read<Sample>(json)!.price);
    }

    [Fact]
    public void Nested_records_arrays_and_absent_values_round_trip_and_references_are_not_data()
    {
        var s = new Sample
        {
            scale = 0.7587307f,
            big = long.MaxValue,
            text = "line\nbreak \"quoted\" é",
            inner = new Sample { text = "in" },
            many = [new Sample { price = 1 }, null],
            numbers = [1, 2, 3],
            picture = new object(),
        };
        string json = RecordJson.Write(s, prettyPrint: true);
        Assert.Contains("\"scale\": 0.7587307", json);
        Assert.Contains("\"picture\": null", json);
        Assert.DoesNotContain("notStored", json);

        var back = RecordJson.Read<Sample>(json)!;
        Assert.Equal((s.scale, s.big, s.text), (back.scale, back.big, back.text));
        Assert.Equal("in", back.inner!.text);
        Assert.Null(back.inner.inner);
        Assert.Equal(1, back.many![0]!.price);
        Assert.Null(back.many[1]);
        Assert.Equal([1, 2, 3], back.numbers!);
        Assert.Null(back.picture);
        // Identical text after a second write covers the fields not compared one by one above.
        Assert.Equal(json, RecordJson.Write(back, prettyPrint: true));
    }

    /// <summary>
    /// The first seven rows hold a member of the wrong type, including null for a number, which has
    /// no empty state. The eighth has an array as its root, and the last two are not valid JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"price\": \"7\"}")]
    [InlineData("{\"price\": null}")]
    [InlineData("{\"big\": 1.5}")]
    [InlineData("{\"text\": 3}")]
    [InlineData("{\"inner\": []}")]
    [InlineData("{\"numbers\": [1, \"2\"]}")]
    [InlineData("{\"many\": {}}")]
    [InlineData("[]")]
    [InlineData("{")]
    [InlineData("{\"price\": 1,}")]
    public void Text_of_the_wrong_shape_or_not_json_is_refused(string json)
    {
        Assert.Throws<RecordFormatException>(() => RecordJson.Read<Sample>(json));
    }

    [Fact]
    public void Unknown_members_are_ignored_and_missing_ones_keep_zero()
    {
        // The unknown member is an object, so the reader has to skip a nested value and still find
        // "text" after it.
        var s = RecordJson.Read<Sample>("{\"later\": {\"a\": 1}, \"text\": \"x\"}")!;
        Assert.Equal("x", s.text);
        Assert.Equal(0, s.price);
        Assert.Null(RecordJson.Read<Sample>("null"));
    }

    [Fact]
    public void A_number_that_json_cannot_hold_and_a_record_that_holds_itself_are_refused()
    {
        // JSON has no notation for NaN, so writing it is refused instead of producing text that
        // could not be read.
        Assert.Throws<RecordFormatException>(() => RecordJson.Write(new Sample { price = double.NaN }, false));
        var loop = new Sample();
        // Following this reference would not end, and a stack overflow cannot be caught in .NET,
        // so the writer has to stop with an ordinary exception.
        loop.inner = loop;
        Assert.Throws<RecordFormatException>(() => RecordJson.Write(loop, false));
    }
}
