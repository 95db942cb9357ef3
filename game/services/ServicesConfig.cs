using Dentwork.Core;
using Dentwork.Game.Services.Brenx_Vantor;
using Dentwork.IO;

#pragma warning disable IDE1006 // settings keys read from the settings file by these names

namespace Dentwork.Game.Services;

/// <summary>
/// The services' settings as a file of its own ("services.json" in the data folder, every key optional):
/// the promotion server, this game's name on it, the local ad client's behaviour, the test-device ids and
/// the store's address (the menus' links data file holds the other outside pages). Addresses are
/// settings because none of them is ours to fix in code.
/// </summary>
public sealed class ServicesSettingsFile
{
    public const string FileName = "services.json";

    /// <summary>A handful of settings; a file far bigger is not one.</summary>
    public const long MaxBytes = 64 * 1024;

    /// <summary>The maker's web server (scheme and host); the three file addresses hang under it.</summary>
    public string server = "http://127.0.0.1:8765";

    public string gameName = "Dentwork";

    /// <summary>Full addresses, when one file lives elsewhere; "" takes the server's standard path.</summary>
    public string urlRemoteSettings = "";
    public string urlCreativesGroups = "";
    public string urlllApps = "";

    public float adInitDelay = 0.5f;
    public float adLoadDelay = 2f;
    public bool adFailLoads;
    public float adRewardSeconds = 8f;

    /// <summary>Seconds from one interstitial shown to the next one the ad client serves.</summary>
    public float adInterstitialGap = 180f;

    /// <summary>Devices that get test advertisements: 32 upper-case hexadecimal digits each.</summary>
    public List<string> testDevices = new() { "0D5E1A7C3B9F42E8A6C1D0B7E4F3A925", "7A3C9E1F5B2D4086C8E7A1B3D5F90C64" };

    /// <summary>The store's web address (scheme and host): store links and their app ids are read against it.</summary>
    public string storeWeb = "https://play.google.com";

    /// <summary>
    /// Puts back the default of every ad client timing that cannot work, with one log line naming the
    /// field: a reward time of 0 makes every video unpayable, a negative start-up delay means no ads ever.
    /// </summary>
    public void Check(string source)
    {
        var defaults = new ServicesSettingsFile();
        adInitDelay = Checked(source, "adInitDelay", adInitDelay, defaults.adInitDelay, zeroAllowed: true);
        adLoadDelay = Checked(source, "adLoadDelay", adLoadDelay, defaults.adLoadDelay, zeroAllowed: true);
        adRewardSeconds = Checked(source, "adRewardSeconds", adRewardSeconds, defaults.adRewardSeconds, zeroAllowed: false);
        adInterstitialGap = Checked(source, "adInterstitialGap", adInterstitialGap, defaults.adInterstitialGap, zeroAllowed: true);
    }

    private static float Checked(string source, string field, float value, float fallback, bool zeroAllowed)
    {
        if (float.IsFinite(value) && (zeroAllowed ? value >= 0f : value > 0f))
        {
            return value;
        }
        string rule = zeroAllowed ? "0 or more seconds" : "more than 0 seconds";
        Log.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{source}: \"{field}\" is {value}, it must be {rule}; using {fallback}"));
        return fallback;
    }
}

/// <summary>One engine's services set-up: the settings read at boot and the folder the services write in.</summary>
public sealed class ServicesConfig
{
    public ServicesSettingsFile Settings { get; set; } = new();

    private string _dataFolder = "";

    /// <summary>Where the cache file and the event files go: the run's data folder unless a test says otherwise.</summary>
    public string DataFolder
    {
        get => _dataFolder.Length > 0 ? _dataFolder : IO.DataFolder.Path;
        set => _dataFolder = value;
    }

    public static ServicesConfig Current => Engine.RequireCurrent().Service<ServicesConfig>();

    /// <summary>The settings asset the cross-promotion client loads.</summary>
    public Brenx_Settings_Data PromotionAsset()
    {
        var asset = Brenx_Settings_Data.ForServer(Settings.gameName, Settings.server);
        if (Settings.urlRemoteSettings.Length > 0)
        {
            asset.urlRemoteSettings = Settings.urlRemoteSettings;
        }
        if (Settings.urlCreativesGroups.Length > 0)
        {
            asset.urlCreativesGroups = Settings.urlCreativesGroups;
        }
        if (Settings.urlllApps.Length > 0)
        {
            asset.urlllApps = Settings.urlllApps;
        }
        return asset;
    }

    /// <summary>
    /// Reads the settings file of the data folder (absent: the defaults; unreadable: the defaults and
    /// one log line) and points the services of this engine at that folder.
    /// </summary>
    public static ServicesConfig Load(Engine engine, string dataFolder)
    {
        var config = engine.Service<ServicesConfig>();
        config.DataFolder = dataFolder;
        string path = Path.Combine(dataFolder, ServicesSettingsFile.FileName);
        try
        {
            if (Json.TryRead<ServicesSettingsFile>(SafeFile.ReadAllText(path, ServicesSettingsFile.MaxBytes), path, out var read))
            {
                read.Check(path);
                config.Settings = read;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // no settings file: the defaults
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read {path}: {e.Message}; the services use their defaults");
        }
        string? server = Environment.GetEnvironmentVariable("DENTWORK_PROMO_SERVER");
        if (!string.IsNullOrEmpty(server))
        {
            config.Settings.server = server;
        }
        config.Apply(engine);
        return config;
    }

    /// <summary>Hands the settings to the platform's clients of this engine.</summary>
    public void Apply(Engine engine)
    {
        Dentwork.Services.ServiceHost.For(engine).Folder = DataFolder;
        var ads = Dentwork.Services.AdClient.For(engine).Settings;
        ads.InitDelay = Settings.adInitDelay;
        ads.LoadDelay = Settings.adLoadDelay;
        ads.FailLoads = Settings.adFailLoads;
        ads.RewardSeconds = Settings.adRewardSeconds;
        ads.InterstitialGap = Settings.adInterstitialGap;
        Dentwork.Services.Attribution.For(engine).StoreWeb = Settings.storeWeb;
    }
}

/// <summary>The registered instances of one engine (the ads facade, the reward manager).</summary>
internal sealed class ServiceInstances
{
    public AdsManager? Ads;
    public AdRewardManager? Rewards;

    public static ServiceInstances? Current => Engine.Current?.Service<ServiceInstances>();
}
