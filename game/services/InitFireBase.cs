using Dentwork.Core;
using Dentwork.Services;

#pragma warning disable IDE1006 // the flag keeps the name the game's code is written against

namespace Dentwork.Game.Services;

/// <summary>
/// Starts the event analytics client and push messaging, and sends the game's named events. The
/// client's start-up check finishes on a worker thread: that thread only sets the atomic flag and
/// subscribes the push handlers, which the push client calls on the main thread.
/// </summary>
public class InitFireBase : Component
{
    private sealed class State
    {
        public volatile bool Initialized;
    }

    /// <summary>True once this engine's event client passed its check (false with no engine).</summary>
    public static bool isFireBaseInitialized
    {
        get => Engine.Current?.Service<State>().Initialized ?? false;
        set => Engine.RequireCurrent().Service<State>().Initialized = value;
    }

    /// <summary>The check's task (tests wait on it rather than on the clock).</summary>
    public Task? DependencyCheck { get; private set; }

    protected override void Start()
    {
        var engine = Engine;
        var state = engine.Service<State>();
        var push = PushMessaging.For(engine);
        push.Bind(engine);
        DependencyCheck = EventAnalytics.For(engine).CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
            {
                state.Initialized = true;
                InitPushNotification(push);
            }
            else
            {
                state.Initialized = false;
                // said on the main thread, with the game's other lines, rather than from the worker
                engine.Post(() => Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status)));
            }
        }, TaskScheduler.Default);
    }

    public static void FireBaseEvent(string name, string parameterName, string parameterValue)
    {
        var engine = Engine.Current;
        if (engine == null || !engine.Service<State>().Initialized)
        {
            // events before the check completes are lost, as the client would lose them
            return;
        }
        EventAnalytics.For(engine).LogEvent(name, parameterName, parameterValue);
    }

    public void InitPushNotification() => InitPushNotification(PushMessaging.For(Engine));

    private void InitPushNotification(PushMessaging push)
    {
        // the push client posts its call-backs to the main thread: subscribing from here is safe
        lock (push)
        {
            push.TokenReceived += OnTokenReceived;
            push.MessageReceived += OnMessageReceived;
        }
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        // the token is a credential of the device: it never goes to the log
        Log.Info("Received Registration Token: ");
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        Log.Info("Received a new message from: " + e.Message.From);
    }
}
