/*
 * Draws the text half of a UI layer: labels with their shadow and outline, and the content and
 * caret of text fields. FlushLayer calls these methods after the layer's shapes, so a field's text
 * lands on its box. Each widget has a TextBlock from BlockFor that holds its laid-out lines
 * between frames; Update must run before the lines are read, and the atlas then draws them. A
 * field's block also holds the state of its caret's blinking.
 */
using System.Numerics;
using Raylib_cs;
using Racer.Platform.Ui;

namespace Racer.Desktop.Ui;

// Labels, and the text and caret of text fields.
public sealed unsafe partial class UiPainter
{
    /// <summary>
    /// The diagonals use 0.7071, about 1/√2, so all eight copies lie equally far from the text.
    /// </summary>
    private static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private void DrawLabel(Label label, UiRect rect, float alpha)
    {
        var text = label.TextSpan;
        // Returning before BlockFor leaves the block's last-used frame alone, so DropUnused can
        // discard the block of a label that stays empty or invisible.
        if (text.IsEmpty || label.Color.A * alpha <= 0f) return;
        var block = BlockFor(label);
        block.Update(atlas, text, rect.Width, rect.Height, label.FontSize * scale, label.MinFontSize * scale,
            label.LineSpacing, label.Bold, label.Wrap, label.AutoShrink, label.Overflow == TextOverflow.Ellipsis);

        float ax = TextBlock.AlignX(label.Alignment), ay = TextBlock.AlignY(label.Alignment);
        // The alignment factor shares out the spare height: a 40 px block in a 100 px box starts
        // 30 px down at a factor of 0.5.
        float top = rect.Y + (rect.Height - block.Height) * ay;
        var colour = ToColor(label.Color, alpha);
        var shadow = ToColor(label.ShadowColor, alpha);
        var outline = ToColor(label.OutlineColor, alpha);
        float outlineWidth = label.OutlineWidth * scale;
        var shadowOffset = label.ShadowOffset * scale;

        for (int i = 0; i < block.LineCount; i++)
        {
            var pos = new Vector2(MathF.Round(rect.X + (rect.Width - block.Width(i)) * ax), MathF.Round(top + i * block.LineStep));
            var line = block.Line(i);
            if (label.Shadow) atlas.Draw(line, pos + shadowOffset, block.Size, shadow, label.Bold);
            if (outlineWidth > 0f)
                foreach (var d in OutlineDirections) atlas.Draw(line, pos + d * outlineWidth, block.Size, outline, label.Bold);
            var record = RecordGlyphs;
            // Recording is on only for the final draw, so shadow and outline copies are not
            // reported as glyphs.
            if (record != null) atlas.Record = [];
            atlas.Draw(line, pos, block.Size, colour, label.Bold);
            if (record != null)
            {
                foreach (var g in atlas.Record!) record.Add(new LabelGlyph(label, label.Text, rect, g));
                atlas.Record = null;
            }
        }
    }

    private void DrawFieldText(TextField field, UiRect rect, float alpha)
    {
        float size = Math.Min(field.FontSize * scale, rect.Height * 0.8f);
        float pad = Math.Max(6f * scale, rect.Height * 0.28f);
        var inner = new UiRect(rect.X + pad, rect.Y, Math.Max(0f, rect.Width - 2 * pad), rect.Height);
        string shown = field.Text ?? "";
        bool placeholder = shown.Length == 0;
        if (placeholder) shown = field.Placeholder ?? "";

        var block = BlockFor(field);
        // The layout has no size limit and neither wraps nor shrinks, as long text is scrolled
        // instead.
        block.Update(atlas, shown, float.MaxValue, float.MaxValue, size, size, 1f, false, false, false);
        // The caret's place is the width of the text before it. The Min keeps the slice valid when
        // the caret lies beyond the end of the text.
        float caretX = placeholder ? 0f : atlas.Measure(TextShaping.Visual(shown[..Math.Min(field.Caret, shown.Length)], atlas.CanShow), size, false);
        float width = block.LineCount > 0 ? block.Width(0) : 0f;

        // Long text scrolls so that the caret stays in view; only then is the text clipped.
        float scroll = 0f;
        float caretRoom = 3f * scale;
        // With 200 px of room, a caret at 230 and 3 px kept for it, the text scrolls by 33 and the
        // caret lands at 197. Without focus the text shows from its start.
        if (field.IsFocused && caretX + caretRoom > inner.Width) scroll = caretX + caretRoom - inner.Width;
        bool clip = width - scroll > inner.Width || scroll > 0f;
        float y = MathF.Round(rect.Y + (rect.Height - size) / 2f);
        if (clip) Raylib.BeginScissorMode((int)inner.X, (int)rect.Y, (int)MathF.Ceiling(inner.Width), (int)MathF.Ceiling(rect.Height));
        if (block.LineCount > 0 && shown.Length > 0)
        {
            var colour = ToColor(placeholder ? field.PlaceholderColor : field.TextColor, alpha);
            atlas.Draw(block.Line(0), new Vector2(MathF.Round(inner.X - scroll), y), size, colour, false);
        }
        if (clip) Raylib.EndScissorMode();

        // The caret blinks about once a second, and shows solid right after each key so typing reads clearly.
        double now = Raylib.GetTime();
        // An unfocused field restarts the blink every frame, so the caret is visible as soon as
        // focus arrives.
        if (!ReferenceEquals(block.CaretText, field.Text) || block.CaretAt != field.Caret || !field.IsFocused)
        {
            block.CaretText = field.Text;
            block.CaretAt = field.Caret;
            block.BlinkStart = now;
        }
        // Each second the caret shows for 0.6 s and hides for 0.4 s.
        if (field.IsFocused && (now - block.BlinkStart) % 1.0 < 0.6)
        {
            float x = MathF.Round(inner.X + caretX - scroll);
            Raylib.DrawRectangleRec(new Rectangle(x, y + size * 0.08f, Math.Max(2f, 2f * scale), size * 0.86f), ToColor(field.FocusColor, alpha));
        }
    }
}

/// <summary>A glyph a label drew, with the label's text and box at the time: what tests look at.</summary>
internal readonly record struct LabelGlyph(Label Label, string Text, UiRect Box, DrawnGlyph Glyph);
