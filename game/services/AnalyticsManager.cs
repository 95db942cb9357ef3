using Dentwork.Core;

namespace Dentwork.Game.Services;

/// <summary>
/// Progression events (a level started, completed or failed). No analytics client is wired in yet, so
/// an event is only written to the log; the match code calls it exactly as it will call the real one.
/// </summary>
public class AnalyticsManager : Component
{
    public enum GAEvent
    {
        None = 0,
        Started = 1,
        Failed = 2,
        Completed = 3,
    }

    public static void GA_Event(GAEvent gAEvent, string parameterValue)
    {
        string? status = gAEvent switch
        {
            GAEvent.Started => "start",
            GAEvent.Completed => "complete",
            GAEvent.Failed => "fail",
            _ => null,
        };
        if (status == null)
        {
            return;
        }
        string line = $"progression {status} {parameterValue}";
        Log.Info("analytics: " + line);
    }
}
