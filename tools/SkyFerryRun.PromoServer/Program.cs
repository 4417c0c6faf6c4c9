/*
 * Turns the command line into PromoServerOptions, starts the server and waits until Ctrl+C,
 * process exit or a host shutdown. Help returns 0 and an unknown option 2, both before anything
 * starts; a missing or malformed value throws instead.
 */
using SkyFerryRun.PromoServer;

// The promotion server on its own: serves the sample feed (or a feed file) until stopped.
var options = new PromoServerOptions { Port = 8642, Verbose = true };
for (int i = 0; i < args.Length; i++)
{
    // Advances i as well, so the loop does not take the value for an option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--port": options = options with { Port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture) }; break;
        case "--feed": options = options with { FeedFile = Path.GetFullPath(Next()) }; break;
        case "--delay": options = options with { Delay = TimeSpan.FromMilliseconds(double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture)) }; break;
        // Hyphens are removed and case is ignored, so "feed-error" matches FeedError.
        case "--fail": options = options with { Failure = Enum.Parse<PromoFailure>(Next().Replace("-", "", StringComparison.Ordinal), ignoreCase: true) }; break;
        case "--drip": options = options with { DripImages = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) }; break;
        case "--public": options = options with { Public = true }; break;
        case "--quiet": options = options with { Verbose = false }; break;
        case "--help" or "-h":
            Console.WriteLine("SkyFerryRun.PromoServer [--port N (0 = any)] [--feed FILE] [--delay MS] [--fail none|feed-error|all-errors|broken-feed|broken-images|hang|oversize|drip|huge-images] [--drip NAME,NAME] [--public] [--quiet]");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]} (try --help)");
            return 2;
    }
}

// Disposed when the program returns, which stops the host.
await using var server = await PromoServerApp.StartAsync(options);
Console.WriteLine($"Promotion feed at {server.FeedUrl} (Ctrl+C stops)");
var stop = new TaskCompletionSource();
// Cancelling the default Ctrl+C action keeps the process alive long enough for that disposal.
// TrySetResult tolerates repeated signals, where SetResult would throw.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
// The host handles SIGTERM itself by shutting down, so a stopped host ends the program too.
await Task.WhenAny(stop.Task, server.WaitForShutdownAsync());
return 0;
