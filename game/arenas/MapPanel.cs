using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Economy;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Arenas;

/// <summary>One arena tile of the arena menu: its picture, name and padlock; a press selects it or offers the unlock.</summary>
public class MapPanel : Component
{
    public GameMode? gameMode;
    public SceneObject? lock_;
    public SceneObject? unlockMapPopUp;
    public Text? mapUnlockValue;
    public Image? selectImage;
    public Image? currenyImage;
    public Text? mapName;
    public Image? mapThumbNail;
    public Transform? cameraPosition;
    public bool mapstate;
    public int index;

    /// <summary>False once the tile has been found to point past the menu's arena data.</summary>
    public bool Valid { get; private set; } = true;

    protected override void Start()
    {
        InitValues();
        if (Valid)
        {
            InitMapPanel();
        }
    }

    private void InitValues()
    {
        cameraPosition = SceneObject.FindWithTag("MainCamera")?.Transform;
        var data = gameMode?.mapData ?? Array.Empty<MapData>();
        if (!int.TryParse(Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out index) || index < 0 || index >= data.Length)
        {
            // a content error: the tile has no arena behind it, and a press would index past the list
            Log.Error($"arena menu: tile '{Name}' has no arena data ({data.Length} arenas); the tile is switched off");
            Valid = false;
            SceneObject.SetActive(false);
            return;
        }
        var entry = data[index];
        if (mapName != null)
        {
            mapName.Value = entry.mapName;
        }
        if (mapThumbNail != null)
        {
            mapThumbNail.Sprite = entry.mapThumbNalis;
        }
        mapstate = entry.mapState || Prefs.GetInt(StoreKeys.ArenaUnlocked(Name), 0) == 1;
    }

    private void InitMapPanel()
    {
        if (mapstate)
        {
            lock_?.SetActive(false);
        }
    }

    /// <summary>Bound to the tile: an open arena is selected; a locked one the balance covers offers its unlock.</summary>
    public void MapPanelButton()
    {
        MenuSounds.PlayClick();
        if (!Valid || gameMode == null)
        {
            return;
        }
        var entry = gameMode.mapData[index];
        if (mapstate)
        {
            gameMode.SelectMap(index);
        }
        else if (Prefs.GetInt(entry.playerPref, 1000) >= entry.unlockValue)
        {
            gameMode.ActiveUnlockMapPopUP(index);
        }
    }

    /// <summary>Opens the arena for good and pays for it.</summary>
    public void UnlockMaP()
    {
        if (!Valid || gameMode == null)
        {
            return;
        }
        var entry = gameMode.mapData[index];
        if (Progress.Refuses($"arena menu: unlocking arena {index}") || Prefs.GetInt(entry.playerPref, 1000) < entry.unlockValue)
        {
            return;
        }
        mapstate = true;
        InitMapPanel();
        Wallet.Pay(entry.playerPref, entry.unlockValue, 1000);
        Prefs.SetInt(StoreKeys.ArenaUnlocked(Name), 1);
        // the top bar over the arena menu shows the balance just paid from
        AchievementManager.MenuBalances();
        Counter.Add(entry.mapName, 1f);
        Log.Info($"arena menu: arena {index} '{entry.mapName}' unlocked for {entry.unlockValue} {entry.playerPref}");
        UI.Captions.Say($"[chime] Arena unlocked: {entry.mapName}");
    }

    public void ShowMapDetails()
    {
    }
}
