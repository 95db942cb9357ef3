using System.Security.Cryptography;
using Dentwork.Core;

namespace Dentwork.Services;

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class PushMessage
{
    public string From { get; init; } = "";

    public string Body { get; init; } = "";
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// Push messaging of our own. The registration token is made once a run from a strong random source and
/// only handed to subscribers; this client never writes it anywhere. Messages come from a local source:
/// <see cref="Deliver"/>, or files dropped into the "push-inbox" folder beside the game's data (each
/// one a small JSON object with "From" and "Body"), read and removed every two seconds.
/// </summary>
public sealed class PushMessaging
{
    public const string InboxFolder = "push-inbox";
    private const float PollSeconds = 2f;
    private const long MaxMessageBytes = 16 * 1024;

    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private Engine? _engine;
    private float _poll;

    public string Token { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));

    public static PushMessaging For(Engine engine) => engine.Service<PushMessaging>();

    /// <summary>A subscriber gets the token at the next frame, as a new registration would hand it over.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            _tokenReceived += value;
            var engine = Attach();
            string token = Token;
            engine.Post(() => value?.Invoke(this, new TokenReceivedEventArgs(token)));
        }
        remove => _tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>Hands a message to the subscribers at the next frame. Safe from any thread.</summary>
    public void Deliver(PushMessage message)
    {
        (_engine ?? Engine.RequireCurrent()).Post(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));
    }

    /// <summary>Ties the client to its engine; call on the main thread before subscribing from elsewhere.</summary>
    public void Bind(Engine engine)
    {
        if (_engine == null)
        {
            _engine = engine;
            ServiceHost.For(engine).OnFrame(Tick);
        }
    }

    private Engine Attach()
    {
        if (_engine == null)
        {
            Bind(Engine.RequireCurrent());
        }
        return _engine!;
    }

    private void Tick(float dt)
    {
        _poll -= dt;
        if (_poll > 0f)
        {
            return;
        }
        _poll = PollSeconds;
        if (MessageReceived == null || _engine == null)
        {
            return;
        }
        string inbox = Path.Combine(ServiceHost.For(_engine).FolderOrDefault, InboxFolder);
        if (!Directory.Exists(inbox))
        {
            return;
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(inbox, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            PushMessage? message = null;
            try
            {
                // read to its limit whatever it says its length is; a pipe or a folder here is refused at once
                if (IO.Json.TryRead<PushMessage>(IO.SafeFile.ReadAllText(file, MaxMessageBytes), "a push message " + name, out var read))
                {
                    message = read;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"push: {e.Message}; dropped");
            }
            // read or not, it goes: a message that cannot be read must not be tried every two seconds for ever
            try
            {
                // a link goes itself, never what it points to
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"push: cannot remove {file}: {e.Message}");
            }
            if (message != null)
            {
                Deliver(message);
            }
        }
    }
}
