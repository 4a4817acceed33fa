/*
 * Turns the command line into server options or benchmark settings, then either serves until
 * shutdown or runs the benchmark. ServerProgram.RunAsync reads all arguments before it opens a
 * store, so a mistyped option starts nothing. Expected failures end as a short message on standard
 * error and an exit code, not as a stack trace.
 */
using System.Globalization;
using System.Net;
using Racer.Leaderboard;
using Racer.Leaderboard.Storage;

// The number returned here becomes the exit code of the process.
return await ServerProgram.RunAsync(args);

/// <summary>The server's command line: run it, or measure it.</summary>
internal static class ServerProgram
{
    /// <summary>The PostgreSQL connection string may come from here instead of the command line, out of sight of `ps`.</summary>
    public const string DatabaseVariable = "LEADERBOARD_DATABASE";

    private const string Usage = """
        usage: Racer.Leaderboard [--urls URL[;URL]] [--data-dir DIR] [--database CONNECTION] [--rate-limit N] [--trusted-proxy IP]...
               Racer.Leaderboard --benchmark leaderboard [--database CONNECTION] [--clients N] [--seconds S] [--scores N]
          --urls           where to listen (default http://127.0.0.1:5080); put HTTPS in a reverse proxy in front
          --data-dir       the folder of the SQLite file leaderboard.db (default $XDG_DATA_HOME/quolamber-leaderboard)
          --database       a PostgreSQL connection string ("Host=...;Database=..."; or $LEADERBOARD_DATABASE) instead of SQLite
          --rate-limit     submissions a minute per token (an address: twice that); 0 turns the limits off (default 10)
          --trusted-proxy  a reverse proxy whose X-Forwarded-For names the client; repeat for several
          --benchmark leaderboard  clients on loopback submitting and reading, on SQLite and (with --database)
                           PostgreSQL; prints req/s and p50/p99 latency
        """;

    /// <summary>
    /// Returns 0 after help or a normal end, 1 when the store cannot be used or the address cannot
    /// be listened on, and 2 for a bad command line.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // The environment is read first, so a later --database overrides it.
        var options = new ServerOptions { Database = Environment.GetEnvironmentVariable(DatabaseVariable) };
        var bench = new LeaderboardBenchmark.Settings();
        string? benchmark = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                // Moves the loop's own index on, so that the value is not read again as an option:
                // for "--clients 20" at i = 0 it returns args[1], and the loop goes on at 2.
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException(arg + " needs a value");
                switch (arg)
                {
                    // Help ends the run at once, so arguments after it are not checked.
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    case "--urls": options.Urls = Value().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                    case "--data-dir": options.DataFolder = Value(); break;
                    case "--database": options.Database = Value(); break;
                    case "--rate-limit": options.SubmissionsPerMinute = Count(arg, Value(), 0); break;
                    case "--trusted-proxy":
                        // Builds a new list from the old one plus this address, which is how a
                        // repeated option adds up.
                        options.TrustedProxies = [.. options.TrustedProxies, IPAddress.TryParse(Value(), out var ip) ? ip : throw new FormatException("--trusted-proxy needs an IP address")];
                        break;
                    case "--benchmark":
                        benchmark = Value();
                        if (benchmark != "leaderboard") throw new FormatException("--benchmark knows only 'leaderboard'");
                        break;
                    case "--clients": bench.Clients = Count(arg, Value(), 1); break;
                    case "--seconds": bench.Seconds = Count(arg, Value(), 1); break;
                    case "--scores": bench.Scores = Count(arg, Value(), 0); break;
                    default: throw new FormatException("unknown option " + arg);
                }
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            if (benchmark != null)
            {
                // SQLite always; PostgreSQL as well when a database is given, for the two side by side.
                int failed = await LeaderboardBenchmark.RunAsync(null, bench, Console.Out);
                // The second run starts only after the first has finished and cleaned up, so the
                // two do not compete for the machine. The OR keeps a nonzero code from either. A
                // connection string from the environment is enough to bring this run about.
                if (!string.IsNullOrWhiteSpace(options.Database)) failed |= await LeaderboardBenchmark.RunAsync(options.Database, bench, Console.Out);
                return failed;
            }
            // The store is opened and its schema brought up to date here, before the server
            // listens, so a store failure shows up as StoreStartException and no request is taken.
            var app = await LeaderboardServer.BuildAsync(options);
            await app.RunAsync();
            return 0;
        }
        catch (StoreStartException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException || e.Message.Contains("address", StringComparison.OrdinalIgnoreCase))
        {
            // Only I/O errors that come from a socket or mention an address arrive here; others
            // pass through uncaught.
            Console.Error.WriteLine("the server cannot listen there: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1", "+5", " 5" and "1,000" are refused, as is a
    /// number too large for an int. The minimum is 1 where zero would leave nothing to measure, and
    /// 0 where zero switches something off.
    /// </summary>
    private static int Count(string option, string text, int min) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min
            ? n
            : throw new FormatException($"{option} needs a whole number of at least {min}");
}
