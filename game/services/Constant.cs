/*
 * Keys shared by the code that writes stored preferences and the code that reads them, plus
 * outside pages looked up on each access. Brenx_Ads stores the downloaded advertising ids under
 * these keys before it wakes the ads manager, and GoogleMobileAdsMediationScript reads the banner,
 * interstitial and rewarded ids back in its Start. Changing a key's text loses sight of values
 * that earlier runs stored.
 */
using Dentwork.Core;

#pragma warning disable IDE1006, CA1707 // the constants keep the names the game's code is written against

namespace Dentwork.Game.Services;

/// <summary>Names of stored keys and the outside pages, in one place.</summary>
public class Constant : Component
{
    public const string TotalStar = "TotalStar";
    public const string CurrLevel = "CurrentLevel";
    public const string SoundVolume = "SoundVolume";
    public const string Vibration = "VibrationState";
    public const string Sensitivity = "Sensitivity";
    public const string IsRated = "IsRated";
    public const string PromotionIndex = "PromotionIndex";
    public const string currentPlatform = "CurrentPlatform";
    public const string GenericLevel = "GenericLevel";
    /// <summary>
    /// Holds the store link listed under this game's own name, or "" when the apps list has no such
    /// game.
    /// </summary>
    public const string rateURL = "RateURL";
    /// <summary>
    /// The spelling is part of the stored key, and AndroidRewarded is spelled differently.
    /// </summary>
    public const string AndriodAppId = "AndriodAppId";
    public const string IosAppId = "IosAppId";
    public const string AndriodBanner = "AndriodBanner";
    public const string IosBanner = "IosBanner";
    public const string AndriodInterstitial = "AndriodInterstitial";
    public const string IosInterstitial = "IosInterstitial";
    public const string AndroidRewarded = "AndroidRewarded";
    public const string IosRewarded = "IosRewarded";
    public const string Andriod_VAds = "Andriod_VAds";
    public const string Ios_VAds = "Ios_VAds";

    // the pages are settings: the menus' links data file holds them, one place for every outside page
    public static string FacebookPage => Common.MenuLinks.Current.socialPage;

    public static string PP => Common.MenuLinks.Current.privacyPolicy;

    public static string AndroidMoreGame => Common.MenuLinks.Current.moreGames;

    /// <summary>
    /// Reads the same moreGames entry as AndroidMoreGame, so one edit changes both.
    /// </summary>
    public static string IOSMoreGame => Common.MenuLinks.Current.moreGames;
}
