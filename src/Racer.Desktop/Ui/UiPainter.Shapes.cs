/*
 * Draws the shape half of a UI layer: pictures, panels, gauges, button shadows and focus rings,
 * and the boxes behind text fields. FlushLayer calls DrawImage and DrawFieldBox for the queued
 * shapes before it draws that layer's texts. Both build on the small helpers below, which turn
 * pixel radii and line widths into the arguments raylib expects. Rectangles are used as the layout
 * gives them, while radii, borders and ring widths are multiplied by the scale that Draw stores
 * first.
 */
using System.Numerics;
using Raylib_cs;
using Racer.Platform.Ui;
using Image = Racer.Platform.Ui.Image;

namespace Racer.Desktop.Ui;

// Panels, pictures, gauges and the boxes of text fields.
public sealed partial class UiPainter
{
    private void DrawImage(Image img, UiRect rect, float alpha)
    {
        var colour = img is Button b ? b.CurrentColor : img.Color;
        float a = alpha;
        // A transparent image with a border goes on, because the border takes its own colour and
        // only the widget's opacity.
        if (colour.A * a <= 0f && img.BorderWidth <= 0f) return;
        // Half the shorter side is the largest radius that fits: a 100 by 40 box allows at most
        // 20.
        float radius = Math.Min(img.CornerRadius * scale, Math.Min(rect.Width, rect.Height) / 2f);

        // The shadow follows the full box, so a partly filled image, which covers less than that,
        // gets none.
        if (img.Shadow && img.Fill == FillMethod.None)
        {
            bool pressed = img is Button { IsPressed: true };
            DrawShadow(rect, radius, colour.A * a, pressed ? 0.5f : 1f);
        }

        if (img.Fill == FillMethod.Radial)
        {
            DrawRadial(img, rect, ToColor(colour, a));
        }
        else if (img.Picture is { } picture)
        {
            // The picture is fitted before it is cut, so the fill amount is a share of the visible
            // picture, not of the box around it.
            var box = img.PreserveAspect ? Fitted(rect, picture.Width, picture.Height) : rect;
            var texture = pictures.Get(picture, frame);
            var src = new Rectangle(0, 0, texture.Width, texture.Height);
            var dest = ToRect(box);
            Cut(img, ref src, ref dest);
            if (dest.Width > 0 && dest.Height > 0) Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0f, ToColor(colour, a));
        }
        else
        {
            var src = new Rectangle(0, 0, 1, 1);
            var dest = ToRect(rect);
            Cut(img, ref src, ref dest);
            if (dest.Width > 0 && dest.Height > 0) Rounded(dest, radius, ToColor(colour, a));
        }

        // The outline uses the uncut box, so a bar filled to 30% still shows its whole frame.
        if (img.BorderWidth > 0f && img.Fill != FillMethod.Radial)
            RoundedOutline(ToRect(rect), radius, img.BorderWidth * scale, ToColor(img.BorderColor, a));

        if (img is Button { HasNavigationFocus: true }) DrawFocusRing(rect, radius, a);
    }

    /// <summary>The pad's focus: a bright ring just outside the button, with a dark edge so it reads on any colour.</summary>
    private void DrawFocusRing(UiRect rect, float radius, float alpha)
    {
        // At scale 1 the outer edge lies 8 px outside the button. Outlines grow inwards from
        // there, so the bright ring covers 8 to 4 px away and the 5.5 px dark one, drawn first,
        // shows only from 4 to 2.5 px.
        float gap = 4f * scale, width = 4f * scale;
        var outer = new Rectangle(rect.X - gap - width, rect.Y - gap - width, rect.Width + 2 * (gap + width), rect.Height + 2 * (gap + width));
        RoundedOutline(outer, radius + gap + width, width + 1.5f * scale, new Color((byte)10, (byte)14, (byte)28, (byte)(160 * alpha)));
        RoundedOutline(outer, radius + gap + width, width, ToColor(Rgba.FromHex(0xFFD23F), alpha));
    }

    /// <summary>Cuts a horizontal or vertical fill out of the box and, in proportion, out of the picture.</summary>
    private static void Cut(Image img, ref Rectangle src, ref Rectangle dest)
    {
        float f = img.FillAmount;
        switch (img.Fill)
        {
            case FillMethod.Horizontal:
                // The start moves before the width shrinks, as both steps need the full width.
                // With a width of 200 and an amount of 0.25, X moves by 150 and the last 50
                // remain.
                if (img.FillFromEnd)
                {
                    src.X += src.Width * (1 - f);
                    dest.X += dest.Width * (1 - f);
                }
                src.Width *= f;
                dest.Width *= f;
                break;
            case FillMethod.Vertical:
                // Y grows downwards, so the test is the reverse of the horizontal one: by default
                // the bottom part stays and the gauge rises.
                if (!img.FillFromEnd)
                {
                    src.Y += src.Height * (1 - f);
                    dest.Y += dest.Height * (1 - f);
                }
                src.Height *= f;
                dest.Height *= f;
                break;
        }
    }

    private void DrawRadial(Image img, UiRect rect, Color colour)
    {
        float f = img.FillAmount;
        if (f <= 0f) return;
        float outer = Math.Min(rect.Width, rect.Height) / 2f;
        // With no thickness, or one at least as large as the radius, the inner radius is 0 and a
        // full sector is drawn instead of a ring.
        float inner = img.RingThickness > 0 ? Math.Max(0f, outer - img.RingThickness * scale) : 0f;
        // Raylib's angles run clockwise on screen from 3 o'clock; the gauge starts at 12 o'clock.
        float start = -90f, end = -90f + 360f * f;
        // At 0.25 the normal sweep runs from -90 to 0 degrees, 12 to 3 o'clock; from the end it
        // runs from -180 to -90, 9 to 12 o'clock.
        if (img.FillFromEnd) (start, end) = (-90f - 360f * f, -90f);
        if (inner > 0f) Raylib.DrawRing(rect.Center, inner, outer, start, end, 0, colour);
        else Raylib.DrawCircleSector(rect.Center, outer, start, end, 0, colour);
    }

    private void DrawShadow(UiRect rect, float radius, float alpha, float strength)
    {
        // Three widening, fading copies below the panel read as one soft shadow.
        float drop = 4f * scale * strength;
        // The widest copy is also the faintest: opacity factors are 0.035, 0.065 and 0.095 for k =
        // 3, 2, 1, and they add up where the copies overlap. Strength scales drop, spread and
        // opacity together, so a pressed button seems to sit lower.
        for (int k = 3; k >= 1; k--)
        {
            float grow = k * 2.2f * scale * strength;
            var r = new Rectangle(rect.X - grow, rect.Y - grow + drop, rect.Width + 2 * grow, rect.Height + 2 * grow);
            var c = new Color((byte)8, (byte)12, (byte)24, (byte)Math.Clamp(255f * alpha * (0.125f - 0.03f * k) * strength, 0f, 255f));
            Rounded(r, radius + grow, c);
        }
    }

    private void DrawFieldBox(TextField field, UiRect rect, float alpha)
    {
        float radius = Math.Min(field.CornerRadius * scale, Math.Min(rect.Width, rect.Height) / 2f);
        var bg = field.Interactable ? field.BackgroundColor : field.BackgroundColor.Darker(0.15f);
        Rounded(ToRect(rect), radius, ToColor(bg, alpha));
        var border = field.IsFocused ? field.FocusColor : field.TextColor.WithAlpha(0.18f);
        RoundedOutline(ToRect(rect), radius, (field.IsFocused ? 2.5f : 1.5f) * scale, ToColor(border, alpha));
    }

    private static void Rounded(Rectangle r, float radius, Color c)
    {
        float shortSide = Math.Min(r.Width, r.Height);
        // Raylib takes roundness as a share of half the shorter side, hence the factor 2: radius
        // 10 on a short side of 80 gives 0.25. The cap at 1 matters for a bar cut narrower than
        // its corners.
        if (radius < 0.75f || shortSide <= 0f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Math.Min(1f, 2f * radius / shortSide), 0, c);
    }

    private static void RoundedOutline(Rectangle r, float radius, float thickness, Color c)
    {
        // Raylib draws the line outside the rectangle; keep it inside, where the panel is.
        float t = Math.Min(thickness, Math.Min(r.Width, r.Height) / 2f);
        var inner = new Rectangle(r.X + t, r.Y + t, r.Width - 2 * t, r.Height - 2 * t);
        float shortSide = Math.Min(inner.Width, inner.Height);
        float rr = Math.Max(0f, radius - t);
        if (shortSide <= 0f) return;
        // The square version already draws inside the rectangle it is given, so it gets r; the
        // rounded one draws outwards and gets inner, with the radius reduced by t.
        if (rr < 0.75f) Raylib.DrawRectangleLinesEx(r, t, c);
        else Raylib.DrawRectangleRoundedLinesEx(inner, Math.Min(1f, 2f * rr / shortSide), 0, t, c);
    }

    private static UiRect Fitted(UiRect box, int w, int h)
    {
        if (w <= 0 || h <= 0) return box;
        // The smaller ratio lets both sides fit: a 50 by 50 picture in a 200 by 100 box gets 2,
        // becoming 100 by 100 with 50 px free left and right.
        float s = Math.Min(box.Width / w, box.Height / h);
        float fw = w * s, fh = h * s;
        return new UiRect(box.X + (box.Width - fw) / 2f, box.Y + (box.Height - fh) / 2f, fw, fh);
    }
}
