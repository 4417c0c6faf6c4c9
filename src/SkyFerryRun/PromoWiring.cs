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
        => UseEmbeddedServer(runtime, settings, BeginEmbeddedServer(settings));

    /// <summary>
    /// Starts the built-in server on a worker when no server address is set (null otherwise), so
    /// the window can open meanwhile; <see cref="UseEmbeddedServer"/> takes it before the menu starts.
    /// </summary>
    public static Task<PromoServerHandle>? BeginEmbeddedServer(GameSettings settings)
        => string.IsNullOrWhiteSpace(settings.PromoUrl) ? Task.Run(() => PromoServerApp.StartAsync(new PromoServerOptions { Port = 0 })) : null;

    /// <summary>Points the banners at the server <see cref="BeginEmbeddedServer"/> started, once it listens (on the main thread).</summary>
    public static void UseEmbeddedServer(Runtime runtime, GameSettings settings, Task<PromoServerHandle>? starting)
    {
        if (starting is null) return;
        try
        {
            var server = starting.GetAwaiter().GetResult();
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

    /// <summary>Stops the built-in server, if this run started one (also one started for a menu that never came).</summary>
    public static void Shutdown(Runtime runtime, Task<PromoServerHandle>? starting = null)
    {
        if (starting is not null && !runtime.TryGet<PromoServerHandle>(out _))
        {
            try { starting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            if (starting.IsCompletedSuccessfully) starting.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        }
        if (runtime.TryGet<PromoServerHandle>(out var server))
        {
            runtime.Log.Info($"Built-in promotion server answered {server.FeedRequests} feed and {server.ImageRequests} image requests.");
            server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        }
    }

    /// <summary>"a,b,c" as a list of names.</summary>
    public static List<string> ParseAppList(string? text)
        => string.IsNullOrWhiteSpace(text) ? new List<string>() : text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
}
