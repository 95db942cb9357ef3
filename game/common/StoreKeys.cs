using System.Globalization;

namespace Dentwork.Game.Common;

/// <summary>
/// Every key the game keeps in the player's store, in one place. The values are the stored file's own
/// names and stay as they are, spelling included: a profile saved by an older build reads the same.
/// A default is not here: each reader's default is its own (the balance a fresh store shows in the
/// garage is not the one a match reward adds to), so it stays at the call.
/// </summary>
public static class StoreKeys
{
    // ---- money ----
    /// <summary>The coin balance (int).</summary>
    public const string Coins = "Coins";
    /// <summary>The gem balance (int).</summary>
    public const string Gems = "Gems";
    /// <summary>Lifetime coins earned (float counter, counted from the 1,000 a profile is given).</summary>
    public const string TotalCoins = "TotalCoins";
    /// <summary>Lifetime gems earned (int, counted from the 10 a profile is given).</summary>
    public const string TotalGems = "TotalGems";

    // ---- the garage and the arenas ----
    /// <summary>The selected car's index (int).</summary>
    public const string CarSelected = "CarSelected";
    /// <summary>The selected car's class name (string).</summary>
    public const string VehicleClass = "VehicleClass";
    /// <summary>The car with this index is owned (int, 1 = owned).</summary>
    public static string CarOwned(int index) => "Car" + index.ToString(CultureInfo.InvariantCulture);
    /// <summary>Cars bought of this class (float counter).</summary>
    public static string CarsOfClass(string vehicleClass) => vehicleClass + "-Vehicle";
    /// <summary>The arena with this name or index is unlocked (int, 1 = unlocked).</summary>
    public static string ArenaUnlocked(string nameOrIndex) => "Map" + nameOrIndex;
    /// <summary>The arena picked in the arena menu (int).</summary>
    public const string Arena = "Currentlevel";
    /// <summary>The difficulty picked in the arena menu (int).</summary>
    public const string Difficulty = "DifficultyLevel";
    /// <summary>How many cars the arena's field holds (int).</summary>
    public const string TotalVehicles = "TotalVehicles";
    /// <summary>The derby or the ring course (int, 1 = ring course).</summary>
    public const string StuntMode = "IsStuntMode";
    /// <summary>The highest career level opened (int).</summary>
    public const string CareerLevel = "LevelComplete";

    // ---- achievements and their counters ----
    /// <summary>The achievements page's tier (int, 0 to 5).</summary>
    public const string Tier = "TierNo";
    /// <summary>An achievement row is done (int, 1 = done).</summary>
    public static string AchievementDone(int row) => "Achievement" + row.ToString(CultureInfo.InvariantCulture);
    /// <summary>Rows skipped for gems (int).</summary>
    public const string Skip = "Skip";
    /// <summary>Finishes in this place, counted from 1 (float counter).</summary>
    public static string Finishes(int place) => place.ToString(CultureInfo.InvariantCulture) + " Position";
    public const string TotalScore = "TotalScore";
    public const string MatchesLost = "GameLosed";
    public const string Repairs = "CarRepaired";
    public const string CarsBought = "NewCar";
    public const string FiveStarRuns = "5Star";
    public const string SharedLink = "ShareLink";
    public const string RatedGame = "RateGame";
    public const string VisitedPage = "Kelvor-Page";
    /// <summary>The hit points of the match played last (int).</summary>
    public const string HitPoints = "HitPoints";

    // ---- settings ----
    /// <summary>Sound on (int, 1 = on).</summary>
    public const string Sound = "Sound";
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";
    /// <summary>The quality level (int).</summary>
    public const string Quality = "Quality";
    /// <summary>Shadows on (int, 1 = on).</summary>
    public const string Shadows = "ShadowToggle";
    public const string ResolutionScale = "ResolutionScale";
    public const string WindowMode = "WindowMode";
    /// <summary>The GL driver works on a thread of its own (int, 1 = yes, from the next start).</summary>
    public const string DriverThread = "DriverThread";
    /// <summary>The control kind (string: Wheel, Buttons, Tilt).</summary>
    public const string ControlKind = "GameMode";
    public const string Mode = "Mode";
    /// <summary>The chase camera's view (int).</summary>
    public const string CameraView = "CameraView";
    /// <summary>The health outline's and bars' palette (string: Standard, BlueOrange, LightDark).</summary>
    public const string ColourPalette = "ColourPalette";
    /// <summary>Text size in per cent (int, 100 to 150).</summary>
    public const string TextSize = "TextSize";
    /// <summary>No boost blur, no flashes (int, 1 = on).</summary>
    public const string ReduceMotion = "ReduceMotion";
    /// <summary>Subtitles for the sounds that carry meaning (int, 1 = on).</summary>
    public const string Subtitles = "Subtitles";
    /// <summary>A press latches the pedal or the boost instead of holding it (int, 1 = toggle).</summary>
    public const string ToggleThrottle = "ToggleThrottle", ToggleBrake = "ToggleBrake", ToggleBoost = "ToggleBoost";
    /// <summary>A driving action's keyboard key.</summary>
    public static string KeyFor(string action) => "Key " + action;
    /// <summary>A driving action's pad button.</summary>
    public static string PadFor(string action) => "Pad " + action;

    // ---- the first start, the rate panel, the services ----
    /// <summary>The first start's seeding has run (int).</summary>
    public const string Initialised = "Initiilzed";
    /// <summary>The rate panel has been answered (int).</summary>
    public const string Rated = "rate";
    /// <summary>Menu starts left before the rate panel comes back (int).</summary>
    public const string RateLater = "RateLater";
    /// <summary>Rewarded videos watched (float counter).</summary>
    public const string VideosWatched = "WatchVideo";
    /// <summary>The consent pop-up has been answered (int, 1 = answered).</summary>
    public const string Consent = "ConsentPopUp";
    /// <summary>The cross-promotion's last app shown (int).</summary>
    public const string LastPromotion = "lastAdLoaded_Brenx";
}
