/*
 * Turns the program's arguments into a checked LaunchOptions record, or into an exit code when the
 * run should not go on. Parse drives the work: it builds the root command, lets System.CommandLine
 * reject malformed arguments, serves help and version, copies the values into the record, and
 * passes that to Check for rules that span several options. A failure in either stage goes through
 * Usage, which prints one cleaned line and the help text on the error writer. The option objects
 * are static and double as the keys by which values are read back, so parsing and reading must use
 * the same instances. LogPathProblem is a separate check that Parse does not call, since it needs
 * the resolved log and data paths.
 */
using System.CommandLine;
using System.Globalization;

namespace Racer.Desktop.Cli;

using Racer.Game;

/// <summary>
/// The program's options. Parsing answers either the checked options, or the one line that names
/// what is wrong (exit 2, followed by the usage), or a request that was already served (help, version).
/// </summary>
public static class GameCommandLine
{
    /// <summary>
    /// Takes three shapes: options alone when the run may start, an exit code alone when help or
    /// version was served, and exit code 2 with the cleaned message when the arguments were
    /// refused. Options is null whenever ExitCode is set, so a caller can test either one.
    /// </summary>
    public sealed record Outcome(LaunchOptions? Options, int? ExitCode, string? Error);

    /// <summary>
    /// Holds no state of its own in LaunchOptions: it feeds the Given flags and the conflict check
    /// against --fullscreen, which is why Parse hands it to Check separately.
    /// </summary>
    private static readonly Option<bool> Windowed = new("--windowed") { Description = "Run in a window (the default)." };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Run full screen." };
    private static readonly Option<string?> Size = new("--size") { Description = "Window size in pixels, WIDTHxHEIGHT (default 1280x720).", HelpName = "WxH" };
    private static readonly Option<string?> VSync = new("--vsync") { Description = "Wait for the display's refresh: on (default) or off.", HelpName = "on|off" };
    private static readonly Option<float?> RenderScale = new("--render-scale") { Description = "Draw the 3D view at this share of the window's resolution, 0.5 to 1 (default 1); the HUD stays sharp.", HelpName = "S" };
    private static readonly Option<string?> Quality = new("--quality") { Description = "low: no shadows, no anti-aliasing; high: sun shadows and 4x anti-aliasing (default: shadows only while frames are fast).", HelpName = "low|high" };
    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder of the saved game (default $XDG_DATA_HOME/quolamber-racer).", HelpName = "DIR" };
    private static readonly Option<string?> LogFile = new("--log") { Description = "The debug log file (default $XDG_STATE_HOME/quolamber-racer/racer.log).", HelpName = "FILE" };
    private static readonly Option<bool> Verbose = new("--verbose") { Description = "Show every debug-log message on standard error." };
    private static readonly Option<bool> Touch = new("--touch") { Description = "Drive with the on-screen buttons instead of the keyboard." };
    private static readonly Option<bool> Headless = new("--headless") { Description = "No window and no sound; needs --frames." };
    private static readonly Option<string?> SceneName = new("--scene") { Description = "Start in this scene (map1 and map2 load the saved game and start a race).", HelpName = "NAME" };
    private static readonly Option<int?> Laps = new("--laps") { Description = "Laps of the race started with --scene map1|map2 or --benchmark race (default 2).", HelpName = "N" };
    private static readonly Option<int?> Frames = new("--frames") { Description = "Stop after N frames.", HelpName = "N" };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the last frame as a PNG (windowed only).", HelpName = "FILE" };
    private static readonly Option<int?> Seed = new("--seed") { Description = "Seed every random choice, so a run repeats.", HelpName = "N" };
    private static readonly Option<string?> InputScript = new("--input-script") { Description = "Replay input from FILE: 'FRAME key down|up NAME', 'FRAME press|release|click X Y', 'FRAME move X Y', 'FRAME autopilot on|off'.", HelpName = "FILE" };
    /// <summary>
    /// ZeroOrOne lets the option stand without a value; Parse reads a bare "--benchmark" as "race".
    /// </summary>
    private static readonly Option<string?> Benchmark = new("--benchmark") { Description = "Measure and print figures: race (default), bots, physics, render, handling or startup.", HelpName = "race|bots|physics|render|handling|startup", Arity = ArgumentArity.ZeroOrOne };
    private static readonly Option<string?> Replay = new("--replay") { Description = "Play back a recorded race (the data folder's replays/); with --headless print race_place, race_player_s and replay_match.", HelpName = "FILE" };
    private static readonly Option<string?> LeaderboardUrl = new("--leaderboard-url") { Description = "Post scores to and read the board from this leaderboard server (http or https), for this run.", HelpName = "URL" };
    private static readonly Option<string?> LeaderboardBoard = new("--leaderboard-board") { Description = "The high-score board's identifier on the leaderboard server, for this run.", HelpName = "ID" };
    private static readonly Option<string?> Track = new("--track") { Description = "Track of the race benchmark: map1 (default) or map2.", HelpName = "NAME" };
    private static readonly Option<string?> DifficultyOption = new("--difficulty") { Description = "How hard the bots race in the race benchmark: easy, normal (default) or hard.", HelpName = "easy|normal|hard" };

    /// <summary>
    /// Creates a fresh root over the shared static options. A new option must also join the array
    /// here, or the parser will treat its name as unknown; Parse then has to copy its value into
    /// LaunchOptions.
    /// </summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("Quolamber Racer: a 3D car-racing game against three bots on two tracks.");
        foreach (var o in new Option[] { Windowed, Fullscreen, Size, VSync, Quality, RenderScale, DataDir, LogFile, Verbose, Touch, Headless, SceneName, Laps, Frames, Screenshot, Seed, InputScript, Benchmark, Track, DifficultyOption, LeaderboardUrl, LeaderboardBoard, Replay })
            root.Options.Add(o);
        // These lists make the parser itself refuse other values, so the switches in Parse can use
        // a catch-all arm without hiding a typing mistake. A new benchmark name needs an entry
        // here, a BenchmarkKind and an arm in Parse.
        VSync.AcceptOnlyFromAmong("on", "off");
        Quality.AcceptOnlyFromAmong("low", "high");
        Benchmark.AcceptOnlyFromAmong("race", "bots", "physics", "render", "handling", "startup");
        DifficultyOption.AcceptOnlyFromAmong("easy", "normal", "hard");
        return root;
    }

    public static Outcome Parse(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = Build();
        // "@name" is a value like any other ("--data-dir @saves"), never a file of more arguments.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Must come before the Action test, because a failed parse also carries an action, one
        // that reports the errors. The first error alone is shown, to keep the message to one
        // line.
        if (result.Errors.Count > 0) return Usage(root, result.Errors[0].Message, stderr);
        // The root command has no action of its own, so an ordinary start leaves this null.
        if (result.Action != null)
        {
            // --help or --version: served here, on standard output.
            int code = result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
            return new Outcome(null, code, null);
        }

        string? problem = null;
        // Absent options keep a usable default here. Without --vsync, VSync is true and VSyncGiven
        // false; with "--vsync on" both are true, so later code can tell a default from a choice.
        // Quality stays null when absent, a third state beside high and low. Given combines bits:
        // "--size 800x600 --quality low" contributes 2 and 8.
        var o = new LaunchOptions
        {
            Fullscreen = result.GetValue(Fullscreen),
            VSync = result.GetValue(VSync) != "off",
            VSyncGiven = result.GetValue(VSync) != null,
            QualityHigh = result.GetValue(Quality) switch { "high" => true, "low" => false, _ => null },
            RenderScale = result.GetValue(RenderScale) ?? 1f,
            DataDir = result.GetValue(DataDir),
            LogFile = result.GetValue(LogFile),
            Verbose = result.GetValue(Verbose),
            Touch = result.GetValue(Touch),
            Headless = result.GetValue(Headless),
            Scene = result.GetValue(SceneName),
            Laps = result.GetValue(Laps),
            Frames = result.GetValue(Frames),
            Screenshot = result.GetValue(Screenshot),
            Seed = result.GetValue(Seed),
            InputScript = result.GetValue(InputScript),
            Track = result.GetValue(Track),
            Replay = result.GetValue(Replay),
            Difficulty = result.GetValue(DifficultyOption),
            Given = (result.GetResult(Fullscreen) != null || result.GetResult(Windowed) != null ? DisplayGiven.Mode : 0)
                | (result.GetResult(Size) != null ? DisplayGiven.Size : 0)
                | (result.GetResult(VSync) != null ? DisplayGiven.VSync : 0)
                | (result.GetResult(Quality) != null ? DisplayGiven.Quality : 0),
            LeaderboardUrl = result.GetValue(LeaderboardUrl),
            LeaderboardBoard = result.GetValue(LeaderboardBoard),
        };
        // Tests for the option's presence, not its value, since a bare "--benchmark" has a null
        // value too. Without the option, Benchmark stays None, which Check relies on.
        if (result.GetResult(Benchmark) != null)
        {
            o = o with
            {
                Benchmark = (result.GetValue(Benchmark) ?? "race") switch
                {
                    "bots" => BenchmarkKind.Bots,
                    "physics" => BenchmarkKind.Physics,
                    "render" => BenchmarkKind.Render,
                    "handling" => BenchmarkKind.Handling,
                    "startup" => BenchmarkKind.Startup,
                    _ => BenchmarkKind.Race,
                },
            };
        }
        // A size that fails to parse leaves the default 1280 by 720 in the record, but the problem
        // set here keeps that record from being returned.
        if (result.GetValue(Size) is { } size)
        {
            if (TryParseSize(size, out int w, out int h)) o = o with { Width = w, Height = h };
            else problem = $"--size: '{size}' is not WIDTHxHEIGHT with each between 320 and 7680, like 1280x720";
        }
        // A bad size is reported first, and Check does not run in that case.
        problem ??= Check(o, result.GetValue(Windowed));
        return problem == null ? new Outcome(o, null, null) : Usage(root, problem, stderr);
    }

    /// <summary>
    /// Returns the first rule broken, or null when the options agree. Order decides which message a
    /// user sees when several rules are broken, and some later tests lean on earlier ones.
    /// </summary>
    private static string? Check(LaunchOptions o, bool windowed)
    {
        // Null means the option was not given and is fine; a blank value was given and is refused.
        if (o.DataDir != null && string.IsNullOrWhiteSpace(o.DataDir)) return "--data-dir: an empty name is no folder";
        if (o.LogFile != null && string.IsNullOrWhiteSpace(o.LogFile)) return "--log: an empty name is no file";
        if (o.InputScript != null && string.IsNullOrWhiteSpace(o.InputScript)) return "--input-script: an empty name is no file";
        if (o.Headless && o.Benchmark == BenchmarkKind.Render) return "--benchmark render draws in a window; it cannot be used with --headless";
        if (o.Screenshot != null && !o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot: '{o.Screenshot}' does not end in .png; pictures are written as PNG only";
        if (windowed && o.Fullscreen) return "--windowed and --fullscreen cannot both be given";
        // Written as a negated range so that NaN is refused too: both comparisons are false for
        // NaN, whereas testing for below 0.5 or above 1 would let it through.
        if (!(o.RenderScale >= 0.5f && o.RenderScale <= 1f)) return $"--render-scale: {o.RenderScale} is not between 0.5 and 1";
        // A null count does not match this pattern, so leaving --frames out passes here.
        if (o.Frames is <= 0) return $"--frames: {o.Frames} is not a positive number of frames";
        if (o.Laps is < 1 or > 99) return $"--laps: {o.Laps} is not between 1 and 99";
        if (o.Replay != null && (o.Scene != null || o.Benchmark != BenchmarkKind.None || o.InputScript != null || o.Laps != null || o.Seed != null))
            return "--replay plays the recorded race as it was: it takes no --scene, --laps, --seed, --input-script or --benchmark";
        // A headless surface never reports a close, so a plain headless run needs a frame limit.
        // Benchmarks and replays are exempt.
        if (o.Headless && o.Frames == null && o.Benchmark == BenchmarkKind.None && o.Replay == null) return "--headless needs --frames N (nothing else would end the run)";
        if (o.Headless && o.Screenshot != null) return "--screenshot needs a window; it cannot be used with --headless";
        if (o.Track != null && o.Benchmark != BenchmarkKind.Race) return "--track is only for --benchmark race";
        // Reached with a non-null track just for the race benchmark, as the line before has turned
        // away the other cases.
        if (o.Track is not (null or GameScenes.Map1 or GameScenes.Map2)) return $"--track: '{o.Track}' is not map1 or map2";
        if (o.Difficulty != null && o.Benchmark != BenchmarkKind.Race) return "--difficulty is only for --benchmark race (the track screen sets it for play)";
        // A null scene fails the pattern as well, so "--laps 3" alone is refused, while "--scene
        // map1 --laps 3" passes.
        if (o.Laps != null && o.Benchmark != BenchmarkKind.Race && o.Scene is not (GameScenes.Map1 or GameScenes.Map2))
            return "--laps is only for --scene map1|map2 or --benchmark race";
        if (o.Benchmark != BenchmarkKind.None && o.Scene != null) return "--scene cannot be combined with --benchmark";
        if (o.LeaderboardUrl != null && !Racer.Platform.Services.LeaderboardService.TryParseAddress(o.LeaderboardUrl, out _))
            return $"--leaderboard-url: '{o.LeaderboardUrl}' is not an http or https address like http://127.0.0.1:5080";
        if (o.LeaderboardBoard != null && !System.Text.RegularExpressions.Regex.IsMatch(o.LeaderboardBoard, "^[A-Za-z0-9_.-]{1,64}$"))
            return $"--leaderboard-board: '{o.LeaderboardBoard}' is not 1 to 64 letters, digits, '_', '.' or '-'";
        return null;
    }

    /// <summary>
    /// Accepts two plain digit runs around one x or X, with width 320 to 7680 and height 240 to
    /// 4320. "1280X720" passes; "1280x720x2" splits into three parts and fails. The out values mean
    /// something only on true: "100x720" returns false yet leaves width at 100.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Set up front because the && chain may stop before either TryParse has assigned its
        // value.
        width = height = 0;
        var parts = text.Split('x', 'X');
        // NumberStyles.None refuses signs, spaces and separators, so "+1280x720" fails; an
        // overflowing number makes TryParse return false instead of throwing.
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }

    /// <summary>
    /// The path of the log must not be the saved game: the log's roll-over would move the store aside
    /// (and a second run destroy it). Null when the path is fine.
    /// </summary>
    public static string? LogPathProblem(string logPath, string dataDir)
    {
        // Path.GetFullPath and the comparison can throw on a malformed path; the listed exceptions
        // become a message, and others reach the caller.
        try
        {
            string store = Path.Combine(Path.GetFullPath(dataDir), Racer.Platform.Storage.KeyValueStore.FileName);
            // The -wal and -shm names are the side files SQLite keeps beside a database, and the
            // lock file belongs to the same folder. Each is as much a part of the saved game as
            // the store.
            foreach (var own in new[] { store, store + "-wal", store + "-shm", Path.Combine(Path.GetFullPath(dataDir), Racer.Platform.Storage.DataFolderLock.FileName) })
                if (Racer.Platform.Storage.FileKinds.SameFile(logPath, own))
                    return $"--log: {logPath} is the saved game's own file {Path.GetFileName(own)}; give the log another name";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--log: '{logPath}' is not a usable path ({e.Message})";
        }
        return null;
    }

    /// <summary>
    /// A message fit for one line of standard error: control characters (an escape sequence, a line
    /// break in a value) written as \xNN, and cut at <paramref name="max"/> characters.
    /// </summary>
    public static string Clean(string message, int max = 200)
    {
        ArgumentNullException.ThrowIfNull(message);
        // The 8 spare characters cover an escape that runs past the limit and the closing
        // ellipsis.
        var sb = new System.Text.StringBuilder(Math.Min(message.Length, max) + 8);
        int i = 0;
        for (; i < message.Length && sb.Length < max; i++)
        {
            char c = message[i];
            // U+2028 and U+2029 break lines but are not control characters to char.IsControl, so
            // they are named. X2 pads to two digits and grows as needed: escape becomes \x1B,
            // U+2028 becomes \x2028.
            if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            else sb.Append(c);
        }
        // The loop tests the length before appending, so an escape can overshoot: 199 characters
        // plus \x1B make 203, cut back to 200.
        if (sb.Length > max) sb.Length = max;
        // The ellipsis marks unread input and comes after the cut, so the result can be max + 1
        // characters long.
        if (i < message.Length) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>
    /// The shared exit for parser errors and failed checks. Messages quote what the user typed, so
    /// the text is cleaned before it is written, and the same cleaned text goes into the Outcome.
    /// </summary>
    private static Outcome Usage(RootCommand root, string message, TextWriter stderr)
    {
        message = Clean(message);
        stderr.WriteLine($"Racer.Desktop: {message}");
        // Parsing "--help" borrows the library's own help printer. Both writers are the error
        // writer, so standard output stays free of usage text after a mistake.
        root.Parse("--help").Invoke(new InvocationConfiguration { Output = stderr, Error = stderr });
        return new Outcome(null, 2, message);
    }
}
