using System.Collections;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Services.Brenx_Vantor;
using Dentwork.Graphics;
using Dentwork.IO;

#pragma warning disable IDE1006, CA1707 // fields and operations keep the names the game's code is written against

namespace Dentwork.Game.Services;

/// <summary>
/// The in-house remote-settings and cross-promotion client. Each time it is enabled it downloads, one
/// after the other, this game's remote settings, its creative group and the maker's apps list, keeps
/// the result in the cache file, and from then on fills a small cache of promotional creatives.
/// </summary>
public class Brenx_Settings : Component
{
    public const string LastAdKey = StoreKeys.LastPromotion;

    public string error_ = "";
    public string isInitializing = "none";
    public Brenx_Settings_Data? brenx_Settings_;
    public bool isInitialized;
    public Texture? texture_;
    public Brenx_Data brenx_Data_ = new();
    public List<Ad_Details_Loaded> iconCached_Ads = new();
    public int maxLimit_IconCached_Ads = 5;
    public Brenx_Data? file_Data_Loaded;
    public List<string>? targeted_Apps;
    public string newGame = "";

    private RandomSource? _pick;

    /// <summary>The settings asset's name in the resource store.</summary>
    public const string AssetName = "Brenx_Settings";

    protected override void OnEnable()
    {
        brenx_Settings_ = LoadAsset();
        InitRemoteSettings();
    }

    private static Brenx_Settings_Data? LoadAsset()
    {
        // this engine's settings (services.json) first; the asset of the resource store otherwise
        var config = Engine.RequireCurrent().TryService<ServicesConfig>();
        if (config != null)
        {
            return config.PromotionAsset();
        }
        return Resources.TryLoad<Brenx_Settings_Data>(AssetName, out var asset) ? asset : null;
    }

    // ---- the chain ----

    private void InitRemoteSettings()
    {
        isInitialized = false;
        if (brenx_Settings_ == null || brenx_Settings_.gameName.Length == 0)
        {
            Log.Error("Game Name Is missing");
            return;
        }
        // the name goes into the address as one path segment, escaped: it cannot reach another folder or host
        string file = Uri.EscapeDataString(brenx_Settings_.gameName.Replace(' ', '_') + ".txt");
        StartSequence(LoadFile(brenx_Settings_.urlRemoteSettings + file, "AppRemoteSettings"));
    }

    private void InitCreativeGroup()
    {
        string group = brenx_Data_.remoteSettings_Brenx.creativeGroup;
        StartSequence(LoadFile(brenx_Settings_!.urlCreativesGroups + Uri.EscapeDataString(group + ".txt"), "CreativeGroup"));
    }

    private void InitAllAppsData() => StartSequence(LoadFile(brenx_Settings_!.urlllApps, "AppsList"));

    private IEnumerator LoadFile(string url, string filename)
    {
        WebResult? result = null;
        Web.GetText(url, r => result = r);
        yield return new WaitUntil(() => result != null);
        if (!result!.IsSuccess)
        {
            error_ = "Could not download file: " + filename + result.Error;
            isInitializing = "false";
            // no server is a normal day (offline, or none set up): a warning, and the cache file serves
            Log.Warning(error_);
            yield break;
        }
        ReadDataFiles(result.Text, filename);
    }

    private void ReadDataFiles(string text, string filename)
    {
        try
        {
            switch (filename)
            {
                case "AppRemoteSettings":
                    brenx_Data_.remoteSettings_Brenx = Json.Read<RemoteSettings_Brenx>(text);
                    InitCreativeGroup();
                    break;
                case "CreativeGroup":
                    var group = Json.Read<CreativeGroup>(text);
                    group.Normalise();
                    brenx_Data_.creativeGroup = group;
                    error_ = "CreativeGroups";
                    InitAllAppsData();
                    break;
                case "AppsList":
                    var apps = Json.Read<AppsList>(text);
                    apps.Normalise();
                    brenx_Data_.appsList = apps;
                    error_ = "AppsList";
                    StoreChain();
                    break;
            }
        }
        catch (JsonReadException e)
        {
            error_ = "Could not parse config file";
            Log.Error($"Could not parse config file ({filename}: {e.Message})");
            isInitializing = "false";
        }
    }

    private void StoreChain()
    {
        Brenx_Vantor.Brenx_Ads.SaveBrenx_DataFile(brenx_Data_);
        // a cache that cannot be written (full disk, read-only folder) must not take this run's data with it
        file_Data_Loaded = Brenx_Vantor.Brenx_Ads.GetData() ?? brenx_Data_;
        CacheAllAds();
        isInitialized = true;
        isInitializing = "true";
    }

    // ---- what the promotions ask ----

    public RemoteSettings_Brenx? GetRemoteSettings()
    {
        if (isInitialized && file_Data_Loaded != null)
        {
            return file_Data_Loaded.remoteSettings_Brenx;
        }
        file_Data_Loaded = Brenx_Vantor.Brenx_Ads.GetData();
        if (file_Data_Loaded != null)
        {
            return file_Data_Loaded.remoteSettings_Brenx;
        }
        Log.Info("Brenx SDK not initialize");
        return null;
    }

    public string GetGameName() => brenx_Settings_?.gameName ?? "";

    public string GetRateGameLink() => LinkOf(GetGameName());

    public string GetNewGameAdLink() => newGame.Length == 0 ? "" : LinkOf(newGame);

    public void ShowNewGameAd()
    {
        if (newGame.Length == 0)
        {
            return;
        }
        string link = LinkOf(newGame);
        if (link.Length > 0)
        {
            OutsideLinks.Open(link);
        }
    }

    public Ad_Details_Loaded? GetIconGameAd()
    {
        if (iconCached_Ads.Count == 0)
        {
            return null;
        }
        var first = iconCached_Ads[0];
        iconCached_Ads.RemoveAt(0);
        return first;
    }

    private string LinkOf(string name)
    {
        var game = file_Data_Loaded?.appsList.Games.FirstOrDefault(g => g.name == name);
        return game == null ? "" : PlatformLink(game);
    }

    // this is a desktop build: every platform that is not the iPhone takes the Android store's link
    private static string PlatformLink(AppData_Struct game) => game.playStoreLink;

    // ---- the creative cache ----

    private void CacheAllAds()
    {
        // one timer however often the chain runs: each enable used to add another
        CancelInvoke(nameof(CacheAllAds));
        if (iconCached_Ads.Count <= maxLimit_IconCached_Ads)
        {
            CacheIconAd();
            Invoke(nameof(CacheAllAds), 3f);
        }
        else
        {
            Invoke(nameof(CacheAllAds), 10f);
        }
    }

    private void CacheIconAd()
    {
        if (!IsAdValid(0))
        {
            return;
        }
        int index = Prefs.GetInt(LastAdKey, 0);
        string name = targeted_Apps![index];
        var game = file_Data_Loaded?.appsList.Games.FirstOrDefault(g => g.name == name);
        if (game != null)
        {
            StartSequence(LoadImage(game));
        }
        Rotate();
    }

    private void GetTargetedAdsList()
    {
        var group = file_Data_Loaded?.creativeGroup;
        targeted_Apps = new List<string>(group?.appNames_GP ?? new List<string>());
        string own = GetGameName();
        targeted_Apps.Remove(own);
        if (targeted_Apps.Count > 0)
        {
            newGame = targeted_Apps[0];
        }
    }

    private bool IsAdValid(int index_)
    {
        if (targeted_Apps == null)
        {
            Log.Info("targeted_Apps is null initializing again wait...");
            GetTargetedAdsList();
        }
        if (targeted_Apps!.Count == 0)
        {
            return false;
        }
        int stored = Prefs.GetInt(LastAdKey, 0);
        // the stored turn is outside input too (an older list, a hand-edited store): keep it in range
        if (stored < 0 || stored >= targeted_Apps.Count)
        {
            Prefs.SetInt(LastAdKey, 0);
        }
        return true;
    }

    private void Rotate()
    {
        int next = Prefs.GetInt(LastAdKey, 0) + 1;
        Prefs.SetInt(LastAdKey, next >= targeted_Apps!.Count || next < 0 ? 0 : next);
    }

    /// <summary>The widest or tallest promotional card taken.</summary>
    public const int MaxCardSide = 1024;

    private IEnumerator LoadImage(AppData_Struct game)
    {
        var urls = game.imageUrls ?? new List<string>();
        if (urls.Count == 0)
        {
            yield break;
        }
        // its own stream: downloads finish when they finish, and must not shift the match's random numbers
        _pick ??= new RandomSource(Engine.Seed ^ 0x5EED);
        string url = urls[_pick.Range(0, urls.Count)];
        WebImageResult? result = null;
        Web.GetImage(url, r => result = r);
        yield return new WaitUntil(() => result != null);
        if (!result!.IsSuccess)
        {
            error_ = "Could not download creative " + result.Error;
            yield break;
        }
        // a card is shown a few hundred pixels wide: a 4096-pixel one would hold a gigabyte across the cache for nothing
        var texture = result.HasImage ? Png.TryDecode(result.Bytes, out _, game.name, MaxCardSide) : null;
        if (texture == null)
        {
            error_ = "Texture is null";
            yield break;
        }
        texture_ = texture;
        iconCached_Ads.Add(new Ad_Details_Loaded { label = game.name, appURL = PlatformLink(game), texture = texture });
    }
}
