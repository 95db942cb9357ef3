using Dentwork.Core;

namespace Dentwork.Game.Services;

/// <summary>
/// Named analytics events. Until an event client exists there is nothing to initialise, so the flag is
/// set from the start and each event goes to the log.
/// </summary>
public class InitFireBase : Component
{
    private static volatile bool _isFireBaseInitialized = true;

    public static bool isFireBaseInitialized
    {
        get => _isFireBaseInitialized;
        set => _isFireBaseInitialized = value;
    }

    public static void FireBaseEvent(string name, string parameterName, string parameterValue)
    {
        if (!_isFireBaseInitialized)
        {
            // events before the client is ready are lost, as the client would lose them
            return;
        }
        string line = $"{name} {parameterName}={parameterValue}";
        Log.Info("analytics event: " + line);
    }
}
