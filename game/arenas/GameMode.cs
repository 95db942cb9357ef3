using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Economy;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Arenas;

/// <summary>One arena of the arena menu: its name, what unlocking it costs and from which balance.</summary>
[Serializable]
public sealed class MapData
{
    public string mapName = "";
    public string playerPref = StoreKeys.Coins;
    public Texture? mapThumbNalis;
    public Texture? currencyType;
    public int unlockValue;
    public bool mapState;
}

/// <summary>The arena chosen on the arena menu, kept per engine (the menu's tiles and detail panel share it).</summary>
public sealed class ArenaChoice
{
    public int Level { get; set; }
}

/// <summary>
/// The arena menu: names its tiles by arena index, knows which arenas are open, keeps the selection and
/// runs the unlock pop-up.
/// </summary>
public class GameMode : Component
{
    public static readonly Color Selected = new(1f, 1f, 1f, 1f);
    public static readonly Color NotSelected = new(150f / 255f, 150f / 255f, 150f / 255f, 1f);

    public SceneObject? mapHolder;
    public SceneObject? mapUnlockPopUp;
    public Text? mapPopUpStatement;
    public Image? mapImage;
    public int mapNumber;
    public MapData[] mapData = Array.Empty<MapData>();

    /// <summary>The pop-up's currency icon (the paying balance's).</summary>
    public Image? popUpCurrency;
    public Texture? coinImage;
    public Texture? gemImage;

    /// <summary>The detail panel whose fee and reward lines follow the selection.</summary>
    public MapDetail? mapDetail;

    /// <summary>The selected arena's index, shared by every part of the menu.</summary>
    public static int currentLevel
    {
        get => Engine.RequireCurrent().Service<ArenaChoice>().Level;
        set => Engine.RequireCurrent().Service<ArenaChoice>().Level = value;
    }

    protected override void Awake()
    {
        InitMapNames();
        InitMapStates();
        SelectMap(0);
    }

    protected override void Start()
    {
        currentLevel = 0;
        mapNumber = 0;
    }

    private void InitMapNames()
    {
        var holder = mapHolder?.Transform;
        if (holder == null)
        {
            return;
        }
        int fees = mapDetail?.initRewardValues.Length ?? int.MaxValue;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var tile = holder.GetChild(i).SceneObject;
            tile.Name = i.ToString(CultureInfo.InvariantCulture);
            if (i >= mapData.Length || i >= fees)
            {
                // a content error: a press on it would index past the arena data or the fee tables
                Log.Error($"arena menu: tile '{tile.Name}' has no arena data ({mapData.Length} arenas, {Math.Min(fees, 9999)} fee tables); the tile is switched off");
                tile.SetActive(false);
            }
        }
    }

    private void InitMapStates()
    {
        int tiles = mapHolder?.Transform.ChildCount ?? 0;
        for (int i = 1; i < tiles && i < mapData.Length; i++)
        {
            if (Prefs.GetInt(StoreKeys.ArenaUnlocked(i.ToString(CultureInfo.InvariantCulture)), 0) == 1)
            {
                mapData[i].mapState = true;
            }
        }
    }

    public void SelectMap(int index)
    {
        currentLevel = index;
        Prefs.SetInt(StoreKeys.Arena, index);
        var holder = mapHolder?.Transform;
        if (holder != null && index >= 0 && index < holder.ChildCount)
        {
            var tile = holder.GetChild(index).SceneObject.GetComponent<MapPanel>();
            if (tile?.mapThumbNail != null)
            {
                tile.mapThumbNail.Color = Selected;
            }
        }
        ResetImages(index);
        // the fee and rewards shown are the selected arena's
        if (mapDetail != null && mapDetail.IsStarted)
        {
            mapDetail.UpdateRewardValues();
        }
    }

    private void ResetImages(int index)
    {
        var holder = mapHolder?.Transform;
        if (holder == null)
        {
            return;
        }
        for (int i = 0; i < holder.ChildCount; i++)
        {
            if (i == index)
            {
                continue;
            }
            var tile = holder.GetChild(i).SceneObject.GetComponent<MapPanel>();
            if (tile?.mapThumbNail != null)
            {
                tile.mapThumbNail.Color = NotSelected;
            }
        }
    }

    public void ActiveUnlockMapPopUP(int index)
    {
        if (index < 0 || index >= mapData.Length)
        {
            return;
        }
        mapNumber = index;
        MenuSounds.PlayClick();
        mapUnlockPopUp?.SetActive(true);
        var data = mapData[index];
        if (mapPopUpStatement != null)
        {
            mapPopUpStatement.Value = "Unlock Arena For " + Amount.Format(data.unlockValue) + " " + data.playerPref;
        }
        if (popUpCurrency != null)
        {
            popUpCurrency.Sprite = data.playerPref == StoreKeys.Gems ? gemImage : coinImage;
        }
    }

    public void UnlockMap()
    {
        MenuSounds.PlayClick();
        SelectMap(mapNumber);
        var holder = mapHolder?.Transform;
        if (holder != null && mapNumber >= 0 && mapNumber < holder.ChildCount)
        {
            holder.GetChild(mapNumber).SceneObject.GetComponent<MapPanel>()?.UnlockMaP();
        }
        mapUnlockPopUp?.SetActive(false);
    }

    public void ExitUnlockMapPopUP()
    {
        MenuSounds.PlayClick();
        mapUnlockPopUp?.SetActive(false);
    }

    /// <summary>True while the unlock pop-up is open.</summary>
    public bool PopUpOpen => mapUnlockPopUp != null && mapUnlockPopUp.ActiveInHierarchy;
}
