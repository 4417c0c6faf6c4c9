using SkyFerryRun.Engine;
using SkyFerryRun.Game;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.Platform.Bridge;
using SkyFerryRun.PromoServer;

namespace SkyFerryRun;

/// <summary>
/// Sets up the cross-promotion banners for a run: the Java bridge stand-in with the package
/// lister, and, when no promotion server is given, the same server started inside the game on a
/// free loopback port, so the banners work on a fresh machine with no set-up.
/// </summary>
public static class PromoWiring
{
    /// <summary>The Java bridge stand-in and the installed-apps file in the data folder.</summary>
    public static void Install(Runtime runtime, GameSettings settings, AppPaths paths)
    {
        settings.InstalledAppsFile ??= Path.Combine(paths.Data, InstalledAppsFile.FileName);
        PromoPlatform.Install(runtime, settings);
    }

    /// <summary>Starts the built-in promotion server when no server address is set (a game run, not the tools).</summary>
    public static void StartEmbeddedServer(Runtime runtime, GameSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.PromoUrl)) return;
        try
        {
            var server = PromoServerApp.StartAsync(new PromoServerOptions { Port = 0 }).GetAwaiter().GetResult();
            settings.PromoUrl = server.Address;
            // The built-in server lists exactly the three back-screen apps in their own feed, so the
            // quit panel shows the same (cached) three on every run.
            settings.PromoBackscreenFeedUrl = server.BackscreenFeedUrl;
            runtime.Set(server);
            runtime.Log.Info($"Promotion feed served in-process at {server.FeedUrl}");
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            runtime.Log.Warning($"The built-in promotion server did not start ({ex.Message}); no banners in this run.");
        }
    }

    /// <summary>Stops the built-in server, if this run started one.</summary>
    public static void Shutdown(Runtime runtime)
    {
        if (runtime.Get<PromoServerHandle>() is { } server)
        {
            runtime.Log.Info($"Built-in promotion server answered {server.FeedRequests} feed and {server.ImageRequests} image requests.");
            server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        }
    }

    /// <summary>"a,b,c" as a list of names.</summary>
    public static List<string> ParseAppList(string? text)
        => string.IsNullOrWhiteSpace(text) ? new List<string>() : text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
}
