using System.Collections;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Services.Brenx_Vantor;
using Dentwork.IO;

#pragma warning disable IDE1006, CA1707 // fields and operations keep the names the game's code is written against

namespace Dentwork.Game.Services;

/// <summary>
/// Copies the remote advertising ids into the store once the cross-promotion client has them, and only
/// then wakes the ads manager, whose wrapper reads them when it starts.
/// </summary>
public class Brenx_Ads : Component
{
    public Brenx_Settings? Brenx_Settings_instance;
    public RemoteSettings_Brenx remote_set_ = new();
    public SceneObject? adsManager;

    protected override void Start()
    {
        SceneObject.DontDestroyOnLoad();
        adsManager?.DontDestroyOnLoad();
        if (Prefs.GetInt(StoreKeys.Initialised, 0) == 0 || !GetRemoteSettings())
        {
            // first run, or a later run whose cache file is gone or unreadable: wait for this run's download
            StartSequence(WaitForSettings());
            return;
        }
        adsManager?.SetActive(true);
    }

    private IEnumerator WaitForSettings()
    {
        while (true)
        {
            bool ready = Brenx_Settings_instance != null && Brenx_Settings_instance.isInitialized;
            yield return WaitForEndOfFrame.Instance;
            if (ready)
            {
                break;
            }
        }
        Prefs.SetInt(StoreKeys.Initialised, 1);
        yield return WaitForEndOfFrame.Instance;
        if (GetRemoteSettings())
        {
            adsManager?.SetActive(true);
        }
    }

    /// <summary>Copies the ids into the store; false (nothing copied) when there are no remote settings.</summary>
    public bool GetRemoteSettings()
    {
        var remote = Brenx_Settings_instance?.GetRemoteSettings();
        if (remote == null)
        {
            return false;
        }
        remote_set_ = remote;
        Prefs.SetString(Constant.AndriodAppId, remote.admobGPAppID);
        Prefs.SetString(Constant.IosAppId, remote.admobIOSAppID);
        Prefs.SetString(Constant.AndriodBanner, remote.admobGPBanner);
        Prefs.SetString(Constant.IosBanner, remote.admobIOSBanner);
        Prefs.SetString(Constant.AndriodInterstitial, remote.admobGPInterstitial);
        Prefs.SetString(Constant.IosInterstitial, remote.admobIOSInterstitial);
        Prefs.SetString(Constant.AndroidRewarded, remote.admobGPRewarded);
        Prefs.SetString(Constant.IosRewarded, remote.admobIOSRewarded);
        Prefs.SetString(Constant.Andriod_VAds, remote.vantorAdsGP);
        Prefs.SetString(Constant.Ios_VAds, remote.vantorAdsIOS);
        string rate = Brenx_Settings_instance!.GetRateGameLink();
        Prefs.SetString(Constant.rateURL, rate);
        Log.Info("Rate Link " + rate);
        return true;
    }

    public void ShowNewGameAd()
    {
        if (Brenx_Settings_instance != null && Brenx_Settings_instance.isInitialized)
        {
            Brenx_Settings_instance.ShowNewGameAd();
        }
    }

    public string NewGameLink() => Brenx_Settings_instance?.GetNewGameAdLink() ?? "";
}
