using System.Globalization;

namespace Dentwork.Game.Match;

/// <summary>The round clock: seconds of game time and the text shown on the result screen.</summary>
public struct Timer
{
    public int hour;
    public int mint;
    public int sec;
    public string timeString;
    public float timeValue;

    /// <summary>Moves the clock on by <paramref name="dt"/> seconds of game time and rewrites its text.</summary>
    public void Advance(float dt)
    {
        timeValue += dt;
        sec = (int)(timeValue % 60f);
        hour = (int)(timeValue / 3600f) % 24;
        mint = (int)(timeValue / 60f) % 60;
        timeString = string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", hour, mint, sec);
    }
}

/// <summary>One car of the round: its driver name, that name's index in the pool, its finishing place.</summary>
public struct VehicleProfile
{
    public string playerName;
    public int vehicleTag;
    public int position;
}
