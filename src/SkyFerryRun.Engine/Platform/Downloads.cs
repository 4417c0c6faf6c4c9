using System.Net;
using StbImageSharp;

namespace SkyFerryRun.Engine;

public enum DownloadKind { Text, Bytes, Image }

/// <summary>Limits of one download.</summary>
public sealed record DownloadLimits
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Longest wait for the next bytes of the body.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromSeconds(30);
    public long MaxBytes { get; init; } = 8 * 1024 * 1024;
    public int MaxRedirects { get; init; } = 3;
    /// <summary>Largest image side accepted before decoding.</summary>
    public int MaxImageSide { get; init; } = 4096;
    /// <summary>Most pixels (width × height) an image may declare before it is decoded.</summary>
    public long MaxImagePixels { get; init; } = 4096L * 4096;
    /// <summary>Longest an image decode may take before the image counts as broken.</summary>
    public TimeSpan DecodeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    public static readonly DownloadLimits Default = new();
}

/// <summary>A download running off the main thread; yield it from a routine to wait for it.</summary>
public sealed class DownloadOperation : IYieldInstruction
{
    private volatile bool done;

    public DownloadOperation(string url, DownloadKind kind)
    {
        Url = url;
        Kind = kind;
    }

    public string Url { get; }
    public DownloadKind Kind { get; }
    public bool IsDone => done;
    public bool KeepWaiting => !done;
    /// <summary>Null on success, else what went wrong.</summary>
    public string? Error { get; private set; }
    public int StatusCode { get; internal set; }
    public byte[]? Bytes { get; private set; }
    public string? Text { get; private set; }
    public Texture2D? Texture { get; private set; }

    public void Complete(byte[]? bytes, string? text, Texture2D? texture, string? error)
    {
        Bytes = bytes;
        Text = text;
        Texture = texture;
        Error = error;
        done = true;
    }
}

/// <summary>Downloads of text, bytes and decoded images from http, https and file:/// addresses.</summary>
public interface IDownloader
{
    DownloadOperation Get(string url, DownloadKind kind, DownloadLimits? limits = null);
}

/// <summary>The real downloader: HttpClient with connect, stall and total timeouts and a byte cap counted while streaming.</summary>
public sealed class HttpDownloader : IDownloader
{
    // One client for the process, as HttpClient is meant to be used. A client per runtime (the tools
    // start many, side by side and one after another) would each keep a connection pool and its
    // sockets open with nothing to dispose them.
    private static readonly HttpClient client = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false, // redirects are followed by hand, to count them and check their scheme
            ConnectTimeout = DownloadLimits.Default.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = false,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public DownloadOperation Get(string url, DownloadKind kind, DownloadLimits? limits = null)
    {
        limits ??= DownloadLimits.Default;
        var op = new DownloadOperation(url, kind);
        _ = Task.Run(() => RunAsync(op, limits));
        return op;
    }

    private static async Task RunAsync(DownloadOperation op, DownloadLimits limits)
    {
        try
        {
            if (!Uri.TryCreate(op.Url, UriKind.Absolute, out var uri))
            {
                op.Complete(null, null, null, $"not an absolute address: {op.Url}");
                return;
            }
            byte[] bytes;
            if (uri.IsFile)
            {
                var path = FilePath(op.Url, uri);
                var info = new FileInfo(path);
                if (!info.Exists) { op.Complete(null, null, null, $"file not found: {path}"); return; }
                if (info.Length > limits.MaxBytes) { op.Complete(null, null, null, $"file larger than {limits.MaxBytes} bytes"); return; }
                bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                op.StatusCode = 200;
            }
            else if (uri.Scheme is "http" or "https")
            {
                using var total = new CancellationTokenSource(limits.TotalTimeout);
                var r = await FetchAsync(uri, limits, op, total.Token).ConfigureAwait(false);
                if (r is null) return;
                bytes = r;
            }
            else
            {
                op.Complete(null, null, null, $"unsupported scheme '{uri.Scheme}'");
                return;
            }
            Finish(op, bytes, limits);
        }
        catch (OperationCanceledException)
        {
            op.Complete(null, null, null, "timed out");
        }
        catch (Exception ex)
        {
            op.Complete(null, null, null, ex.Message);
        }
    }

    /// <summary>
    /// The local path of a file address. "file:///" followed by an absolute path (four slashes on
    /// Unix) is taken as that path, not as a network share; the path is used as written when such
    /// a file exists, else as the address decodes.
    /// </summary>
    internal static string FilePath(string url, Uri uri)
    {
        const string prefix = "file:///";
        if (url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            var raw = url[prefix.Length..];
            if (!OperatingSystem.IsWindows()) raw = "/" + raw.TrimStart('/');
            if (File.Exists(raw)) return raw;
            if (!OperatingSystem.IsWindows() && uri.IsUnc) return "/" + uri.LocalPath.TrimStart('\\', '/').Replace('\\', '/');
        }
        return uri.LocalPath;
    }

    private static async Task<byte[]?> FetchAsync(Uri uri, DownloadLimits limits, DownloadOperation op, CancellationToken total)
    {
        for (int redirects = 0; ; redirects++)
        {
            using var connect = CancellationTokenSource.CreateLinkedTokenSource(total);
            connect.CancelAfter(limits.ConnectTimeout + limits.StallTimeout);
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            using var resp = await client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
            op.StatusCode = (int)resp.StatusCode;
            if ((int)resp.StatusCode is >= 300 and < 400 && resp.Headers.Location is { } loc)
            {
                if (redirects >= limits.MaxRedirects) { op.Complete(null, null, null, "too many redirects"); return null; }
                var next = loc.IsAbsoluteUri ? loc : new Uri(uri, loc);
                if (next.Scheme is not ("http" or "https")) { op.Complete(null, null, null, $"redirect to unsupported scheme '{next.Scheme}'"); return null; }
                uri = next;
                continue;
            }
            if (!resp.IsSuccessStatusCode) { op.Complete(null, null, null, $"HTTP {(int)resp.StatusCode}"); return null; }
            if (resp.Content.Headers.ContentLength is long len && len > limits.MaxBytes) { op.Complete(null, null, null, $"body larger than {limits.MaxBytes} bytes"); return null; }
            await using var stream = await resp.Content.ReadAsStreamAsync(total).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[16384];
            while (true)
            {
                using var stall = CancellationTokenSource.CreateLinkedTokenSource(total);
                stall.CancelAfter(limits.StallTimeout);
                int n = await stream.ReadAsync(buf, stall.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (ms.Length + n > limits.MaxBytes) { op.Complete(null, null, null, $"body larger than {limits.MaxBytes} bytes"); return null; }
                ms.Write(buf, 0, n);
            }
            return ms.ToArray();
        }
    }

    private static void Finish(DownloadOperation op, byte[] bytes, DownloadLimits limits)
    {
        switch (op.Kind)
        {
            case DownloadKind.Text:
                op.Complete(bytes, System.Text.Encoding.UTF8.GetString(bytes), null, null);
                break;
            case DownloadKind.Bytes:
                op.Complete(bytes, null, null, null);
                break;
            default:
                var tex = ImageDecoder.TryDecode(bytes, limits.MaxImageSide, limits.MaxImagePixels, out var err, limits.DecodeTimeout);
                op.Complete(bytes, null, tex, tex is null ? err : null);
                break;
        }
    }
}

/// <summary>
/// Decodes PNG and JPEG bytes with a managed decoder. The header is read by our own parser first
/// (format and size, every JPEG segment before the frame header inside the data), because the
/// decoder can loop forever on some malformed headers; the decode itself runs under a time limit.
/// </summary>
public static class ImageDecoder
{
    public static Texture2D? TryDecode(byte[] bytes, int maxSide, out string? error)
        => TryDecode(bytes, maxSide, (long)maxSide * maxSide, out error);

    /// <summary>
    /// Decodes an image whose header declares at most <paramref name="maxSide"/> pixels a side and
    /// <paramref name="maxPixels"/> pixels in all; the header is checked before anything is decoded,
    /// so a small file that declares a huge image costs no memory. The decode may take
    /// <paramref name="timeout"/> (by default the download limits' <see cref="DownloadLimits.DecodeTimeout"/>).
    /// </summary>
    public static Texture2D? TryDecode(byte[] bytes, int maxSide, long maxPixels, out string? error, TimeSpan? timeout = null)
    {
        error = null;
        if (!TryReadHeader(bytes, out var w, out var h))
        {
            error = "not a PNG or JPEG image";
            return null;
        }
        if (w <= 0 || h <= 0 || w > maxSide || h > maxSide) { error = $"image size {w}x{h} out of range"; return null; }
        if ((long)w * h > maxPixels) { error = $"image size {w}x{h} over the budget of {maxPixels} pixels"; return null; }
        try
        {
            // Its own thread, so a decode that never returns cannot hold up the thread pool.
            var decode = Task.Factory.StartNew(() => ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            if (!decode.Wait(timeout ?? DownloadLimits.Default.DecodeTimeout)) { error = "image does not decode (timed out)"; return null; }
            var img = decode.Result;
            if (img is null || img.Width <= 0 || img.Height <= 0 || img.Width > maxSide || img.Height > maxSide || (long)img.Width * img.Height > maxPixels || img.Data.Length != img.Width * img.Height * 4)
            {
                error = "image does not decode";
                return null;
            }
            return new Texture2D(img.Width, img.Height, img.Data) { Name = "downloaded" };
        }
        catch (AggregateException ex)
        {
            error = "image does not decode: " + (ex.InnerException ?? ex).Message;
            return null;
        }
        catch (Exception ex)
        {
            error = "image does not decode: " + ex.Message;
            return null;
        }
    }

    /// <summary>Width and height from a PNG's IHDR or a JPEG's frame header; false for anything else or a header that runs past the data.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length >= 33 && b[..8].SequenceEqual(png))
        {
            if (b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R') return false;
            long w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[16..]);
            long h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
            if (w > int.MaxValue || h > int.MaxValue) return false;
            (width, height) = ((int)w, (int)h);
            return true;
        }
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return false;
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            if (marker is 0xD9 or 0xDA) return false; // end of image or scan before any frame header
            int len = (b[i + 2] << 8) | b[i + 3];
            if (len < 2 || i + 2 + len > b.Length) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (len < 8) return false;
                height = (b[i + 5] << 8) | b[i + 6];
                width = (b[i + 7] << 8) | b[i + 8];
                return true;
            }
            i += 2 + len;
        }
        return false;
    }
}
