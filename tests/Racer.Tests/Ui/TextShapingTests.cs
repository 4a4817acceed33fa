using Racer.Platform.Ui;

namespace Racer.Tests.Ui;

public class TextShapingTests
{
    private static string Rev(string s) => new(s.Reverse().ToArray());

    [Theory]
    [InlineData("Łukasz")]
    [InlineData("Женя 42 (x)")]
    [InlineData("Racer😀")]
    public void Left_to_right_text_comes_back_as_it_is(string text) => Assert.Same(text, TextShaping.Visual(text));

    [Fact]
    public void A_hebrew_line_reads_from_the_right_with_its_number_left_to_right()
    {
        // Logical "שלום עולם 2027": first word rightmost, the number leftmost and unturned.
        Assert.Equal("2027 " + Rev("עולם") + " " + Rev("שלום"), TextShaping.Visual("שלום עולם 2027"));
    }

    [Fact]
    public void A_latin_word_inside_hebrew_keeps_its_order_and_brackets_mirror()
    {
        Assert.Equal(Rev("שלום") + " Racer " + Rev("חבר"), TextShaping.Visual("חבר Racer שלום"));
        // The opening bracket stands at the right, drawn facing the text it opens.
        Assert.Equal("(" + Rev("אב") + ")", TextShaping.Visual("(אב)"));
    }

    [Fact]
    public void Hebrew_inside_a_latin_line_turns_only_itself()
    {
        Assert.Equal("Player " + Rev("דני") + " wins", TextShaping.Visual("Player דני wins"));
    }

    [Fact]
    public void Arabic_letters_join_and_the_word_is_turned()
    {
        // "سلام": seen initial, lam medial, alef final (alef joins only to the letter before), meem isolated.
        var visual = TextShaping.Visual("سلام");
        Assert.Equal(new[] { 0xFEE1, 0xFE8E, 0xFEE0, 0xFEB3 }, visual.EnumerateRunes().Select(r => r.Value).ToArray());
        // Without the joined forms in the font, the plain letters are turned.
        Assert.Equal(Rev("سلام"), TextShaping.Visual("سلام", _ => false));
    }
}
