using Racer.Platform.Diagnostics;

namespace Racer.Platform.Ui;

/// <summary>
/// A one-line text entry. A press on it gives it the keyboard; typed characters go in at the caret;
/// <see cref="TextKeys.Submit"/> raises <see cref="Submitted"/> and ends the edit, a press elsewhere or
/// <see cref="TextKeys.Cancel"/> only ends it. <see cref="EditEnded"/> follows every end of an edit.
/// </summary>
public class TextField : Widget
{
    private readonly HandlerList<string> changed = new();
    private readonly HandlerList<string> submitted = new();
    private readonly HandlerList<string> editEnded = new();
    private int caret = -1;
    private int maxLength;
    private float fontSize = 26f;

    /// <summary>What is written in the field; code may set it at any time (the caret then goes to its end).</summary>
    public string Text = "";

    /// <summary>Shown, dimmed, while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>0: no limit. Typing stops at the limit; text set by code is left as it is.</summary>
    public int MaxLength
    {
        get => maxLength;
        set => maxLength = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(MaxLength), value, "a length cannot be negative");
    }

    public bool Interactable { get; set; } = true;

    public float FontSize
    {
        get => fontSize;
        set => fontSize = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(FontSize), value, "a font size must be positive");
    }

    public Rgba TextColor { get; set; } = Rgba.FromHex(0x1B2233);

    public Rgba PlaceholderColor { get; set; } = Rgba.FromHex(0x1B2233, 0.45f);

    public Rgba BackgroundColor { get; set; } = Rgba.FromHex(0xF4F6FA);

    /// <summary>The border while the field has the keyboard.</summary>
    public Rgba FocusColor { get; set; } = Rgba.FromHex(0x2F7BF5);

    public float CornerRadius { get; set; } = 10f;

    /// <summary>The field has the keyboard.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Characters before the caret, 0..text length.</summary>
    public int Caret
    {
        get
        {
            int len = (Text ?? "").Length;
            return caret < 0 || caret > len ? len : caret;
        }
        set => caret = Math.Clamp(value, 0, (Text ?? "").Length);
    }

    /// <summary>After every change made by typing.</summary>
    public event Action<string> Changed { add => changed.Add(value); remove => changed.Remove(value); }

    public event Action<string> Submitted { add => submitted.Add(value); remove => submitted.Remove(value); }

    public event Action<string> EditEnded { add => editEnded.Add(value); remove => editEnded.Remove(value); }

    /// <summary>Gives this field the keyboard (taking it from any other field).</summary>
    public void Focus() => Engine.RequireSystem<UiSystem>().Focus(this);

    /// <summary>Ends the edit, if this field has the keyboard.</summary>
    public void Blur()
    {
        var ui = Engine.GetSystem<UiSystem>();
        if (ui != null && ui.FocusedField == this) ui.Focus(null);
    }

    /// <summary>Applies typed characters, control keys (<see cref="TextKeys"/>) included. Returns false once the edit has ended.</summary>
    internal bool Type(ReadOnlySpan<char> typed, Log log, UiSystem ui)
    {
        foreach (char ch in typed)
        {
            Text ??= "";
            int at = Caret;
            switch (ch)
            {
                case TextKeys.Backspace:
                    if (at > 0) Edit(Text.Remove(at - 1, 1), at - 1, log);
                    break;
                case TextKeys.Delete:
                    if (at < Text.Length) Edit(Text.Remove(at, 1), at, log);
                    break;
                case TextKeys.Left: caret = Math.Max(0, at - 1); break;
                case TextKeys.Right: caret = Math.Min(Text.Length, at + 1); break;
                case TextKeys.Home: caret = 0; break;
                case TextKeys.End: caret = Text.Length; break;
                case TextKeys.Submit:
                case '\r':
                    submitted.Raise(Text, log, $"text field {Name}: submit");
                    if (ui.FocusedField == this) ui.Focus(null);
                    return false;
                case TextKeys.Cancel:
                    if (ui.FocusedField == this) ui.Focus(null);
                    return false;
                default:
                    if (char.IsControl(ch)) break;
                    if (MaxLength > 0 && Text.Length >= MaxLength) break;
                    Edit(Text.Insert(at, ch.ToString()), at + 1, log);
                    break;
            }
            if (ui.FocusedField != this) return false;
        }
        return true;
    }

    private void Edit(string next, int caretAfter, Log log)
    {
        Text = next;
        caret = caretAfter;
        changed.Raise(Text, log, $"text field {Name}: change");
    }

    internal void RaiseEditEnded(Log log) => editEnded.Raise(Text ?? "", log, $"text field {Name}: end of edit");

    internal void MoveCaretToEnd() => caret = -1;
}

/// <summary>
/// The control keys a pointer source passes among the typed characters: C0 control codes, which no
/// keyboard types as text.
/// </summary>
public static class TextKeys
{
    public const char Backspace = '\b';
    public const char Delete = '\u007f';
    /// <summary>Enter; '\r' counts the same.</summary>
    public const char Submit = '\n';
    /// <summary>Escape: ends the edit without submitting.</summary>
    public const char Cancel = '\u001b';
    public const char Left = '\u001c';
    public const char Right = '\u001d';
    public const char Home = '\u001e';
    public const char End = '\u001f';
}
