using System.Collections;
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Services;
using Dentwork.UI;

#pragma warning disable IDE1006 // fields and operations keep the names the game's code is written against

namespace Dentwork.Game.Services;

/// <summary>A native promotion slot: one cached creative of another of the maker's games, shown once and reported.</summary>
public class SetNativeAd : Component, IStoreLinkListener
{
    public string screenName = "";
    public Brenx_Ads? brenx_Ads;
    public Transform? adHolder;
    public Image? productIcon;
    public Text? productName;
    public string productLink = "";

    protected override void OnEnable()
    {
        var ads = AdsManager.AdsM;
        if (ads != null)
        {
            brenx_Ads = ads.brenx_Ads;
        }
        adHolder?.SceneObject.SetActive(false);
        StartSequence(WaitForCreative());
    }

    // with no facade yet the slot stays hidden but keeps looking: on a first launch the ads manager
    // wakes only after the downloads, often after the screen that carries this slot has opened
    private IEnumerator WaitForCreative()
    {
        while (SceneObject.ActiveInHierarchy)
        {
            brenx_Ads ??= AdsManager.AdsM?.brenx_Ads;
            var creative = brenx_Ads?.Brenx_Settings_instance?.GetIconGameAd();
            if (creative != null)
            {
                Show(creative);
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private void Show(Brenx_Vantor.Ad_Details_Loaded creative)
    {
        if (productIcon != null)
        {
            productIcon.Sprite = creative.texture;
        }
        if (productName != null)
        {
            productName.Value = creative.label;
        }
        productLink = creative.appURL;
        adHolder?.SceneObject.SetActive(true);
        InitFireBase.FireBaseEvent("Native", creative.label.Replace(' ', '_'), "Show");
        Attribution.For(Engine).RecordCrossPromoteImpression(GameId.ID(productLink), "Native", new Dictionary<string, string>
        {
            ["af_sub1"] = screenName,
            ["custom_param"] = "val2",
        });
    }

    public void OpenLink()
    {
        Attribution.For(Engine).AttributeAndOpenStore(GameId.ID(productLink), "Native", new Dictionary<string, string>
        {
            ["af_sub1"] = screenName,
            ["custom_para"] = "Native",
        }, this);
        StartSequence(WaitForCreative());
    }

    public void onOpenStoreLinkGenerated(string link) => OutsideLinks.Open(link);
}

/// <summary>A button that opens the store page of the promoted new game.</summary>
public class NewGame : Component, IStoreLinkListener
{
    public void NewGameButton_()
    {
        Log.Info("NEwGame");
        var ads = AdsManager.AdsM;
        if (ads?.brenx_Ads == null)
        {
            return;
        }
        string link = ads.brenx_Ads.NewGameLink();
        if (link.Length == 0)
        {
            return;
        }
        Attribution.For(Engine).AttributeAndOpenStore(GameId.AndroidID(link), "NewGame", new Dictionary<string, string>
        {
            ["af_sub1"] = "MainMenu",
            ["custom_para"] = "NewGame_Custom",
        }, this);
    }

    public void onOpenStoreLinkGenerated(string link) => OutsideLinks.Open(link);
}
