using Dentwork.Game.Common;
using Dentwork.IO;

namespace Dentwork.Game.Economy;

/// <summary>What the profile owns.</summary>
public static class Owned
{
    /// <summary>The garage's car with this index is the player's (bought, or the free first car once the garage has run).</summary>
    public static bool Car(int index) => Prefs.GetInt(StoreKeys.CarOwned(index), 0) == 1;
}
