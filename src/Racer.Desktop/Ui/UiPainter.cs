using Raylib_cs;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Ui;
using Image = Racer.Platform.Ui.Image;

namespace Racer.Desktop.Ui;

/// <summary>
/// Draws the widgets of the current and the kept-alive scene over the 3D picture, in hierarchy order,
/// with their fade-group opacity. Call <see cref="Draw"/> inside BeginDrawing, after the 3D pass.
/// <para>
/// Raylib flushes its batch whenever the texture changes, and shapes and glyphs live on different
/// textures; so widgets are drawn in layers, each layer's shapes first and its texts after. A layer
/// ends only where a shape would cover a text already queued, so the order that shows never changes.
/// Unchanged labels allocate nothing: their lines are kept as UTF-8 until the text or the box changes.
/// </para>
/// </summary>
public sealed unsafe partial class UiPainter : IDisposable
{
    private readonly GlyphAtlas atlas;
    private readonly PictureTextures pictures = new();
    private readonly Dictionary<Widget, TextBlock> texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Widget> staleTexts = [];
    private readonly UiLayout ownLayout = new();
    private readonly List<int> layerShapes = [];
    private readonly List<int> layerTexts = [];
    private long frame;
    private float scale = 1f;

    /// <summary>Loads the fonts; call after InitWindow.</summary>
    public UiPainter(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        atlas = new GlyphAtlas(log);
    }

    /// <summary>Set by tests: every glyph each label draws is added here.</summary>
    internal static List<LabelGlyph>? RecordGlyphs { get; set; }

    /// <summary>
    /// Adds the glyphs that new text needs; call at the start of a frame, before the scene is drawn:
    /// changing the atlas after the scene's draws are queued would make the driver finish them first.
    /// </summary>
    public void Prepare()
    {
        atlas.Update();
        prepared = true;
    }

    private bool prepared;

    public void Draw(Engine engine, int screenWidth, int screenHeight)
    {
        frame++;
        if (!prepared) atlas.Update();
        prepared = false;
        var ui = engine.GetSystem<UiSystem>();
        UiLayout layout;
        if (ui != null) layout = ui.Refresh(screenWidth, screenHeight);
        else
        {
            ownLayout.Build(engine, screenWidth, screenHeight);
            layout = ownLayout;
        }
        scale = layout.Scale;
        var items = layout.Items;

        layerShapes.Clear();
        layerTexts.Clear();
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item.Alpha <= 0f || item.Rect.Width <= 0f || item.Rect.Height <= 0f) continue;
            var w = item.Widget;
            bool shape = w is Image or TextField;
            bool text = w is Label or TextField;
            if (shape && CoversQueuedText(items, item.Rect)) FlushLayer(items);
            if (shape) layerShapes.Add(i);
            if (text) layerTexts.Add(i);
        }
        FlushLayer(items);
        // Raylib keeps the last shapes and glyphs in its batch until EndDrawing; a screenshot read from the
        // screen before that would miss them. Flushing here costs nothing extra: the batch is due anyway.
        Rlgl.DrawRenderBatchActive();

        if (frame % 120 == 0) DropUnused();
    }

    private bool CoversQueuedText(ReadOnlySpan<UiItem> items, UiRect rect)
    {
        foreach (int t in layerTexts)
            if (items[t].Rect.Overlaps(rect)) return true;
        return false;
    }

    private void FlushLayer(ReadOnlySpan<UiItem> items)
    {
        foreach (int i in layerShapes)
        {
            var item = items[i];
            if (item.Widget is Image img) DrawImage(img, item.Rect, item.Alpha);
            else if (item.Widget is TextField field) DrawFieldBox(field, item.Rect, item.Alpha);
        }
        foreach (int i in layerTexts)
        {
            var item = items[i];
            if (item.Widget is Label label) DrawLabel(label, item.Rect, item.Alpha);
            else if (item.Widget is TextField field) DrawFieldText(field, item.Rect, item.Alpha);
        }
        layerShapes.Clear();
        layerTexts.Clear();
    }

    /// <summary>
    /// The frame rate in the top right corner, over everything (the "show frame rate" option). It keeps
    /// to the top 17 px of the reference frame, the strip every screen leaves free: lower down it sat
    /// over the race's pause button and the menus' gem counter.
    /// </summary>
    public void DrawFrameRate(int fps, int screenWidth)
    {
        string text = fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
        float size = MathF.Max(11f, 13f * scale);
        float w = atlas.Measure(text, size, true);
        var box = new Rectangle(screenWidth - w - 24f * scale, 0f, w + 12f * scale, size + 4f * scale);
        Raylib.DrawRectangleRounded(box, 0.4f, 4, new Color((byte)0, (byte)0, (byte)0, (byte)150));
        atlas.Draw(text, new System.Numerics.Vector2(box.X + 6f * scale, box.Y + 2f * scale), size, new Color((byte)120, (byte)255, (byte)140, (byte)255), true);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// One line in the middle of an otherwise empty window (the game could not start), in the
    /// interface's own font, shrunk to fit the width. Call between BeginDrawing and EndDrawing.
    /// </summary>
    public void DrawMessage(string line, int screenWidth, int screenHeight)
    {
        atlas.Update();
        float size = MathF.Max(16f, screenHeight / 30f);
        float width = atlas.Measure(line, size, false);
        if (width > screenWidth - 40f && width > 0f) size = MathF.Max(10f, size * (screenWidth - 40f) / width);
        width = atlas.Measure(line, size, false);
        var at = new System.Numerics.Vector2(MathF.Round(MathF.Max(20f, (screenWidth - width) / 2f)), MathF.Round(screenHeight / 2f - size / 2f));
        atlas.Draw(line, at, size, new Color((byte)245, (byte)245, (byte)245, (byte)255), false);
        Rlgl.DrawRenderBatchActive();
    }

    private TextBlock BlockFor(Widget w)
    {
        if (!texts.TryGetValue(w, out var block))
        {
            block = new TextBlock();
            texts[w] = block;
        }
        block.LastUsedFrame = frame;
        return block;
    }

    private void DropUnused()
    {
        staleTexts.Clear();
        foreach (var (w, block) in texts)
            if (w.IsRemoved || frame - block.LastUsedFrame > 600) staleTexts.Add(w);
        foreach (var w in staleTexts) texts.Remove(w);
        pictures.DropUnused(frame);
    }

    internal static Color ToColor(Rgba c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * alpha * 255f), 0f, 255f));

    private static Rectangle ToRect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        pictures.Dispose();
        atlas.Dispose();
        texts.Clear();
    }
}
