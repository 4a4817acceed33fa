/*
 * Runs the real desktop window and checks what comes out of it: a screenshot, the log, the error
 * text and the exit status. The showroom test drives the whole program with a scripted click and
 * drag, decodes the saved PNG through ReadPng, then judges it by colour count, brightness and the
 * lamp positions that Centre finds. The other tests make a run fail on purpose, by an unwritable
 * screenshot path or a missing display, and expect status 1 with a message. Display variables and
 * Console.Error belong to the whole process, so the tests that change them restore them in a
 * finally block.
 */
using Racer.Desktop.Window;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Raylib_cs;

namespace Racer.Tests.Desktop;

using Racer.Game;
using Racer.Game.Content;
using Racer.Tests.Fixtures;

/// <summary>The real window host drawing the showroom under the display CI gives it (Xvfb with Mesa's llvmpipe).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case a folder of its
    /// own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "racer-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that made no folder lands here too: DirectoryNotFoundException is an IOException,
        // so it is swallowed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_showroom_draws_a_lit_full_size_picture_with_plus_x_on_the_right(int width, int height)
    {
        Assert.True(WindowHost.HasDisplay(), "CI runs the tests under xvfb-run, so a display must be there");
        Directory.CreateDirectory(folder);
        string shot = Path.Combine(folder, $"showroom-{width}.png");
        string logFile = Path.Combine(folder, "racer.log");
        string script = Path.Combine(folder, "input.txt");
        // A click on the paint button, then a sideways drag across the floor (reference 1280x720 frame).
        File.WriteAllLines(script,
        [
            $"20 click {ShowroomUi.PaintButtonCentre.X} {ShowroomUi.PaintButtonCentre.Y}",
            "40 press 640 420", "41 move 680 420", "42 move 720 420", "43 move 760 420", "44 release 760 420",
        ]);
        var stderr = new StringWriter();

        // The script's last event is at frame 44, so the click and the drag both fall well inside
        // the 150 frames.
        int status = Racer.Desktop.Program.Run(
            ["--scene", GameScenes.Showroom, "--frames", "150", "--size", $"{width}x{height}", "--vsync", "off", "--screenshot", shot,
             "--input-script", script, "--data-dir", Path.Combine(folder, "data"), "--log", logFile, "--seed", "1"],
            TextWriter.Null, stderr);

        Assert.True(status == 0, stderr.ToString());
        Assert.True(File.Exists(shot));
        var logLines = File.ReadAllLines(logFile);
        Assert.DoesNotContain(logLines, l => l.Contains("failed"));
        // On a list of lines this asks for a whole line equal to the text, while the "failed"
        // check above searches inside each line.
        Assert.Contains("showroom button clicked", logLines);
        Assert.Contains("turntable dragged", logLines);
        var pixels = ReadPng(shot, out int w, out int h);
        Assert.Equal((width, height), (w, h));

        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        foreach (var c in pixels)
        {
            // Packs the three channels into one int so that the set counts distinct colours; (1,
            // 2, 3) becomes 66051. Alpha is left out.
            colours.Add(c.R << 16 | c.G << 8 | c.B);
            // Rec. 709 weights, which add up to 1, so brightness stays on the 0 to 255 scale of
            // the channels.
            double lum = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
            sum += lum;
            sumSq += lum * lum;
        }
        double mean = sum / pixels.Length;
        // Standard deviation from the running sums, as the root of the mean square less the
        // squared mean. Half the pixels at 0 and half at 200 give sqrt(20000 - 10000) = 100; a
        // single flat colour gives about 0.
        double spread = Math.Sqrt(sumSq / pixels.Length - mean * mean);
        Assert.True(colours.Count > 2000, $"a lit, shaded scene has many colours; found {colours.Count}");
        Assert.True(spread > 20, $"the picture is nearly flat (brightness spread {spread:F1})");
        Assert.InRange(mean, 40, 235);

        // The green lamp stands at +x, the blue one at −x.
        var green = Centre(pixels, w, h, Showroom.GreenLampColor);
        var blue = Centre(pixels, w, h, Showroom.BlueLampColor);
        // The counts come first because Centre answers NaN when nothing matched, and the position
        // checks below would then fail with a misleading message.
        Assert.True(green.Count > 50, $"the green lamp is in the picture ({green.Count} pixels)");
        Assert.True(blue.Count > 50, $"the blue lamp is in the picture ({blue.Count} pixels)");
        Assert.True(green.X > w / 2.0, $"the lamp at +x shows on the right (x = {green.X:F0} of {w})");
        Assert.True(blue.X < w / 2.0, $"the lamp at −x shows on the left (x = {blue.X:F0} of {w})");
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        Assert.True(WindowHost.HasDisplay(), "CI runs the tests under xvfb-run, so a display must be there");
        var (log, _) = NewLog();
        var engine = new Engine(log, seed: 1);
        // A regular file stands where the screenshot's parent folder would be, so the path cannot
        // be created whatever rights the user has.
        var blocker = Path.Combine(folder, "file");
        Directory.CreateDirectory(folder);
        File.WriteAllText(blocker, "not a folder");
        var error = new StringWriter();
        var console = new StringWriter();
        var old = Console.Error;
        // Catches anything written to the process's own error stream, so the last assertion can
        // tell it from the writer passed to Run.
        Console.SetError(console);
        try
        {
            int status = WindowHost.Run(new WindowOptions { Frames = 3, ScreenshotPath = Path.Combine(blocker, "shot.png"), VSync = false }, engine, log, error);
            Assert.Equal(1, status);
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("screenshot", error.ToString());
        Assert.Equal("", console.ToString()); // the host writes to the writer it is given
    }

    /// <summary>
    /// A plain Theory, since it takes the display away itself and can run on a machine with or
    /// without one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(":987")]
    public void Without_a_display_the_host_says_so_and_fails_instead_of_crashing(string display)
    {
        var (log, _) = NewLog();
        var engine = new Engine(log, seed: 1);
        string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        string? oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = new StringWriter();
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // Null removes the variable, so a Wayland session on the machine running the test cannot
        // stand in for the X display.
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            Assert.Equal(1, WindowHost.Run(new WindowOptions { Frames = 1 }, engine, log, error));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
        Assert.Equal("no display: set DISPLAY or run with --headless", error.ToString().Trim());
    }

    [Fact]
    public void Without_a_display_the_game_is_not_started_and_its_data_folder_stays_untouched()
    {
        // The game starts on a worker thread while the window opens; with no display to open one on,
        // it must not start at all.
        Directory.CreateDirectory(folder);
        // Only the parent folder is created here, so if this path exists afterwards the program
        // made it.
        string data = Path.Combine(folder, "data");
        string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        string? oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = new StringWriter();
        Environment.SetEnvironmentVariable("DISPLAY", ":987");
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        int status;
        try
        {
            status = Racer.Desktop.Program.Run(["--frames", "2", "--data-dir", data, "--log", Path.Combine(folder, "racer.log")], TextWriter.Null, error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
        Assert.Equal(1, status);
        Assert.Equal(WindowHost.NoDisplayMessage, error.ToString().Trim());
        Assert.False(Directory.Exists(data), "the data folder was made: the game started without a window");
    }

    private static (Log, MemoryLogSink) NewLog()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (log, sink);
    }

    /// <summary>
    /// Returns the pixels row by row from the top, as a managed array that outlives raylib's
    /// buffers.
    /// </summary>
    private static unsafe Color[] ReadPng(string path, out int width, out int height)
    {
        // stb_image inside raylib decodes without a window.
        var image = Raylib.LoadImage(path);
        try
        {
            width = image.Width;
            height = image.Height;
            var colours = Raylib.LoadImageColors(image);
            // ToArray copies before the finally block frees the native memory; a span handed out
            // instead would point at freed pixels.
            try { return new ReadOnlySpan<Color>(colours, width * height).ToArray(); }
            finally { Raylib.UnloadImageColors(colours); }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Finds the average position of the pixels near the target colour, and how many there were.
    /// With no match the position is NaN and the count 0, so callers check the count first.
    /// </summary>
    private static (double X, double Y, int Count) Centre(Color[] pixels, int w, int h, Racer.Platform.Rendering.Color target)
    {
        // Scales 0..1 channels to bytes. A channel of 0.5 becomes 128, and the tolerance of 12
        // below then accepts 116 to 140.
        int r = (int)Math.Round(target.R * 255), g = (int)Math.Round(target.G * 255), b = (int)Math.Round(target.B * 255);
        // If every pixel of a 1920x1080 picture matched, the x sum would be about 1.99 billion,
        // close to the limit of an int.
        long sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = pixels[y * w + x];
                if (Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / (double)n, sy / (double)n, n);
    }
}
