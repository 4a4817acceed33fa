/*
 * Checks how the desktop program reads its command line, in two ways. Run starts the whole program
 * in process and returns its exit code and both outputs, for errors, help and version;
 * GameCommandLine.Parse is called directly where only the resulting options matter. A command line
 * that is wrong in itself exits with 2, while a well-formed one that cannot be carried out, such
 * as an unknown scene, exits with 1. TempDir, the self-deleting folder at the end, also serves
 * other tests.
 */
using Racer.Desktop.Cli;

namespace Racer.Tests.Program;

public class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Racer.Desktop.Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Each row is a command line, split at single spaces, and a text the first error line must
    /// contain. Two spaces in a row give an empty argument: "--data-dir  --headless" passes "" as
    /// the folder.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames lots", "lots")]
    [InlineData("--size 12x", "--size")]
    [InlineData("--vsync maybe", "maybe")]
    [InlineData("--quality ultra", "ultra")]
    [InlineData("--render-scale 0.2", "--render-scale")]
    [InlineData("--render-scale 1.5", "--render-scale")]
    [InlineData("--benchmark fast", "fast")]
    [InlineData("--headless", "--headless")]
    [InlineData("--headless --frames 3 --screenshot x.png", "--screenshot")]
    [InlineData("--windowed --fullscreen", "--fullscreen")]
    [InlineData("--laps 3", "--laps")]
    [InlineData("--benchmark physics --track map1", "--track")]
    [InlineData("--data-dir  --headless --frames 1", "--data-dir")]
    [InlineData("--benchmark render --headless", "cannot be used with --headless")]
    [InlineData("--screenshot out", ".png")]
    [InlineData("--screenshot shot.jpg", "PNG")]
    [InlineData("--leaderboard-url ftp://scores.example", "--leaderboard-url")]
    [InlineData("--leaderboard-url scores.example", "http or https")]
    [InlineData("--leaderboard-board a/b", "--leaderboard-board")]
    public void A_wrong_command_line_names_the_option_then_shows_the_usage_and_exits_2(string args, string named)
    {
        var (code, stdout, stderr) = Run(args.Split(' ').Select(a => a == "" ? "" : a).ToArray());
        Assert.Equal(2, code);
        // Errors belong on standard error alone, so a script reading standard output gets nothing.
        Assert.Equal("", stdout);
        var first = stderr.Split('\n')[0];
        Assert.Contains(named, first);
        Assert.Contains("Usage:", stderr);
    }

    [Fact]
    public void A_value_starting_with_at_is_a_value_not_a_file_of_arguments()
    {
        var o = GameCommandLine.Parse(["--data-dir", "@saves"], TextWriter.Null, TextWriter.Null).Options!;
        Assert.Equal("@saves", o.DataDir);
    }

    [Fact]
    public void An_error_line_escapes_control_bytes_and_is_cut_at_200_characters()
    {
        // One value tests three things: an escape character that could recolour a terminal, a
        // length far over the limit, and a line break that could split the message.
        var (code, _, stderr) = Run("--size", "\u001b[31m" + new string('9', 5000) + "\nx");
        Assert.Equal(2, code);
        var first = stderr.Split('\n')[0];
        Assert.DoesNotContain('\u001b', first);
        Assert.Contains("\\x1B[31m", first);
        // The program's prefix is 15 characters, then come at most 200 of message and the
        // ellipsis, so 216 is the longest line allowed.
        Assert.InRange(first.Length, 50, "Racer.Desktop: ".Length + 201);
        Assert.EndsWith("…", first);
        Assert.Equal("ok \\x07bell", GameCommandLine.Clean("ok \abell"));
    }

    [Fact]
    public void Help_and_version_go_to_standard_output()
    {
        var help = Run("--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("--input-script", help.Out);
        var version = Run("--version");
        Assert.Equal(0, version.Code);
        Assert.Matches(@"^\d+\.\d+", version.Out);
    }

    [Fact]
    public void Options_are_read_into_launch_settings()
    {
        var o = GameCommandLine.Parse(["--size", "1920x1080", "--vsync", "off", "--quality", "high", "--scene", "map2", "--laps", "3", "--seed", "7", "--touch"], TextWriter.Null, TextWriter.Null).Options!;
        Assert.Equal((1920, 1080, false, true, "map2", 3, 7, true), (o.Width, o.Height, o.VSync, o.QualityHigh, o.Scene, o.Laps, o.Seed, o.Touch));
        // Without a value, --benchmark means the race benchmark.
        var bench = GameCommandLine.Parse(["--benchmark"], TextWriter.Null, TextWriter.Null).Options!;
        Assert.Equal(BenchmarkKind.Race, bench.Benchmark);
        var online = GameCommandLine.Parse(["--leaderboard-url", "https://scores.example/racer", "--leaderboard-board", "weekly.2"], TextWriter.Null, TextWriter.Null).Options!;
        Assert.Equal(("https://scores.example/racer", "weekly.2"), (online.LeaderboardUrl, online.LeaderboardBoard));
    }

    [Fact]
    public void An_unknown_scene_is_one_line_and_exit_1()
    {
        using var dir = new TempDir();
        var (code, _, stderr) = Run("--headless", "--frames", "2", "--scene", "nowhere", "--data-dir", dir.Path, "--log", Path.Combine(dir.Path, "r.log"));
        Assert.Equal(1, code);
        Assert.Contains("nowhere", Assert.Single(stderr.Trim().Split('\n')));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_one_line_and_exit_1()
    {
        using var dir = new TempDir();
        // A regular file where the log's parent folder should be makes creating it fail for any
        // user, root included, which denied permissions would not.
        var blocker = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocker, "not a folder");
        var (code, _, stderr) = Run("--headless", "--frames", "2", "--data-dir", dir.Path, "--log", Path.Combine(blocker, "racer.log"));
        Assert.Equal(1, code);
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.Contains("racer.log", stderr);
    }
}

/// <summary>A temporary folder that removes itself.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Created on disk together with the object, under a unique name, so tests running side by side
    /// do not share a folder.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("racer-test-").FullName;

    public void Dispose()
    {
        // A file still held open or protected leaves the folder behind rather than failing a test
        // that has already given its result.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
