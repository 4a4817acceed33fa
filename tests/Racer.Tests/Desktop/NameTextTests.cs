using Racer.Desktop.Ui;
using Racer.Desktop.Window;

namespace Racer.Tests.Desktop;

/// <summary>
/// Player names in many scripts, typed on the settings screen as a player types them, drawn by the real
/// window under Xvfb: each one in its own characters (or a box where no font on the machine has one),
/// never a "?", and never outside the name's box; the long one is cut with an ellipsis and saved whole.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NameTextTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "racer-names-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        UiPainter.RecordGlyphs = null;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static readonly string Long = string.Concat(Enumerable.Repeat("Łukasz Żółć Σπύρος ", 11))[..200];

    private static readonly string[] Names =
    [
        "Женя Соколова",
        "Łukasz Żółć",
        "Σπύρος Ωμέγα",
        "שלום 2027",
        "مرحبا بالعالم",
        "李小龍",
        "Racer😀",
        Long,
    ];

    [DisplayFact]
    public void Names_in_every_script_show_in_their_own_letters_inside_their_box()
    {
        Assert.True(WindowHost.HasDisplay(), "CI runs the tests under xvfb-run, so a display must be there");
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "names.txt");
        var lines = new List<string>();
        int frame = 20;
        foreach (var name in Names)
        {
            // CLEAR, then into the field, type, Enter (the field's save).
            lines.Add($"{frame} click 492 535");
            lines.Add($"{frame + 3} click 390 397");
            lines.Add($"{frame + 6} text {name}");
            lines.Add($"{frame + 8} key down Enter");
            lines.Add($"{frame + 10} key up Enter");
            frame += 45;
        }
        File.WriteAllLines(script, lines);
        var record = new List<LabelGlyph>();
        UiPainter.RecordGlyphs = record;
        var stderr = new StringWriter();

        int status = Racer.Desktop.Program.Run(
            ["--scene", "Settings", "--frames", (frame + 10).ToString(), "--vsync", "off", "--input-script", script,
             "--data-dir", Path.Combine(folder, "data"), "--log", Path.Combine(folder, "racer.log"), "--seed", "1"],
            TextWriter.Null, stderr);
        UiPainter.RecordGlyphs = null;

        Assert.True(status == 0, stderr.ToString());
        var log = File.ReadAllText(Path.Combine(folder, "racer.log"));
        foreach (var name in Names)
        {
            var drawn = record.Where(g => g.Label.Owner.Name == "playerName" && g.Text == name).ToList();
            Assert.True(drawn.Count > 0, $"the player bar showed \"{name}\"");
            // The last time the name was drawn, every glyph had arrived.
            var final = Final(drawn);
            Assert.DoesNotContain(final, g => g.Glyph.As == DrawnAs.NotYet);
            Assert.DoesNotContain(final, g => g.Glyph.Codepoint == '?');
            foreach (var g in final)
            {
                var box = g.Box;
                Assert.True(g.Glyph.Box.X >= box.X - 0.5f && g.Glyph.Box.X + g.Glyph.Box.Width <= box.X + box.Width + 0.5f,
                    $"\"{char.ConvertFromUtf32(g.Glyph.Codepoint)}\" of \"{name}\" lies at {g.Glyph.Box.X:0.#}..{g.Glyph.Box.X + g.Glyph.Box.Width:0.#}, outside the box {box.X:0.#}..{box.X + box.Width:0.#}");
            }
            // Letters of the alphabetic scripts are drawn as glyphs; only what no font has is a box.
            foreach (var g in final.Where(g => g.Glyph.As == DrawnAs.Box))
                Assert.True(g.Glyph.Codepoint >= 0x2E80, $"\"{char.ConvertFromUtf32(g.Glyph.Codepoint)}\" of \"{name}\" showed as a box");
            // The name was saved whole.
            Assert.Contains(System.Text.Json.JsonSerializer.Serialize(name, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })[1..^1], log);
        }
        var longShown = Final(record.Where(g => g.Label.Owner.Name == "playerName" && g.Text == Long).ToList());
        Assert.Equal('…', longShown[^1].Glyph.Codepoint);
        Assert.True(longShown.Count < Long.Length, "the long name is cut");
    }

    /// <summary>The glyphs of the last frame that drew this text: a run of consecutive entries ends where x goes back.</summary>
    private static List<LabelGlyph> Final(List<LabelGlyph> drawn)
    {
        int start = drawn.Count - 1;
        while (start > 0 && drawn[start - 1].Glyph.Box.X < drawn[start].Glyph.Box.X) start--;
        return drawn.GetRange(start, drawn.Count - start);
    }
}
