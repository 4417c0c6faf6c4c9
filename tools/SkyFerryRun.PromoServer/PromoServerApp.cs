using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace SkyFerryRun.PromoServer;

/// <summary>How the server misbehaves on purpose, to try the game against a bad feed.</summary>
public enum PromoFailure
{
    None,
    /// <summary>The feed answers HTTP 500; images are served.</summary>
    FeedError,
    /// <summary>Every request answers HTTP 500.</summary>
    AllErrors,
    /// <summary>The feed is not JSON.</summary>
    BrokenFeed,
    /// <summary>Images are served as bytes that are no image.</summary>
    BrokenImages,
    /// <summary>The feed sends its headers and then nothing.</summary>
    Hang,
    /// <summary>The feed streams far more than any client should accept.</summary>
    Oversize,
    /// <summary>Images are sent one byte at a time, slowly enough that a download takes minutes.</summary>
    Drip,
    /// <summary>Every image is a small PNG that declares 4096 × 4096 pixels (64 MB once decoded).</summary>
    HugeImages,
}

public sealed record PromoServerOptions
{
    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }
    /// <summary>Listen on every interface instead of loopback only.</summary>
    public bool Public { get; init; }
    /// <summary>A feed file served instead of the sample feed; "{base}" in it becomes the server's address.</summary>
    public string? FeedFile { get; init; }
    /// <summary>Wait before every answer.</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Wait before answering a feed request (after <see cref="Delay"/>); images are not held.</summary>
    public TimeSpan FeedDelay { get; init; }
    public PromoFailure Failure { get; init; }
    /// <summary>Write a console line per request.</summary>
    public bool Verbose { get; init; }
    /// <summary>Banners (by name, as in "/banners/NAME.png") sent a byte at a time, as with <see cref="PromoFailure.Drip"/>, while the rest are served normally.</summary>
    public IReadOnlyCollection<string> DripImages { get; init; } = [];
    /// <summary>Pause between two bytes of a dripped image.</summary>
    public TimeSpan DripInterval { get; init; } = TimeSpan.FromMilliseconds(250);
}

/// <summary>A running server: its address and request counts. Dispose to stop it.</summary>
public sealed class PromoServerHandle : IAsyncDisposable
{
    private readonly WebApplication app;
    internal int FeedCount;
    internal int ImageCount;

    internal PromoServerHandle(WebApplication app) => this.app = app;

    /// <summary>The bound base address, as "http://127.0.0.1:PORT".</summary>
    public string Address { get; internal set; } = "";
    public string FeedUrl => Address + "/ad/1.json";

    /// <summary>The back-screen feed: the three apps the quit panel advertises.</summary>
    public string BackscreenFeedUrl => Address + "/ad/back.json";
    public int FeedRequests => Volatile.Read(ref FeedCount);
    public int ImageRequests => Volatile.Read(ref ImageCount);
    /// <summary>Paths of image requests in arrival order.</summary>
    public ConcurrentQueue<string> ImagePaths { get; } = new();

    public Task StopAsync() => app.StopAsync();
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync().ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await app.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>
/// The promotion server: "/ad/1.json" (the banner feed) and "/banners/NAME.png" (the banner
/// images it lists). Runs as its own program or inside the game on a loopback port.
/// </summary>
public static class PromoServerApp
{
    /// <summary>The sample catalogue: this game and seven made-up apps of the same makers.</summary>
    public static readonly IReadOnlyList<PromoApp> Apps =
    [
        new("harbordash", "Harbor Dash", "Race the tide", "com.quorvane.harbordash", BannerIcon.Boat, 0x1FB5C9, 0x123D7A, 0xFF8A1F),
        new("icedrift", "Ice Drift Rally", "Slide to win", "com.quorvane.icedrift", BannerIcon.Car, 0x9FE3FF, 0x2B5FD9, 0xFF4F7A),
        new("skyferryrun", "Sky Ferry Run", "Stunts & tracks", "com.Quorvane.SkyFerryRun", BannerIcon.Car, 0xFFB13D, 0xD2462A, 0x2E8BD8),
        new("bikeflip", "Bike Flip", "Flip it again", "com.velmora.bikeflip", BannerIcon.Bike, 0x7CE07A, 0x1E6B43, 0xFFD23F),
        new("cliffclimber", "Cliff Climber", "4x4 off road", "com.quorvane.cliffclimber", BannerIcon.Truck, 0xE0A060, 0x6B3418, 0x3DDC84),
        new("skyglider", "Sky Glider", "Ride the wind", "com.velmora.skyglider", BannerIcon.Plane, 0x8EC5FF, 0x5B3FC2, 0xFF8A1F),
        new("metrobus", "Metro Bus", "City driver", "com.quorvane.metrobus", BannerIcon.Bus, 0xFFD54A, 0xE0492E, 0x1F6FD1),
        new("truckhaul", "Truck Haul", "Deliver on time", "com.velmora.truckhaul", BannerIcon.Truck, 0xB8C2CC, 0x3C4654, 0xFF4F4F),
    ];

    /// <summary>Screen and slot of each sample app, in screen order; the feed lists them highest screen first, each screen reversed.</summary>
    public static readonly IReadOnlyList<(string key, string slotid, int stamp)> Layout =
    [
        ("harbordash", "1a", 3), ("icedrift", "1b", 2), ("skyferryrun", "1c", 1), ("bikeflip", "1d", 4),
        ("cliffclimber", "2a", 2), ("skyglider", "2b", 5),
        ("metrobus", "3a", 1), ("truckhaul", "3b", 7),
    ];

    private static readonly ConcurrentDictionary<string, byte[]> pngs = new();
    private static readonly Lazy<byte[]> hugePng = new(() => PngEncoder.Blank(4096, 4096));

    /// <summary>Apps of the back-screen feed: exactly as many as the quit panel shows, so every run shows the same three.</summary>
    public static readonly IReadOnlyList<string> BackscreenApps = ["harbordash", "cliffclimber", "metrobus"];

    /// <summary>The sample feed with image addresses under <paramref name="baseAddress"/>.</summary>
    public static string SampleFeed(string baseAddress) => FeedOf(baseAddress, Layout.Reverse());

    /// <summary>The back-screen sample feed: the same entries as the main feed, only those of <see cref="BackscreenApps"/>.</summary>
    public static string BackscreenFeed(string baseAddress) => FeedOf(baseAddress, Layout.Reverse().Where(l => BackscreenApps.Contains(l.key)));

    private static string FeedOf(string baseAddress, IEnumerable<(string key, string slotid, int stamp)> entries)
    {
        var slots = new JsonArray();
        foreach (var (key, slotid, stamp) in entries)
        {
            var app = Apps.First(a => a.Key == key);
            slots.Add(new JsonObject
            {
                ["slotid"] = "slot" + slotid,
                ["adurl"] = "https://store.example.com/details?id=" + app.Package,
                ["imgurl"] = $"{baseAddress}/banners/{key}.png?{stamp}",
                ["title"] = app.Title,
            });
        }
        return new JsonObject { ["version"] = 1, ["slots"] = slots }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The PNG of a sample app (drawn once, then kept).</summary>
    public static byte[]? BannerPng(string key)
    {
        var app = Apps.FirstOrDefault(a => a.Key == key);
        return app is null ? null : pngs.GetOrAdd(key, _ => BannerArt.RenderPng(app));
    }

    public static async Task<PromoServerHandle> StartAsync(PromoServerOptions options, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Public ? IPAddress.Any : IPAddress.Loopback, options.Port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var handle = new PromoServerHandle(app);
        // Long answers (a hang, a drip) end when the server stops, so stopping it never waits for them.
        var stopping = app.Lifetime.ApplicationStopping;

        string BaseOf(HttpRequest r) => $"{r.Scheme}://{r.Host}";

        async Task<bool> Prelude(HttpContext ctx)
        {
            if (options.Verbose) Console.WriteLine($"{DateTime.Now:HH:mm:ss} {ctx.Request.Method} {ctx.Request.Path}");
            if (options.Delay > TimeSpan.Zero)
            {
                using var end = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
                try { await Task.Delay(options.Delay, end.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested) { ctx.Abort(); return false; }
            }
            if (options.Failure == PromoFailure.AllErrors)
            {
                ctx.Response.StatusCode = 500;
                return false;
            }
            return true;
        }

        app.MapGet("/ad/1.json", (HttpContext ctx) => ServeFeed(ctx, SampleFeed));
        app.MapGet("/ad/back.json", (HttpContext ctx) => ServeFeed(ctx, BackscreenFeed));

        async Task ServeFeed(HttpContext ctx, Func<string, string> sample)
        {
            Interlocked.Increment(ref handle.FeedCount);
            if (!await Prelude(ctx).ConfigureAwait(false)) return;
            if (options.FeedDelay > TimeSpan.Zero)
            {
                using var end = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
                try { await Task.Delay(options.FeedDelay, end.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested) { ctx.Abort(); return; }
            }
            switch (options.Failure)
            {
                case PromoFailure.FeedError:
                    ctx.Response.StatusCode = 500;
                    return;
                case PromoFailure.BrokenFeed:
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.WriteAsync("{\"slots\": [ {\"slotid\": \"1a\", ", ctx.RequestAborted).ConfigureAwait(false);
                    return;
                case PromoFailure.Hang:
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.StartAsync(ctx.RequestAborted).ConfigureAwait(false);
                    using (var end = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping))
                    {
                        try { await Task.Delay(Timeout.Infinite, end.Token).ConfigureAwait(false); }
                        catch (OperationCanceledException) { }
                    }
                    return;
                case PromoFailure.Oversize:
                    ctx.Response.ContentType = "application/json";
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, (byte)' ');
                    try
                    {
                        for (int i = 0; i < 64 && !ctx.RequestAborted.IsCancellationRequested; i++)
                            await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted).ConfigureAwait(false);
                    }
                    catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
                    return;
            }
            string text;
            if (options.FeedFile is { } file)
            {
                try { text = await File.ReadAllTextAsync(file, ctx.RequestAborted).ConfigureAwait(false); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    ctx.Response.StatusCode = 500;
                    return;
                }
                text = text.Replace("{base}", BaseOf(ctx.Request), StringComparison.Ordinal);
            }
            else
            {
                text = sample(BaseOf(ctx.Request));
            }
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(text, ctx.RequestAborted).ConfigureAwait(false);
        }

        app.MapGet("/banners/{name}", (HttpContext ctx, string name) =>
            ServeImage(ctx, name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name));
        // The banner of an app under any file name, for feeds whose image addresses end alike
        // ("/apps/harbordash/banner.png", "/apps/icedrift/banner.png").
        app.MapGet("/apps/{key}/{name}", (HttpContext ctx, string key, string name) => ServeImage(ctx, key));

        async Task ServeImage(HttpContext ctx, string key)
        {
            Interlocked.Increment(ref handle.ImageCount);
            handle.ImagePaths.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
            if (!await Prelude(ctx).ConfigureAwait(false)) return;
            var png = BannerPng(key);
            if (png is null)
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            if (options.Failure == PromoFailure.BrokenImages) png = png.AsSpan(0, Math.Min(64, png.Length)).ToArray().Reverse().ToArray();
            if (options.Failure == PromoFailure.HugeImages) png = hugePng.Value;
            ctx.Response.ContentType = "image/png";
            if (options.Failure == PromoFailure.Drip || options.DripImages.Contains(key))
            {
                ctx.Response.ContentLength = png.Length;
                using var end = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
                try
                {
                    for (int i = 0; i < png.Length && !end.IsCancellationRequested; i++)
                    {
                        await ctx.Response.Body.WriteAsync(png.AsMemory(i, 1), end.Token).ConfigureAwait(false);
                        await ctx.Response.Body.FlushAsync(end.Token).ConfigureAwait(false);
                        await Task.Delay(options.DripInterval, end.Token).ConfigureAwait(false);
                    }
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
                return;
            }
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            await ctx.Response.Body.WriteAsync(png, ctx.RequestAborted).ConfigureAwait(false);
        }

        app.MapGet("/", () => Results.Text("SkyFerryRun promotion server: /ad/1.json\n"));

        await app.StartAsync(cancel).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var bound = addresses?.FirstOrDefault() ?? $"http://127.0.0.1:{options.Port}";
        handle.Address = bound.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        return handle;
    }
}
