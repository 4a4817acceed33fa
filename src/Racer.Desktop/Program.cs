/*
 * Starts the game from its command line and turns each way out into an exit code. Main sets the
 * process's allocator limits and calls Run, which parses the arguments and goes one of three ways:
 * a replay, a benchmark or the game. The game path opens the log, then the window while
 * Bootstrap.Start works on another thread, prepares and loads a scene, and hands control to
 * GameHost until the loop ends. RunReplay follows the same order on one thread, with a temporary
 * data folder. In both, Bootstrap.Stop must follow a Start that returned null, and runs while the
 * surface and the log file are still open.
 */
using Racer.Desktop.Cli;
using Racer.Desktop.Hosting;
using System.Globalization;
using Racer.Game;
using Racer.Game.Replay;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;

namespace Racer.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The limits hold for the whole process and are set before Run brings up any graphics; a
        // caller of Run itself, such as a test, keeps its own.
        NativeHeap.HandBackBigBlocks();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>The main menu loads the saved game itself; the splash and loading screens lead to it; the showroom needs none.</summary>
    private static readonly string[] StartsItsOwnState =
        [GameScenes.MainMenu, GameScenes.Splash, GameScenes.Loading, GameScenes.Showroom];

    public static Window.WindowOptions WindowOptionsFrom(LaunchOptions o) => new()
    {
        Width = o.Width,
        Height = o.Height,
        Fullscreen = o.Fullscreen,
        VSync = o.VSync,
        QualityHigh = o.QualityHigh,
        RenderScale = o.RenderScale,
        Given = o.Given,
        Frames = o.Frames,
        ScreenshotPath = o.Screenshot,
    };

    /// <summary>The whole program; tests call it in-process with their own writers.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = GameCommandLine.Parse(args, stdout, stderr);
        // No options means there is nothing to run: the parser's exit code is passed on, or 2 when
        // it gives none.
        if (parsed.Options == null) return parsed.ExitCode ?? 2;
        var o = parsed.Options;
        // Branches off before the data folder is worked out, so a replay never gets the player's
        // path.
        if (o.Replay != null) return RunReplay(o, stdout, stderr);

        string dataDir = o.DataDir ?? LaunchOptions.DefaultDataDir();
        string logPath = o.LogFile ?? FileLogSink.DefaultPath();
        // Checked before the log is opened, so a refused path is not created or written to. Bad
        // arguments end with 2, failures while starting with 1.
        if (GameCommandLine.LogPathProblem(logPath, dataDir) is { } logProblem)
        {
            stderr.WriteLine($"Racer.Desktop: {GameCommandLine.Clean(logProblem)}");
            return 2;
        }
        var log = new Log();
        using var file = FileLogSink.TryOpen(logPath, out var logError);
        if (file == null)
        {
            stderr.WriteLine(GameCommandLine.Clean(logError ?? "the log file cannot be written"));
            return 1;
        }
        // Written straight to stderr: through the log, the warning would be handed to the failing
        // file again.
        file.Failed = line => stderr.WriteLine($"warning: {line}");
        log.AddSink(file);
        log.AddSink(new ConsoleLogSink(stderr, o.Verbose));

        if (o.Benchmark != BenchmarkKind.None) return Benchmarks.BenchmarkRunner.Run(o, log, stdout, stderr);
        using var signals = StopSignals.Register();

        InputScript? script = null;
        // Loaded before the window opens, so a bad script ends the run with nothing to undo; it is
        // played only once the engine has started.
        if (o.InputScript != null)
        {
            try
            {
                script = InputScript.Load(o.InputScript);
            }
            catch (InputScriptException e)
            {
                stderr.WriteLine($"Racer.Desktop: --input-script: {GameCommandLine.Clean(e.Message)}");
                return 2;
            }
        }

        // The window opens first, so that the player sees it at once, and sees why when the game cannot
        // start. The game starts meanwhile (store, options, content) on a worker thread: opening the GL
        // context takes longer than that. With no display at all nothing is started.
        using IFrameSurface surface = o.Headless ? new HeadlessSurface() : new Window.WindowSurface(WindowOptionsFrom(o), log);
        var engine = new Engine(log, o.Seed);
        var launch = new GameLaunch(dataDir, o.Headless, o.Touch, o.LeaderboardUrl, o.LeaderboardBoard);
        // While this task runs the engine belongs to the worker, so this thread must not use it
        // before the result is taken. Null means Start has not run yet and is called on this
        // thread once the surface is open.
        var starting = !o.Headless && Window.WindowHost.HasDisplay() ? Task.Run(() => Bootstrap.Start(engine, launch)) : null;
        if (surface.Open() is { } surfaceError)
        {
            // The worker has to finish before Run returns, or it would go on starting the game
            // behind a closed log. Only a null result, a successful start, needs a Stop.
            if (starting != null && starting.GetAwaiter().GetResult() == null) Bootstrap.Stop();
            stderr.WriteLine(surfaceError);
            return 1;
        }
        var error = starting != null ? starting.GetAwaiter().GetResult() : Bootstrap.Start(engine, launch);
        if (error != null)
        {
            stderr.WriteLine(error);
            surface.ShowMessage(error);
            return 1;
        }
        // The game is started from here on, so the early returns below also pass through Stop.
        try
        {
            if (script != null) engine.RequireSystem<InputSystem>().PlayScript(script);
            var scene = o.Scene ?? GameScenes.First;
            if (!engine.Scenes.Exists(scene))
            {
                stderr.WriteLine(GameCommandLine.Clean($"unknown scene '{scene}'; scenes: {string.Join(", ", engine.Scenes.Names.Order())}", 400));
                return 1;
            }
            // Prepare gives null on success, which makes this condition false: a prepared track
            // then goes on to the else branch as well. Without a lap count the race has 2 laps.
            if (GameScenes.Tracks.Contains(scene) && RaceLaunch.Prepare(scene, o.Laps ?? 2) is { } raceError)
            {
                stderr.WriteLine($"cannot start the race on {scene}: {raceError}");
                return 1;
            }
            else if (!StartsItsOwnState.Contains(scene))
            {
                // Reached through the menus, every other screen finds the saved game loaded by the
                // main menu's start-up; started directly, it gets it here.
                RaceLaunch.LoadSavedGame();
            }
            engine.Scenes.LoadNow(scene);
            var host = new GameHost(surface, stderr);
            // Must come before Run: a signal that arrived during start-up is passed to the loop
            // here.
            signals.Attach(host);
            return host.Run(engine, new HostOptions { Frames = o.Frames, ScreenshotPath = o.Screenshot });
        }
        finally
        {
            Bootstrap.Stop();
        }
    }

    /// <summary>
    /// Plays a recorded race in a data folder of its own (the player's saved game is never touched),
    /// in the window or headless, and prints what it came to. A file this game cannot play is refused
    /// with one line before anything is opened.
    /// </summary>
    private static int RunReplay(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Load(o.Replay!);
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"Racer.Desktop: --replay: {e.Message}");
            return 1;
        }
        var folder = Directory.CreateTempSubdirectory("racer-replay-");
        using var signals = StopSignals.Register();
        try
        {
            var log = new Log();
            // Declared inside the outer try, so the log is closed before the folder is deleted.
            // Without a log path of its own, the log goes with the folder.
            using var logFile = FileLogSink.TryOpen(o.LogFile ?? Path.Combine(folder.FullName, "racer.log"), out var logError);
            if (logFile == null)
            {
                stderr.WriteLine(logError);
                return 1;
            }
            log.AddSink(logFile);
            log.AddSink(new ConsoleLogSink(stderr, o.Verbose));
            using IFrameSurface surface = o.Headless ? new HeadlessSurface() : new Window.WindowSurface(WindowOptionsFrom(o), log);
            if (surface.Open() is { } surfaceError)
            {
                stderr.WriteLine(surfaceError);
                return 1;
            }
            // The seed comes from the recording and not from the options, because the race can
            // repeat only with the same random numbers.
            var engine = new Engine(log, file.Random.Seed);
            var error = Bootstrap.Start(engine, new GameLaunch(folder.FullName, o.Headless, file.Touch, RecordReplays: false));
            if (error != null)
            {
                stderr.WriteLine(error);
                return 1;
            }
            try
            {
                // Needs the started engine, and has to set up the race before the track's scene is
                // loaded.
                if (ReplayLaunch.Prepare(engine, file) is { } replayError)
                {
                    stderr.WriteLine($"Racer.Desktop: --replay: {replayError}");
                    return 1;
                }
                engine.Scenes.LoadNow(file.Track);
                var host = new GameHost(surface, stderr);
                signals.Attach(host);
                int status = host.Run(engine, new HostOptions { Frames = o.Frames, ScreenshotPath = o.Screenshot });
                // Read before Stop runs in the finally. A mismatch prints 0 and logs a warning,
                // but the exit code stays the loop's.
                var (outcome, match, difference) = engine.RequireSystem<ReplayRecorder>().ReplayResult();
                stdout.WriteLine($"race_place: {outcome.Place.ToString(CultureInfo.InvariantCulture)}");
                // The invariant culture keeps the output the same on every machine: 83.456 prints
                // as 83.46, never 83,46.
                stdout.WriteLine($"race_player_s: {outcome.PlayerSeconds.ToString("F2", CultureInfo.InvariantCulture)}");
                stdout.WriteLine($"replay_match: {(match ? 1 : 0)}");
                if (!match) log.Warn($"the replay did not repeat the race: {difference}");
                return status;
            }
            finally
            {
                Bootstrap.Stop();
            }
        }
        finally
        {
            // A folder that cannot be removed because of an IOException is left behind, and the
            // replay's exit code stands.
            try { folder.Delete(recursive: true); }
            catch (IOException) { }
        }
    }
}
