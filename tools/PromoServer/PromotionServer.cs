using System.Net;
using System.Net.Sockets;
using System.Text;
using Dentwork.Graphics;

namespace Dentwork.Tools;

/// <summary>How the server answers a request (for one path prefix, or all).</summary>
public enum Answer
{
    /// <summary>The file from the folder, or 404.</summary>
    Normal,

    /// <summary>The file, after <see cref="PromotionServer.SlowDelay"/>.</summary>
    Slow,

    /// <summary>500 with a short text.</summary>
    Error,

    /// <summary>200 with text that is not JSON.</summary>
    Malformed,

    /// <summary>200 with a body far larger than any file of ours.</summary>
    Oversized,

    /// <summary>200 with bytes that are no picture.</summary>
    NotImage,
}

/// <summary>
/// The promotion server for development and tests: serves the remote settings, creative groups, apps
/// list and creative pictures from a folder, on the loopback address only, and on request answers
/// slowly, with errors, with malformed text, oversized bodies and non-pictures.
/// </summary>
public sealed class PromotionServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<(string Prefix, Answer Answer)> _rules = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _requests;

    public PromotionServer(string folder, int port = 0)
    {
        Folder = Path.GetFullPath(folder);
        Port = port > 0 ? port : FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    public string Folder { get; }

    public int Port { get; }

    /// <summary>Scheme and host, the way the game's settings name the server.</summary>
    public string Address => $"http://127.0.0.1:{Port}";

    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(2);

    public int OversizedBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>How many requests came in (answered or not).</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The paths asked for, in order.</summary>
    public List<string> Paths { get; } = new();

    /// <summary>Answers requests whose path starts with <paramref name="prefix"/> ("" for all) this way from now on.</summary>
    public void Set(string prefix, Answer answer)
    {
        lock (_rules)
        {
            _rules.RemoveAll(r => r.Prefix == prefix);
            _rules.Add((prefix, answer));
        }
    }

    private Answer AnswerFor(string path)
    {
        lock (_rules)
        {
            // the longest matching prefix wins
            var best = _rules.Where(r => path.StartsWith(r.Prefix, StringComparison.Ordinal)).OrderByDescending(r => r.Prefix.Length).FirstOrDefault();
            return best.Prefix == null ? Answer.Normal : best.Answer;
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        Interlocked.Increment(ref _requests);
        var response = context.Response;
        try
        {
            string raw = context.Request.RawUrl ?? "/";
            string path = Uri.UnescapeDataString(raw.Split('?')[0]);
            lock (Paths)
            {
                Paths.Add(raw);
            }
            if (!IPAddress.IsLoopback(context.Request.RemoteEndPoint.Address))
            {
                await Send(response, 403, "text/plain", "loopback only"u8.ToArray()).ConfigureAwait(false);
                return;
            }
            switch (AnswerFor(path))
            {
                case Answer.Slow:
                    await Task.Delay(SlowDelay, _stop.Token).ConfigureAwait(false);
                    await SendFile(response, path).ConfigureAwait(false);
                    break;
                case Answer.Error:
                    await Send(response, 500, "text/plain", "server on fire"u8.ToArray()).ConfigureAwait(false);
                    break;
                case Answer.Malformed:
                    await Send(response, 200, "text/plain", "{\"gameList\": [ {\"name\": \"cut short"u8.ToArray()).ConfigureAwait(false);
                    break;
                case Answer.Oversized:
                    await Send(response, 200, "text/plain", Encoding.ASCII.GetBytes(new string(' ', OversizedBytes - 2) + "{}")).ConfigureAwait(false);
                    break;
                case Answer.NotImage:
                    await Send(response, 200, "image/png", "<html>no picture here</html>"u8.ToArray()).ConfigureAwait(false);
                    break;
                default:
                    await SendFile(response, path).ConfigureAwait(false);
                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // the client went away or the server is stopping
        }
        finally
        {
            try
            {
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
    }

    private Task SendFile(HttpListenerResponse response, string path)
    {
        // the path names a file inside the folder and nothing outside it
        string full = Path.GetFullPath(Path.Combine(Folder, path.TrimStart('/')));
        if (!full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return Send(response, 404, "text/plain", "not here"u8.ToArray());
        }
        string type = Path.GetExtension(full) switch
        {
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            _ => "text/plain; charset=utf-8",
        };
        return Send(response, 200, type, File.ReadAllBytes(full));
    }

    private static async Task Send(HttpListenerResponse response, int status, string type, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = type;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    // ---- a sample folder ----

    /// <summary>
    /// Writes a folder the server can serve at once: the remote settings of <paramref name="gameName"/>,
    /// its creative group (the other games, and itself, which the game must skip), the apps list and a
    /// promotional card picture for every other game.
    /// </summary>
    public static void WriteSample(string folder, string gameName, IReadOnlyList<string> otherGames, string creativeGroup = "derby_group")
    {
        string settings = Path.Combine(folder, "wp-content", "appsremotesettings");
        string creatives = Path.Combine(folder, "wp-content", "creatives");
        string cards = Path.Combine(folder, "cards");
        Directory.CreateDirectory(settings);
        Directory.CreateDirectory(creatives);
        Directory.CreateDirectory(cards);
        string Q(string s) => System.Text.Json.JsonSerializer.Serialize(s);
        File.WriteAllText(Path.Combine(settings, gameName.Replace(' ', '_') + ".txt"), $$"""
            {
              "vantorAdsIOS": "vantor-ios-1", "vantorAdsGP": "vantor-gp-1",
              "admobIOSAppID": "ios-app-1", "admobIOSInterstitial": "ios-interstitial-1", "admobIOSRewarded": "ios-rewarded-1",
              "admobIOSBanner": "ios-banner-1", "admobIOSNative": "ios-native-1",
              "admobGPAppID": "gp-app-1", "admobGPInterstitial": "gp-interstitial-1", "admobGPRewarded": "gp-rewarded-1",
              "admobGPBanner": "gp-banner-1", "admobGPNative": "gp-native-1",
              "creativeGroup": {{Q(creativeGroup)}}
            }
            """);
        var names = new List<string> { gameName };
        names.AddRange(otherGames);
        string list = string.Join(", ", otherGames.Select(Q).Prepend(Q(gameName)));
        File.WriteAllText(Path.Combine(creatives, creativeGroup + ".txt"), $$"""{ "appNames_GP": [{{list}}], "appNames_IOS": [{{list}}] }""");
        var games = new List<string>();
        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            string id = "com.dentwork." + new string(name.ToLowerInvariant().Where(char.IsLetterOrDigit).ToArray());
            string image = "";
            if (i > 0)
            {
                string file = $"card{i}.png";
                File.WriteAllBytes(Path.Combine(cards, file), Png.Encode(Card(i)));
                image = Q($"SERVER/cards/{file}");
            }
            games.Add($$"""
                { "name": {{Q(name)}}, "playStoreLink": {{Q("https://play.google.com/store/apps/details?id=" + id + "&hl=en")}},
                  "appStoreLink": {{Q("https://apps.apple.com/app/" + id)}}, "imageUrls": [{{image}}] }
                """);
        }
        File.WriteAllText(Path.Combine(folder, "wp-content", "AppsList.txt"), "{ \"gameList\": [" + string.Join(",\n", games) + "] }");
    }

    /// <summary>Points the apps list's picture addresses at this server (they are written with a placeholder).</summary>
    public void FixImageAddresses()
    {
        string path = Path.Combine(Folder, "wp-content", "AppsList.txt");
        if (File.Exists(path))
        {
            File.WriteAllText(path, File.ReadAllText(path).Replace("SERVER/", Address + "/", StringComparison.Ordinal));
        }
    }

    /// <summary>A promotional card: a bold diagonal pattern in the game's colours, different for each game.</summary>
    public static Texture Card(int turn)
    {
        var palette = new[] { new Color(0.9f, 0.35f, 0.1f), new Color(0.15f, 0.55f, 0.9f), new Color(0.2f, 0.75f, 0.35f), new Color(0.85f, 0.2f, 0.55f) };
        var a = palette[turn % palette.Length];
        var b = new Color(0.1f, 0.1f, 0.12f);
        var t = new Texture(256, 128, "card " + turn);
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                bool stripe = ((x + y * (turn % 2 == 0 ? 1 : -1) + 1024) / 20) % 2 == 0;
                bool frame = x < 6 || y < 6 || x >= t.Width - 6 || y >= t.Height - 6;
                t.SetPixel(x, y, frame ? Color.White : stripe ? a : b);
            }
        }
        return t;
    }
}
