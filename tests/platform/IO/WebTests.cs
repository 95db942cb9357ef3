/*
 * Runs the Downloader against a small HTTP server on the loopback address, so that redirects, size
 * limits, timeouts and picture headers meet real sockets. A test passes a URL to Text or Await,
 * which starts the download, blocks until its task ends and then runs one engine frame; the
 * callback must fire during that frame and not before. CannedServer picks its answer from the
 * request path alone. The last test needs no server and reads a JPEG header straight from bytes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Platform.Tests.IO;

/// <summary>A tiny HTTP server on 127.0.0.1 with canned answers by path.</summary>
internal sealed class CannedServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel runs don't collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Shared between the accept loop and Dispose, which run on different threads, so it is used
    /// only under its own lock.
    /// </summary>
    private readonly List<TcpClient> _clients = new();
    private readonly CancellationTokenSource _stop = new();

    public CannedServer()
    {
        // Must come before any call to Url, because the real port is known only once the listener
        // is bound.
        _listener.Start();
        Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener ends the wait with an exception,
                // which is the normal way out of this loop.
                return;
            }
            lock (_clients)
            {
                _clients.Add(client);
            }
            // Not awaited, so one connection that gets no answer doesn't keep the next from being
            // accepted.
            _ = Task.Run(() => Answer(client));
        }
    }

    private static async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            // A request line such as "GET /ok HTTP/1.1" splits into three parts and the second is
            // the path. A connection closed before sending a line gives null, hence "/", which no
            // case below matches.
            string path = (await reader.ReadLineAsync())?.Split(' ')[1] ?? "/";
            // Reads the headers up to the blank line that ends them, or to the end of the stream.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
            {
            }
            byte[]? answer = path switch
            {
                "/ok" => Response("200 OK", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("{\"a\":\"héllo\"}")),
                "/missing" => Response("404 Not Found", "text/plain", "gone"u8.ToArray()),
                "/broken" => Response("500 Internal Server Error", "text/plain", "oops"u8.ToArray()),
                "/big-declared" => Response("200 OK", "text/plain", new byte[5000]),
                "/big-streamed" => Response("200 OK", "text/plain", new byte[5000], declareLength: false),
                "/png" => Response("200 OK", "image/png", Png(64, 32)),
                "/notimage" => Response("200 OK", "image/png", "plain text"u8.ToArray()),
                "/huge-png" => Response("200 OK", "image/png", Png(100_000, 100_000)),
                "/to-ok" => Redirect("/ok"),
                "/to-to-ok" => Redirect("/to-ok"),
                "/loop" => Redirect("/loop"),
                "/to-ftp" => Redirect("ftp://127.0.0.1/file"),
                "/to-gopher" => Redirect("gopher://127.0.0.1/1"),
                "/to-ws" => Redirect("ws://127.0.0.1/socket"),
                "/to-file" => Redirect("file:///etc/passwd"),
                "/to-nowhere" => Response("302 Found", "text/plain", []),
                _ => null, // "/slow": never answers
            };
            // A null answer leaves the socket open and silent until Dispose, which is what makes
            // the client wait for its timeout.
            if (answer != null)
            {
                await stream.WriteAsync(answer);
                // With no Content-Length, closing the connection is what tells the client that the
                // body has ended.
                client.Close();
            }
        }
        catch (Exception)
        {
            // the test is over or the client gave up
        }
    }

    /// <summary>
    /// With declareLength false the client can't learn the size from the head and has to count the
    /// bytes as they arrive. The declared length counts encoded bytes, not characters: the "/ok"
    /// body has 13 characters but 14 bytes, since é takes two in UTF-8.
    /// </summary>
    private static byte[] Response(string status, string type, byte[] body, bool declareLength = true)
    {
        string head = $"HTTP/1.1 {status}\r\nContent-Type: {type}\r\nConnection: close\r\n" +
            (declareLength ? $"Content-Length: {body.Length}\r\n" : "") + "\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    private static byte[] Redirect(string to) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {to}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    /// <summary>
    /// Builds just the start of a PNG, with no pixel data, enough for code that reads the size from
    /// the header. The 16-byte literal ends in IHDR, so the width goes to offset 16 and the height
    /// to 20, both big-endian: 64 becomes 00 00 00 40. The remaining nine bytes stay zero.
    /// </summary>
    public static byte[] Png(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    /// <summary>
    /// Accepting stops first, then the kept connections are closed, including those still waiting
    /// for an answer.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (var c in _clients)
            {
                c.Dispose();
            }
        }
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so a limit changed in one case doesn't carry
/// over to another.
/// </summary>
public class WebTests : IDisposable
{
    private readonly CannedServer _server = new();
    private readonly Engine _engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });

    public WebTests()
    {
        var client = _engine.Service<Downloader>();
        // generous, so that a busy test machine never turns a good answer into a timeout
        client.Timeout = TimeSpan.FromSeconds(15);
        // Lies between the two kinds of canned body: the "big" ones have 5000 bytes, the others at
        // most 33.
        client.MaxBytes = 1000;
    }

    /// <summary>
    /// The downloader is reached through the engine, so it has to be disposed before the engine is.
    /// </summary>
    public void Dispose()
    {
        _engine.Service<Downloader>().Dispose();
        _engine.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Turns the callback style into a plain return value. The start function gets a callback that
    /// stores the result, and the checks on either side of the frame prove when it was called.
    /// </summary>
    private T Await<T>(Func<Action<T>, Task> start)
        where T : class
    {
        T? result = null;
        var task = start(r => result = r);
        // Longer than the 15 s download timeout, so a stuck request ends as an error result before
        // this wait gives up.
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the download never finished.");
        Assert.Null(result); // handed over on the main thread, not on the download's
        _engine.Frame(1f / 60f);
        Assert.NotNull(result);
        return result!;
    }

    private WebResult Text(string url) => Await<WebResult>(done => _engine.Service<Downloader>().StartText(url, done));

    [Fact]
    public void ASuccessfulDownloadGivesTheTextOnTheMainThread()
    {
        var r = Text(_server.Url("/ok"));
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(200, r.StatusCode);
        // The é comes back as one character only if the two bytes are decoded as UTF-8.
        Assert.Equal("{\"a\":\"héllo\"}", r.Text);
        Assert.Equal("", r.Error);
    }

    /// <summary>
    /// The second case takes two hops, "/to-to-ok" to "/to-ok" to "/ok". The Location values are
    /// bare paths, so they must be resolved against the address just requested.
    /// </summary>
    [Theory]
    [InlineData("/to-ok")]
    [InlineData("/to-to-ok")]
    public void RedirectsToHttpAreFollowed(string path)
    {
        var r = Text(_server.Url(path));
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal("{\"a\":\"héllo\"}", r.Text);
    }

    /// <summary>
    /// The first four cases are refused for the scheme of the redirect target. "/loop" points to
    /// itself and ends at the hop limit, while "/to-nowhere" sends a 302 without a Location header.
    /// </summary>
    [Theory]
    [InlineData("/to-ftp", "not an http or https address")]
    [InlineData("/to-gopher", "not an http or https address")]
    [InlineData("/to-ws", "not an http or https address")]
    [InlineData("/to-file", "not an http or https address")]
    [InlineData("/loop", "more than 5 redirects")]
    [InlineData("/to-nowhere", "a redirect with no address")]
    public void ARedirectElsewhereOrWithoutEndIsAnErrorResultOnTheMainThread(string path, string says)
    {
        var r = Text(_server.Url(path));
        Assert.False(r.IsSuccess);
        Assert.Contains(says, r.Error);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void APictureClaimingAnAbsurdSizeIsRefusedBeforeDecoding()
    {
        // The answer is just 33 bytes and passes the 1000-byte limit, so the refusal has to come
        // from the claimed size, 10,000,000,000 pixels.
        var r = Await<WebImageResult>(done => _engine.Service<Downloader>().StartImage(_server.Url("/huge-png"), done));
        Assert.False(r.HasImage);
        Assert.Contains("100000 x 100000", r.Error);
        Assert.Empty(r.Bytes);
    }

    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/broken", 500)]
    public void AnErrorStatusIsAServerError(string path, int code)
    {
        var r = Text(_server.Url(path));
        Assert.True(r.IsServerError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(code, r.StatusCode);
        Assert.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Error);
        Assert.Equal("", r.Text);
    }

    /// <summary>
    /// Both size cases send the same 5000 bytes: one can be refused from its Content-Length, the
    /// other only while reading.
    /// </summary>
    [Theory]
    [InlineData("/big-declared", "larger than 1000 bytes")]
    [InlineData("/big-streamed", "larger than 1000 bytes")]
    [InlineData("/slow", "no answer within 0.3 s")]
    public void TooLargeOrTooSlowAnswersAreNetworkErrors(string path, string said)
    {
        // The other cases keep the generous timeout so that they fail for their size and not for
        // time.
        if (path == "/slow")
        {
            _engine.Service<Downloader>().Timeout = TimeSpan.FromMilliseconds(300);
        }
        var r = Text(_server.Url(path));
        Assert.True(r.IsNetworkError);
        Assert.Contains(said, r.Error);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
        // Binding and releasing a port yields a number on which nothing is listening any more, so
        // the connection is refused. No answer arrives, and the status code stays 0.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Text($"http://127.0.0.1:{port}/ok");
        Assert.True(r.IsNetworkError);
        Assert.Equal(0, r.StatusCode);
        Assert.StartsWith("network error: ", r.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void OnlyHttpAndHttpsAreFetched(string url)
    {
        // Capture has to start before the download so that the logged error is collected. A
        // refused address is still reported through the callback, as Text requires.
        using var log = Log.Capture();
        var r = Text(url);
        Assert.True(r.IsNetworkError);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(url, StringComparison.Ordinal));
    }

    [Fact]
    public void AnImageDownloadReadsThePictureSize()
    {
        var png = Await<WebImageResult>(done => _engine.Service<Downloader>().StartImage(_server.Url("/png"), done));
        Assert.True(png.HasImage);
        Assert.Equal((64, 32), (png.Width, png.Height));
        Assert.Equal(CannedServer.Png(64, 32), png.Bytes);

        // The server labels this body image/png although it is text. The transfer counts as a
        // success, and HasImage is false because the bytes hold no picture.
        var text = Await<WebImageResult>(done => _engine.Service<Downloader>().StartImage(_server.Url("/notimage"), done));
        Assert.True(text.IsSuccess);
        Assert.False(text.HasImage);
    }

    [Fact]
    public void JpegSizeComesFromTheFirstFrameHeader()
    {
        byte[] jpeg =
        [
            0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, // SOI, an APP0 segment of 2 data bytes
            0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x01, 0x2C, 0x02, 0x80, 0x01, 0x01, 0x11, 0x00, // SOF0: 300 high, 640 wide
        ];
        Assert.True(ImageSize.TryRead(jpeg, out int w, out int h));
        Assert.Equal((640, 300), (w, h));
        // Twelve bytes end just after the frame header's length field, before the height and
        // width, so there is no size to read.
        Assert.False(ImageSize.TryRead(jpeg.AsSpan(0, 12), out _, out _));
    }
}
