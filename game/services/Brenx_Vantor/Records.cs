using Dentwork.Graphics;
using Dentwork.IO;

#pragma warning disable IDE1006, CA1707 // the records' names and fields are the ones the promotion files use as keys

namespace Dentwork.Game.Services.Brenx_Vantor;

/// <summary>The cross-promotion settings asset: this game's name in the maker's lists and the three server addresses.</summary>
public sealed class Brenx_Settings_Data
{
    public string gameName = "";

    public string urlRemoteSettings = "";

    public string urlCreativesGroups = "";

    public string urlllApps = "";

    public const string RemoteSettingsPath = "/wp-content/appsremotesettings/";
    public const string CreativesPath = "/wp-content/creatives/";
    public const string AppsListPath = "/wp-content/AppsList.txt";

    /// <summary>The asset for a server (scheme and host, e.g. "http://127.0.0.1:8765") with the standard paths.</summary>
    public static Brenx_Settings_Data ForServer(string gameName, string server)
    {
        string host = server.TrimEnd('/');
        return new Brenx_Settings_Data
        {
            gameName = gameName,
            urlRemoteSettings = host + RemoteSettingsPath,
            urlCreativesGroups = host + CreativesPath,
            urlllApps = host + AppsListPath,
        };
    }
}

[RecordVersion(1)]
public sealed class RemoteSettings_Brenx
{
    public string vantorAdsIOS = "";
    public string vantorAdsGP = "";
    public string admobIOSAppID = "";
    public string admobIOSInterstitial = "";
    public string admobIOSRewarded = "";
    public string admobIOSBanner = "";
    public string admobIOSNative = "";
    public string admobGPAppID = "";
    public string admobGPInterstitial = "";
    public string admobGPRewarded = "";
    public string admobGPBanner = "";
    public string admobGPNative = "";
    public string creativeGroup = "";
}

[RecordVersion(1)]
public sealed class CreativeGroup
{
    // downloaded lists may come as null: they read as empty (Normalise)
    public List<string>? appNames_GP = new();
    public List<string>? appNames_IOS = new();

    internal void Normalise()
    {
        appNames_GP = Clean(appNames_GP);
        appNames_IOS = Clean(appNames_IOS);
    }

    internal static List<string> Clean(List<string>? names) => names == null ? new() : names.Where(n => n != null).ToList();
}

[RecordVersion(1)]
public sealed class AppData_Struct
{
    public string name = "";
    public string playStoreLink = "";
    public string appStoreLink = "";
    public List<string>? imageUrls = new();

    internal void Normalise() => imageUrls = CreativeGroup.Clean(imageUrls);
}

[RecordVersion(1)]
public sealed class AppsList
{
    public List<AppData_Struct?>? gameList = new();

    internal void Normalise()
    {
        var games = (gameList ?? new()).Where(g => g != null).Select(g => g!).ToList();
        foreach (var g in games)
        {
            g.Normalise();
        }
        gameList = games.Cast<AppData_Struct?>().ToList();
    }

    internal IEnumerable<AppData_Struct> Games => (gameList ?? new()).Where(g => g != null).Select(g => g!);
}

/// <summary>What the cache file holds: the three downloaded records of the last complete chain.</summary>
[RecordVersion(1)]
public sealed class Brenx_Data
{
    public RemoteSettings_Brenx remoteSettings_Brenx = new();
    public AppsList appsList = new();
    public CreativeGroup creativeGroup = new();

    /// <summary>Whatever came from a file or a server: no null where the game reads a list or a part.</summary>
    internal Brenx_Data Normalise()
    {
        remoteSettings_Brenx ??= new();
        appsList ??= new();
        creativeGroup ??= new();
        appsList.Normalise();
        creativeGroup.Normalise();
        return this;
    }
}

/// <summary>One cached creative: a promoted game's name, its store link and its picture.</summary>
public sealed class Ad_Details_Loaded
{
    public string label = "";
    public string appURL = "";
    public Texture? texture;
}
