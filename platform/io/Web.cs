using System.Net.Http.Headers;
using System.Text;
using Dentwork.Core;

namespace Dentwork.IO;

public enum WebStatus
{
    Success,

    /// <summary>No answer: no connection, an unknown host, a timeout, an answer too large, a refused address.</summary>
    NetworkError,

    /// <summary>The server answered with a status outside 200-299.</summary>
    ServerError,
}

/// <summary>A finished text download, handed over on the main thread.</summary>
public class WebResult
{
    public required string Url { get; init; }

    public required WebStatus Status { get; init; }

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; init; }

    /// <summary>What went wrong, in words; "" on success.</summary>
    public string Error { get; init; } = "";

    /// <summary>The body as text; "" unless the download succeeded.</summary>
    public string Text { get; init; } = "";

    public bool IsSuccess => Status == WebStatus.Success;

    public bool IsNetworkError => Status == WebStatus.NetworkError;

    public bool IsServerError => Status == WebStatus.ServerError;
}

/// <summary>A finished image download: the raw bytes and, for PNG and JPEG, the picture's size.</summary>
public sealed class WebImageResult : WebResult
{
    public byte[] Bytes { get; init; } = [];

    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>The body is a picture whose size could be read: something worth showing.</summary>
    public bool HasImage => IsSuccess && Width > 0 && Height > 0;
}

/// <summary>
/// The engine's downloader: GET requests over HttpClient, bounded in time and size, with the result
/// handed to the caller on the main thread at the start of a later frame. One per engine
/// (<c>engine.Service&lt;Downloader&gt;()</c>); tests shorten its limits.
/// </summary>
public sealed class Downloader : IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>Redirects followed for one request; a longer chain is an error.</summary>
    public const int MaxRedirects = 5;

    /// <summary>The largest picture taken, per side and in all: a header claiming more is refused before decoding.</summary>
    public const int MaxImageSide = 8192;

    public const long MaxImagePixels = 16L * 1024 * 1024;

    private HttpClient? _http;

    /// <summary>The whole request, answer included, must finish within this.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A larger answer is an error; the body is read in pieces and given up past this.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    // redirects are ours to follow: the handler's own would go wherever the server points, any scheme
    private HttpClient Http => _http ??= new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All, AllowAutoRedirect = false })
    {
        // our own token bounds each request; the client's timeout would only say "canceled"
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public void GetText(string url, Action<WebResult> done) => _ = StartText(url, done);

    public void GetImage(string url, Action<WebImageResult> done) => _ = StartImage(url, done);

    /// <summary>The task ends once the result is queued for the main thread (tests wait on it).</summary>
    internal Task StartText(string url, Action<WebResult> done)
    {
        var engine = Engine.RequireCurrent();
        return Run(url, engine, fetched => fetched.Status == WebStatus.Success
            ? new WebResult { Url = url, Status = WebStatus.Success, StatusCode = fetched.Code, Text = Decode(fetched.Body, fetched.Charset) }
            : new WebResult { Url = url, Status = fetched.Status, StatusCode = fetched.Code, Error = fetched.Error }, done);
    }

    internal Task StartImage(string url, Action<WebImageResult> done)
    {
        var engine = Engine.RequireCurrent();
        return Run(url, engine, fetched =>
        {
            if (fetched.Status != WebStatus.Success)
            {
                return new WebImageResult { Url = url, Status = fetched.Status, StatusCode = fetched.Code, Error = fetched.Error };
            }
            ImageSize.TryRead(fetched.Body, out int w, out int h);
            if (w > MaxImageSide || h > MaxImageSide || (long)w * h > MaxImagePixels)
            {
                // decoding would take w × h × 4 bytes on the strength of a header anyone can write
                return new WebImageResult { Url = url, Status = WebStatus.NetworkError, StatusCode = fetched.Code, Error = $"refused: the picture claims {w} x {h} pixels" };
            }
            return new WebImageResult { Url = url, Status = WebStatus.Success, StatusCode = fetched.Code, Bytes = fetched.Body, Width = w, Height = h };
        }, done);
    }

    private int _inFlight;

    /// <summary>Downloads started and not yet handed over to the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Blocks until every download started so far has been queued for the main thread, or the time is up
    /// (for headless runs and tests, which step frames instead of waiting on the clock).
    /// </summary>
    public bool WaitIdle(TimeSpan limit)
    {
        return SpinWait.SpinUntil(() => InFlight == 0, limit);
    }

    private async Task Run<T>(string url, Engine engine, Func<Fetched, T> shape, Action<T> done)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            await RunOnce(url, engine, shape, done).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task RunOnce<T>(string url, Engine engine, Func<Fetched, T> shape, Action<T> done)
    {
        Fetched fetched;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"web: refused to fetch \"{url}\": only http and https addresses are fetched");
            fetched = new Fetched(WebStatus.NetworkError, 0, "refused: not an http or https address", [], null);
        }
        else
        {
            try
            {
                fetched = await Fetch(uri).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // whatever went wrong, the caller hears of it: a request never stays pending
                fetched = new Fetched(WebStatus.NetworkError, 0, $"network error: {e.GetType().Name}: {e.Message}", [], null);
            }
        }
        T result;
        try
        {
            result = shape(fetched);
        }
        catch (Exception e)
        {
            result = shape(new Fetched(WebStatus.NetworkError, fetched.Code, $"network error: the answer could not be read: {e.Message}", [], null));
        }
        engine.Post(() => done(result));
    }

    private readonly record struct Fetched(WebStatus Status, int Code, string Error, byte[] Body, string? Charset);

    private async Task<Fetched> Fetch(Uri uri)
    {
        var timeout = Timeout;
        long max = MaxBytes;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            HttpResponseMessage response;
            int hops = 0;
            while (true)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is < 300 or > 399 || status == 304)
                {
                    break;
                }
                var location = response.Headers.Location;
                response.Dispose();
                if (location == null)
                {
                    return new Fetched(WebStatus.ServerError, status, $"server error {status}: a redirect with no address", [], null);
                }
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                {
                    return new Fetched(WebStatus.NetworkError, status, $"refused: a redirect to \"{next.OriginalString}\", not an http or https address", [], null);
                }
                if (++hops > MaxRedirects)
                {
                    return new Fetched(WebStatus.NetworkError, status, $"network error: more than {MaxRedirects} redirects", [], null);
                }
                uri = next;
            }
            using var answer = response;
            int code = (int)response.StatusCode;
            if (code < 200 || code > 299)
            {
                return new Fetched(WebStatus.ServerError, code, $"server error {code} {response.ReasonPhrase}".TrimEnd(), [], null);
            }
            if (response.Content.Headers.ContentLength > max)
            {
                return TooLarge(code, max);
            }
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var collected = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (collected.Length + n > max)
                {
                    return TooLarge(code, max);
                }
                collected.Write(buffer, 0, n);
            }
            return new Fetched(WebStatus.Success, code, "", collected.ToArray(), CharsetOf(response.Content.Headers.ContentType));
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new Fetched(WebStatus.NetworkError, 0, $"network error: no answer within {timeout.TotalSeconds:0.###} s", [], null);
        }
        catch (HttpRequestException e)
        {
            string detail = e.InnerException != null && e.InnerException.Message != e.Message ? $"{e.Message} ({e.InnerException.Message})" : e.Message;
            return new Fetched(WebStatus.NetworkError, 0, "network error: " + detail, [], null);
        }
        catch (IOException e)
        {
            return new Fetched(WebStatus.NetworkError, 0, "network error: " + e.Message, [], null);
        }
    }

    private static Fetched TooLarge(int code, long max) =>
        new(WebStatus.NetworkError, code, $"network error: the answer is larger than {max} bytes", [], null);

    private static string? CharsetOf(MediaTypeHeaderValue? type) => type?.CharSet?.Trim('"');

    private static string Decode(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (charset != null)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // an unknown name: UTF-8 is what every server of ours sends anyway
            }
        }
        var span = body.AsSpan();
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }
        return encoding.GetString(span);
    }

    public void Dispose()
    {
        _http?.Dispose();
        _http = null;
    }
}

/// <summary>Downloads for the engine running on this thread: what game code calls.</summary>
public static class Web
{
    /// <summary>Fetches a text; <paramref name="done"/> runs on the main thread at a later frame, whatever happened.</summary>
    public static void GetText(string url, Action<WebResult> done) => Engine.RequireCurrent().Service<Downloader>().GetText(url, done);

    /// <summary>Fetches a picture's bytes; <paramref name="done"/> runs on the main thread at a later frame.</summary>
    public static void GetImage(string url, Action<WebImageResult> done) => Engine.RequireCurrent().Service<Downloader>().GetImage(url, done);
}

/// <summary>Reads a picture's size from its header, without decoding it.</summary>
public static class ImageSize
{
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // PNG: signature, then the IHDR chunk whose first fields are width and height
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length >= 24 && data.StartsWith(png) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BigEndian32(data[16..]);
            height = BigEndian32(data[20..]);
            return Valid(ref width, ref height);
        }
        // JPEG: walk the segments to the first start-of-frame
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            int i = 2;
            while (i + 4 <= data.Length)
            {
                if (data[i] != 0xFF)
                {
                    return false;
                }
                byte marker = data[i + 1];
                if (marker == 0xFF)
                {
                    i++;
                    continue;
                }
                int length = (data[i + 2] << 8) | data[i + 3];
                bool startOfFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                if (startOfFrame)
                {
                    if (i + 9 > data.Length)
                    {
                        return false;
                    }
                    height = (data[i + 5] << 8) | data[i + 6];
                    width = (data[i + 7] << 8) | data[i + 8];
                    return Valid(ref width, ref height);
                }
                if (length < 2)
                {
                    return false;
                }
                i += 2 + length;
            }
        }
        return false;
    }

    private static int BigEndian32(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];

    private static bool Valid(ref int width, ref int height)
    {
        if (width > 0 && height > 0)
        {
            return true;
        }
        width = height = 0;
        return false;
    }
}
