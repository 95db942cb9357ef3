using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Services;

namespace Dentwork.Game.Services;

/// <summary>Progression events (a level started, completed or failed) for the progression analytics client.</summary>
public class AnalyticsManager : Component
{
    public enum GAEvent
    {
        None = 0,
        Started = 1,
        Failed = 2,
        Completed = 3,
    }

    protected override void Start() => ProgressionAnalytics.For(Engine).Initialize();

    public static void GA_Event(GAEvent gAEvent, string parameterValue)
    {
        var engine = Engine.Current;
        if (engine == null)
        {
            return;
        }
        var client = ProgressionAnalytics.For(engine);
        if (!client.IsInitialized)
        {
            return;
        }
        // by name: the client numbers complete and fail the other way round
        ProgressionStatus? status = gAEvent switch
        {
            GAEvent.Started => ProgressionStatus.Start,
            GAEvent.Completed => ProgressionStatus.Complete,
            GAEvent.Failed => ProgressionStatus.Fail,
            _ => null,
        };
        if (status is { } s)
        {
            client.NewProgressionEvent(s, AppInfo.Version, parameterValue);
        }
    }
}
