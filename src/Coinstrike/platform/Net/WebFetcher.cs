using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Coinstrike.Platform;

/// <summary>What a download may cost before it is given up.</summary>
public sealed record WebLimits
{
    /// <summary>Reaching the server, TLS included.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The whole request, from the first connect to the last byte.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public int MaxJsonBytes { get; init; } = 256 * 1024;
    public int MaxJsonDepth { get; init; } = 16;
    public int MaxPictureBytes { get; init; } = 1024 * 1024;
    public int MaxPictureSide { get; init; } = 1024;

    /// <summary>Redirects followed, each to https on the same host and port only.</summary>
    public int MaxRedirects { get; init; } = 3;

    /// <summary>
    /// A root certificate trusted instead of the system's (the tests' own server). Set only in
    /// code; nothing a player can configure reaches it.
    /// </summary>
    internal X509Certificate2? TrustedRoot { get; init; }

    public static readonly WebLimits Default = new();
}

/// <summary>HTTPS downloads of JSON documents and pictures, run off the main thread.</summary>
public interface IWebFetcher
{
    /// <summary>Starts fetching a JSON document; a request for an address already in flight joins it.</summary>
    WebDownload<JsonElement> GetJson(string url);

    /// <summary>Starts fetching a PNG or JPEG picture, decoded off the main thread.</summary>
    WebDownload<RemotePicture> GetPicture(string url);

    /// <summary>Hands finished downloads to the main thread; the engine calls it at every frame's start.</summary>
    void Deliver();
}

/// <summary>
/// The one HTTP client of the game. Only https is fetched, over the system's trust store; a
/// redirect is followed only to https on the same host; sizes, nesting and picture dimensions are
/// bounded before anything large is allocated. A failure ends the download with one log line and
/// its reason; nothing is ever thrown at the game.
/// </summary>
public sealed class WebFetcher : IWebFetcher, IDisposable
{
    private readonly WebLimits limits;
    private readonly HttpClient client;
    private readonly CancellationTokenSource closing = new();
    private readonly ConcurrentQueue<Action> finished = new();
    private readonly Dictionary<string, WebDownload<JsonElement>> jsonInFlight = new(StringComparer.Ordinal);
    // stb's decoder keeps a little global state; one picture at a time is plenty.
    private static readonly SemaphoreSlim DecodeGate = new(1, 1);

    public WebFetcher(WebLimits? limits = null)
    {
        this.limits = limits ?? WebLimits.Default;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = this.limits.ConnectTimeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            MaxResponseHeadersLength = 32,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (this.limits.TrustedRoot is { } root)
        {
            handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
                CustomTrustStore = { root },
            };
        }
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Coinstrike", "1"));
    }

    public WebLimits Limits => limits;

    /// <summary>Downloads still running (tests wait on it).</summary>
    public int Running => Volatile.Read(ref running);
    private int running;

    public WebDownload<JsonElement> GetJson(string url)
    {
        if (jsonInFlight.TryGetValue(url, out var joined)) return joined;
        var d = new WebDownload<JsonElement>(url);
        jsonInFlight[url] = d;
        Launch(d, limits.MaxJsonBytes, ParseJson, () => jsonInFlight.Remove(url));
        return d;
    }

    public WebDownload<RemotePicture> GetPicture(string url)
    {
        var d = new WebDownload<RemotePicture>(url);
        Launch(d, limits.MaxPictureBytes, DecodePicture, null);
        return d;
    }

    public void Deliver()
    {
        while (finished.TryDequeue(out var hand)) hand();
    }

    private void Launch<T>(WebDownload<T> d, int maxBytes, Func<byte[], T> parse, Action? done)
    {
        Interlocked.Increment(ref running);
        _ = Task.Run(async () =>
        {
            T? value = default;
            string? failure;
            try
            {
                var bytes = await Fetch(d.url, maxBytes).ConfigureAwait(false);
                value = parse(bytes);
                failure = null;
            }
            catch (Refused e)
            {
                failure = e.Message;
            }
            catch (Exception e)
            {
                // Whatever the network or the decoder throws stays here: the game hears "failed".
                failure = "unexpected " + e.GetType().Name + ": " + OneLine(e.Message);
            }
            if (failure != null)
                Log.Warn($"Download of {Shown(d.url)} failed: {failure}");
            finished.Enqueue(() =>
            {
                done?.Invoke();
                d.Finish(failure == null ? value : default, failure);
            });
            Interlocked.Decrement(ref running);
        });
    }

    private async Task<byte[]> Fetch(string url, int maxBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw new Refused("the address is not an https address");
        if (uri.UserInfo.Length > 0) throw new Refused("an address with a user name or password is not fetched");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        deadline.CancelAfter(limits.RequestTimeout);
        var at = uri;
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, at);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308)
                {
                    var next = response.Headers.Location is { } loc ? new Uri(at, loc) : null;
                    if (next == null) throw new Refused($"HTTP {code} without a Location");
                    if (next.Scheme != Uri.UriSchemeHttps || !string.Equals(next.IdnHost, uri.IdnHost, StringComparison.OrdinalIgnoreCase) || next.Port != uri.Port)
                        throw new Refused($"redirect to {Shown(next.ToString())} refused (only https on the same host is followed)");
                    if (hop >= limits.MaxRedirects) throw new Refused($"more than {limits.MaxRedirects} redirects");
                    at = next;
                    continue;
                }
                if (code < 200 || code > 299) throw new Refused($"HTTP {code}");
                if (response.Content.Headers.ContentLength is long announced && announced > maxBytes)
                    throw new Refused($"{announced} bytes announced, more than the {maxBytes} allowed");
                await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                return await ReadBounded(body, maxBytes, deadline.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
            throw new Refused("the game is closing");
        }
        catch (OperationCanceledException e) when (e.InnerException is TimeoutException)
        {
            throw new Refused($"no connection within {Seconds(limits.ConnectTimeout)}");
        }
        catch (OperationCanceledException)
        {
            throw new Refused($"not complete within {Seconds(limits.RequestTimeout)}");
        }
        catch (HttpRequestException e)
        {
            throw new Refused(Describe(e));
        }
        catch (IOException e)
        {
            throw new Refused("the connection broke: " + OneLine(e.Message));
        }
    }

    private static async Task<byte[]> ReadBounded(Stream body, int maxBytes, CancellationToken token)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        using var kept = new MemoryStream();
        while (true)
        {
            int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (kept.Length + n > maxBytes) throw new Refused($"larger than the {maxBytes} bytes allowed");
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
    }

    private JsonElement ParseJson(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = limits.MaxJsonDepth });
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new Refused("not readable JSON: " + OneLine(e.Message));
        }
    }

    private RemotePicture DecodePicture(byte[] bytes)
    {
        PictureSize size;
        try
        {
            size = PictureHeader.Read(new MemoryStream(bytes, writable: false), limits.MaxPictureSide);
        }
        catch (InvalidDataException e)
        {
            throw new Refused("picture refused: " + e.Message);
        }
        StbImageSharp.ImageResult image;
        DecodeGate.Wait();
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new Refused($"the {size.Format} picture does not decode: " + OneLine(e.Message));
        }
        finally
        {
            DecodeGate.Release();
        }
        if (image.Width != size.Width || image.Height != size.Height || image.Data.Length != size.Width * size.Height * 4)
            throw new Refused($"the {size.Format} picture decodes to {image.Width} x {image.Height}, not the {size.Width} x {size.Height} its header says");
        return new RemotePicture(image.Width, image.Height, image.Data);
    }

    private static string Describe(HttpRequestException e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
            if (inner is AuthenticationException) return "the server's certificate is not trusted (" + OneLine(inner.Message) + ")";
        return OneLine(e.Message);
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>The address as logged: no query (it may carry a key), no control characters, bounded.</summary>
    internal static string Shown(string url)
    {
        // The path's left part keeps a user name and password: they are never shown.
        string s = WebAddress.Redacted(Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Path) : url);
        return OneLine(s.Length > 200 ? s[..200] + "..." : s);
    }

    private static string OneLine(string s) => new(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray());

    public void Dispose()
    {
        closing.Cancel();
        client.Dispose();
    }

    private sealed class Refused(string message) : Exception(message);
}
