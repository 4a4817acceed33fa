/*
 * Drives a text field through the UI fixture with scripted clicks and typed characters, and checks
 * its text, caret, focus and events. Typed characters are queued and reach the focused field when
 * a frame runs, while Click runs a frame itself. Every test therefore clicks to focus, types, runs
 * a frame and then asserts.
 */
using Racer.Platform.Ui;

namespace Racer.Tests.Ui;

public class TextFieldTests
{
    [Fact]
    public void Typing_goes_to_the_pressed_field_with_backspace_caret_keys_and_max_length()
    {
        var f = new UiFixture();
        var name = f.Add<TextField>("name_txt", 100, 100, 400, 60, init: t => t.MaxLength = 6);
        var changes = new List<string>();
        name.Changed += changes.Add;

        f.Pointers.Type("ignored"); // nothing has the keyboard yet
        f.Frame();
        f.Click(120, 120);
        Assert.True(name.IsFocused);
        // "Quolx" loses its x to the backspace, then "am" fills the field to six characters and
        // "ber" is dropped.
        f.Pointers.Type("Quolx\bamber");
        f.Frame();
        Assert.Equal("Quolam", name.Text); // the limit stops typing at 6

        // Home and Delete remove the Q, q takes its place at the front (back to six characters),
        // and End with a backspace removes the m.
        f.Pointers.Type($"{TextKeys.Home}{TextKeys.Delete}q{TextKeys.End}\b");
        f.Frame();
        Assert.Equal("quola", name.Text);
        Assert.Equal(5, name.Caret);
        Assert.Equal("quola", changes[^1]);
    }

    [Fact]
    public void Submit_ends_the_edit_and_a_press_elsewhere_ends_it_without_submitting()
    {
        var f = new UiFixture();
        var field = f.Add<TextField>("field", 0, 0, 300, 60);
        var events = new List<string>();
        field.Submitted += t => events.Add($"submit {t}");
        field.EditEnded += t => events.Add($"end {t}");

        f.Click(10, 10);
        f.Pointers.Type("Ann\nafter");
        f.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal("Ann", field.Text); // characters after the submit went nowhere

        f.Click(10, 10);
        f.Pointers.Type("e");
        f.Frame();
        f.Click(600, 600);
        Assert.False(field.IsFocused);

        // On a submit, Submitted comes before EditEnded. The second edit continues after the
        // existing text, giving "Anne", and the press elsewhere raises only EditEnded.
        Assert.Equal(["submit Ann", "end Ann", "end Anne"], events);
    }

    [Fact]
    public void Code_may_clear_the_text_while_the_field_is_focused()
    {
        var f = new UiFixture();
        var field = f.Add<TextField>("field", 0, 0, 300, 60);
        f.Click(10, 10);
        f.Pointers.Type("abc");
        f.Frame();

        field.Text = ""; // the settings screen's clear button
        // The caret stood at 3 before the text was cleared, so it must follow the shorter text.
        // The second backspace meets an empty field and does nothing.
        f.Pointers.Type("x\b\bz");
        f.Frame();

        Assert.Equal("z", field.Text);
    }

    [Fact]
    public void A_hidden_field_loses_the_keyboard()
    {
        var f = new UiFixture();
        var field = f.Add<TextField>("field", 0, 0, 300, 60);
        int ended = 0;
        field.EditEnded += _ => ended++;
        f.Click(10, 10);
        // Hidden before the typing and the frame, so none of the three characters may arrive, and
        // the edit still ends exactly once.
        field.Owner.SetActive(false);
        f.Pointers.Type("abc");
        f.Frame();

        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
        Assert.Equal(1, ended);
    }
}
