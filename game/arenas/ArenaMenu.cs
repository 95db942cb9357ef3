/*
 * Builds the arena menu and drives it by key and pad. The difficulty table always yields at least
 * one level; Build turns those levels and the arena list into tiles, a detail card and two hidden
 * pop-ups, then hands them to GameMode and MapDetail, which react to clicks. ArenaMenuPanel sits
 * on the same panel and sends key presses to the same methods the buttons call. Tiles, menu
 * records and fee tables are matched by arena index, and names, opponents and reward factors by
 * difficulty index, so these lists must keep their order.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Economy;
using Dentwork.Game.Match;
using Dentwork.IO;
using Dentwork.UI;
using Color = Dentwork.Graphics.Color;

using Dentwork.Game.Common;

namespace Dentwork.Game.Arenas;

/// <summary>One difficulty of the arena menu: how many computer cars join and what the podium rewards are multiplied by.</summary>
public sealed record DifficultyLevel(string Name, int Opponents, float RewardFactor);

/// <summary>The difficulties, read from the data file "difficulty".</summary>
public static class DifficultyTable
{
    /// <summary>
    /// Root of the JSON text: one property, "levels", whose entries carry "name", "opponents" and
    /// "rewardFactor". Matching is case-sensitive, so "Levels" would be ignored and the table would
    /// count as empty.
    /// </summary>
    private sealed record DifficultyFile(List<DifficultyLevel> Levels);

    /// <summary>
    /// Used whenever the table can't be had, so callers can index the first level without checking
    /// for an empty list. The log messages spell out its 3 opponents and must change with it.
    /// </summary>
    private static readonly DifficultyLevel[] Fallback = { new("NORMAL", 3, 1f) };

    /// <summary>
    /// Reads the text and leaves its checking to Parse. Only a missing resource is caught here, as
    /// Parse already turns bad JSON into the fallback.
    /// </summary>
    public static IReadOnlyList<DifficultyLevel> Load()
    {
        try
        {
            return Parse(Resources.LoadText("difficulty"));
        }
        catch (ResourceMissingException e)
        {
            Log.Error($"difficulty table: {e.Message}; one difficulty of 3 opponents");
            return Fallback;
        }
    }

    /// <summary>
    /// Keeps the levels in file order, which becomes the order the difficulty buttons step through.
    /// A property left out of an entry is not an error: it takes its default, so a level without
    /// "opponents" gets 0.
    /// </summary>
    public static IReadOnlyList<DifficultyLevel> Parse(string text)
    {
        try
        {
            var file = JsonSerializer.Deserialize<DifficultyFile>(text, new JsonSerializerOptions
            {
                PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            // The text "null" gives a null file, and a missing "levels" gives a null list; both
            // end as an empty list and so as the fallback. Null entries are dropped, so an array
            // holding just nulls falls back too.
            var levels = file?.Levels?.Where(l => l != null).ToList() ?? new List<DifficultyLevel>();
            if (levels.Count == 0)
            {
                Log.Error("difficulty table lists no difficulty; one difficulty of 3 opponents");
                return Fallback;
            }
            return levels;
        }
        catch (JsonException e)
        {
            Log.Error($"difficulty table is not valid: {e.Message}; one difficulty of 3 opponents");
            return Fallback;
        }
    }
}

/// <summary>
/// Lays out the arena menu: a tile per arena with its picture, name and padlock, the detail panel with the
/// difficulty, opponents, entry fee and rewards, the start button, the unlock pop-up and the coin offer.
/// </summary>
public static class ArenaMenu
{
    /// <summary>
    /// Anchors as fractions of the parent, with y running downwards: 0 is the top edge and 1 the
    /// bottom. Offsets from Bottom are therefore negative to stay inside the parent.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    /// <summary>
    /// 368 by 207 is 16:9, the same shape as the 640 by 360 arena pictures, so a picture fills its
    /// tile undistorted. Change both sizes together.
    /// </summary>
    private const float TileWidth = 368f;
    private const float TileHeight = 207f;

    /// <summary>The arena menu's records: one per arena, from the arena list and the stored pictures.</summary>
    public static MapData[] Data(IReadOnlyList<ArenaSpec> arenas)
    {
        var icons = MenuIcons.Current;
        var pictures = ArenaPictures.Current;
        // The index i also picks the picture, and ArenaPictures looks it up in the content
        // registry's list. The arenas passed in must be in that same order, or tiles show the
        // wrong views. The picture is null while none is kept, the first arena is open whatever
        // its Free flag says, and an arena with no unlock currency is priced in coins.
        return arenas.Select((a, i) => new MapData
        {
            mapName = a.Name,
            playerPref = string.IsNullOrEmpty(a.UnlockCurrency) ? StoreKeys.Coins : a.UnlockCurrency,
            mapThumbNalis = pictures.For(i),
            currencyType = a.UnlockCurrency == StoreKeys.Gems ? icons.Gem : icons.Coin,
            unlockValue = a.UnlockPrice,
            mapState = i == 0 || a.Free,
        }).ToArray();
    }

    /// <summary>
    /// One fee table per arena, in list order. At most three place rewards are kept, matching the
    /// three reward lines on the detail card; an arena that lists fewer gives a shorter array.
    /// </summary>
    public static InitRewardValues[] Rewards(IReadOnlyList<ArenaSpec> arenas) =>
        arenas.Select(a => new InitRewardValues { enteryFee = a.EntryFee, diffReward = a.PlaceRewards.Take(3).ToArray() }).ToArray();

    public const string TemplateName = "arena menu panel";

    /// <summary>The arena menu panel (the template's root), a full-window layer of the main menu.</summary>
    public static SceneObject Build(IReadOnlyList<ArenaSpec> arenas, IReadOnlyList<DifficultyLevel> levels)
    {
        var icons = MenuIcons.Current;
        var panel = new SceneObject("ArenaMenu");
        panel.AddComponent<RectTransform>().Stretch();
        var shade = panel.AddComponent<Image>();
        // Nearly opaque and a raycast target, so the pointer hits this layer instead of the main
        // menu behind it.
        shade.Color = new Color(0.04f, 0.05f, 0.07f, 0.92f);
        shade.RaycastTarget = true;
        var p = panel.Transform;
        var data = Data(arenas);

        MenuUi.Label(p, "Title", "CHOOSE AN ARENA", Top, new Vector2(0f, 86f), new Vector2(600f, 50f), 40f, TextAlignment.Center, MenuUi.Accent, bold: true);

        // build the panel's parts before the menu's component, so its creation finds its tiles
        var holder = new SceneObject("MapHolder", p);
        // Wide enough for three tiles and two gaps of 24: 3 x 368 + 2 x 24 = 1152. The extra 44 in
        // height holds the name under each picture.
        holder.AddComponent<RectTransform>().Place(Top, new Vector2(0f, 146f), new Vector2(3f * TileWidth + 2f * 24f, TileHeight + 44f));
        var tiles = new List<MapPanel>();
        for (int i = 0; i < arenas.Count; i++)
        {
            tiles.Add(Tile(holder.Transform, i, arenas[i], icons));
        }

        var (detail, moreCash) = Detail(p, arenas, levels, icons);
        var popUp = UnlockPopUp(p, icons, out var statement, out var currency, out var confirm, out var cancel);

        // the component last, on an object of its own under the panel: its creation names the tiles
        var modeObj = new SceneObject("GameMode", p);
        // Held inactive while its fields are filled, so GameMode comes to life at SetActive(true)
        // with its tiles, pop-up and data all in place. A field set after that call could be
        // missed by its start-up.
        modeObj.SetActive(false);
        var mode = modeObj.AddComponent<GameMode>();
        mode.mapHolder = holder;
        mode.mapUnlockPopUp = popUp;
        mode.mapPopUpStatement = statement;
        mode.popUpCurrency = currency;
        mode.coinImage = icons.Coin;
        mode.gemImage = icons.Gem;
        mode.mapData = data;
        mode.mapDetail = detail;
        // The pop-up's buttons were made with empty actions because the mode did not exist yet;
        // they get their real work here.
        confirm.OnClick.AddListener(mode.UnlockMap);
        cancel.OnClick.AddListener(mode.ExitUnlockMapPopUP);
        // The tiles are also older than the mode, so each gets its reference now, before the mode
        // wakes.
        foreach (var t in tiles)
        {
            t.gameMode = mode;
        }
        // A tile with no record or fee table at its index is only reported; the panel is still
        // built.
        if (tiles.Count > data.Length || tiles.Count > detail.initRewardValues.Length)
        {
            Log.Error($"arena menu: {tiles.Count} tiles for {data.Length} arenas and {detail.initRewardValues.Length} fee tables");
        }
        modeObj.SetActive(true);

        var nav = panel.AddComponent<ArenaMenuPanel>();
        nav.gameMode = mode;
        nav.mapDetail = detail;
        nav.moreCash = moreCash;
        nav.popUp = popUp;
        // pop-ups over everything else
        moreCash.Transform.SetAsLastSibling();
        // Moved after the coin offer, so the unlock pop-up ends up topmost of all.
        popUp.Transform.SetAsLastSibling();
        return panel;
    }

    /// <summary>
    /// Makes the tile for arena i: picture, name and lock. Its gameMode stays unset until Build
    /// assigns it, so the tile is not ready for presses when this returns.
    /// </summary>
    private static MapPanel Tile(Transform holder, int i, ArenaSpec arena, MenuIcons icons)
    {
        // Counts from the middle tile: indexes 0, 1 and 2 land at -392, 0 and 392. A fourth would
        // land at 784, outside the row the holder is sized for, so more arenas need a new layout.
        float x = (i - 1) * (TileWidth + 24f);
        var tileObj = new SceneObject("Tile " + arena.Name, holder);
        tileObj.AddComponent<RectTransform>().Place(Top, new Vector2(x, 0f), new Vector2(TileWidth, TileHeight + 44f));
        var tile = tileObj.AddComponent<MapPanel>();

        var picture = MenuUi.Box(tileObj.Transform, "Thumbnail", TopLeft, Vector2.Zero, new Vector2(TileWidth, TileHeight), new Color(0.16f, 0.17f, 0.2f), 12f);
        var image = picture.GetComponent<Image>()!;
        image.RaycastTarget = true;
        // Each tile starts in the unselected colour; marking the chosen one is not done here.
        image.Color = GameMode.NotSelected;
        tile.mapThumbNail = image;
        var press = picture.AddComponent<Button>();
        press.OnClick.AddListener(tile.MapPanelButton);

        tile.mapName = MenuUi.Label(tileObj.Transform, "MapName", arena.Name, TopLeft, new Vector2(0f, TileHeight + 6f), new Vector2(TileWidth, 34f), 24f, TextAlignment.Center, bold: true);

        // Created after the picture and at the same size, so it covers it. It is built for free
        // arenas too and handed over as lock_; this method does not decide whether it shows.
        var lockObj = MenuUi.Box(tileObj.Transform, "Lock", TopLeft, Vector2.Zero, new Vector2(TileWidth, TileHeight), new Color(0f, 0f, 0f, 0.55f), 12f);
        var padlock = MenuUi.Box(lockObj.Transform, "Padlock", Middle, new Vector2(0f, -24f), new Vector2(64f, 64f), Color.White, 0f).GetComponent<Image>()!;
        // With a centred pivot the offset places the padlock's centre. The coin and price below
        // get the same treatment: the coin spans -78 to -46 and the price starts at -40, leaving a
        // gap of 6.
        padlock.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        padlock.Sprite = icons.Padlock;
        var coin = MenuUi.Box(lockObj.Transform, "Currency", Middle, new Vector2(-62f, 40f), new Vector2(32f, 32f), Color.White, 0f).GetComponent<Image>()!;
        coin.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Same rule as in Data: gems only for the gem key, coins for anything else. Keep the two
        // in step, or the tile and the pop-up could show different currencies.
        coin.Sprite = arena.UnlockCurrency == StoreKeys.Gems ? icons.Gem : icons.Coin;
        tile.currenyImage = coin;
        tile.mapUnlockValue = MenuUi.Label(lockObj.Transform, "UnlockValue", Amount.Format(arena.UnlockPrice), Middle, new Vector2(20f, 40f), new Vector2(120f, 34f), 26f, TextAlignment.Left, bold: true);
        tile.mapUnlockValue.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        tile.lock_ = lockObj;
        return tile;
    }

    /// <summary>
    /// Builds the card and the coin offer together because MapDetail needs the offer; Build also
    /// needs it, to put it on top and pass it to the key handling.
    /// </summary>
    private static (MapDetail Detail, SceneObject MoreCash) Detail(Transform p, IReadOnlyList<ArenaSpec> arenas, IReadOnlyList<DifficultyLevel> levels, MenuIcons icons)
    {
        var card = MenuUi.Box(p, "MapDetail", Bottom, new Vector2(0f, -20f), new Vector2(1000f, 266f), MenuUi.Card, 16f);
        // Inactive until the labels, buttons and offer below are assigned, so MapDetail does not
        // start with half its fields null.
        card.SetActive(false);
        var c = card.Transform;
        var detail = card.AddComponent<MapDetail>();
        // Three parallel arrays, one slot per level. The fallback table gives 3, 1 and "NORMAL" at
        // index 0. Despite its name, decreaseAmount holds the reward factor as it stands in the
        // table.
        detail.opponents = levels.Select(l => l.Opponents).ToArray();
        detail.decreaseAmount = levels.Select(l => l.RewardFactor).ToArray();
        detail.difficultyNames = levels.Select(l => l.Name).ToArray();
        detail.initRewardValues = Rewards(arenas);

        MenuUi.Label(c, "DifficultyCaption", "DIFFICULTY", TopLeft, new Vector2(40f, 24f), new Vector2(300f, 24f), 18f, TextAlignment.Left, MenuUi.Accent, bold: true);
        // Steps the difficulty index down by one and its partner steps it up, so the button names
        // hold only if the table runs from easiest to hardest.
        detail.left = MenuUi.Button(c, "Easier", "<", TopLeft, new Vector2(40f, 56f), new Vector2(60f, 56f), () => detail.DifficultyChange(-1), fontSize: 30f);
        detail.difficultyName = MenuUi.Label(c, "Difficulty", "", TopLeft, new Vector2(106f, 56f), new Vector2(188f, 56f), 28f, TextAlignment.Center, bold: true);
        detail.right = MenuUi.Button(c, "Harder", ">", TopLeft, new Vector2(300f, 56f), new Vector2(60f, 56f), () => detail.DifficultyChange(+1), fontSize: 30f);
        MenuUi.Label(c, "OpponentsCaption", "OPPONENTS", TopLeft, new Vector2(40f, 132f), new Vector2(200f, 30f), 18f, TextAlignment.Left, MenuUi.Accent, bold: true);
        detail.totalOpponents = MenuUi.Label(c, "TotalOpponents", "", TopLeft, new Vector2(250f, 126f), new Vector2(110f, 40f), 32f, TextAlignment.Right, bold: true);
        MenuUi.Label(c, "FeeCaption", "ENTRY FEE", TopLeft, new Vector2(40f, 186f), new Vector2(200f, 30f), 18f, TextAlignment.Left, MenuUi.Accent, bold: true);
        var coin = MenuUi.Box(c, "FeeCoin", TopLeft, new Vector2(226f, 182f), new Vector2(30f, 30f), Color.White, 0f).GetComponent<Image>()!;
        coin.Sprite = icons.Coin;
        detail.enteryFee = MenuUi.Label(c, "EntryFee", "", TopLeft, new Vector2(250f, 180f), new Vector2(110f, 40f), 32f, TextAlignment.Right, bold: true);

        MenuUi.Label(c, "RewardsCaption", "REWARDS", TopLeft, new Vector2(440f, 24f), new Vector2(300f, 24f), 18f, TextAlignment.Left, MenuUi.Accent, bold: true);
        var lines = new Text[3];
        // Lines sit at y 58, 106 and 154, with first place in bold. The count must match the three
        // rewards kept by Rewards.
        for (int k = 0; k < 3; k++)
        {
            lines[k] = MenuUi.Label(c, "Reward " + (k + 1).ToString(CultureInfo.InvariantCulture), "", TopLeft, new Vector2(440f, 58f + k * 48f), new Vector2(260f, 44f), 30f, TextAlignment.Left, bold: k == 0);
        }
        detail.reawards = lines;

        MenuUi.Button(c, "Start", "START", TopLeft, new Vector2(740f, 110f), new Vector2(220f, 80f), detail.LoadLevel, MenuUi.Go, 34f);

        // the offer when the coins fall short of the fee
        var more = new SceneObject("MoreCash", p);
        more.AddComponent<RectTransform>().Stretch();
        more.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var offer = MenuUi.Box(more.Transform, "Card", Middle, Vector2.Zero, new Vector2(520f, 260f), new Color(0.1f, 0.11f, 0.14f, 0.97f), 18f);
        offer.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        MenuUi.Label(offer.Transform, "Title", "NOT ENOUGH COINS", Top, new Vector2(0f, 26f), new Vector2(480f, 44f), 32f, TextAlignment.Center, MenuUi.Accent, bold: true);
        MenuUi.Label(offer.Transform, "Text", "Win a derby or watch a video for more coins.", Top, new Vector2(0f, 90f), new Vector2(480f, 30f), 20f, TextAlignment.Center);
        MenuUi.Button(offer.Transform, "Close", "OK", Bottom, new Vector2(0f, -26f), new Vector2(200f, 60f), () =>
        {
            MenuSounds.PlayClick();
            more.SetActive(false);
        });
        more.SetActive(false);
        detail.moreCash = more;
        card.SetActive(true);
        return (detail, more);
    }

    /// <summary>
    /// Returns the pop-up hidden, with its text, currency picture and buttons as out values for
    /// Build to pass on. The empty text and the coin are only starting values.
    /// </summary>
    private static SceneObject UnlockPopUp(Transform p, MenuIcons icons, out Text statement, out Image currency, out Button confirm, out Button cancel)
    {
        var pop = new SceneObject("MapUnlockPopUp", p);
        pop.AddComponent<RectTransform>().Stretch();
        pop.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var card = MenuUi.Box(pop.Transform, "Card", Middle, Vector2.Zero, new Vector2(560f, 280f), new Color(0.1f, 0.11f, 0.14f, 0.97f), 18f);
        card.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var c = card.Transform;
        var padlock = MenuUi.Box(c, "Padlock", Top, new Vector2(0f, 20f), new Vector2(56f, 56f), Color.White, 0f).GetComponent<Image>()!;
        padlock.Sprite = icons.Padlock;
        statement = MenuUi.Label(c, "Statement", "", Top, new Vector2(20f, 96f), new Vector2(500f, 44f), 30f, TextAlignment.Center, bold: true);
        currency = MenuUi.Box(c, "Currency", Top, new Vector2(-240f, 102f), new Vector2(34f, 34f), Color.White, 0f).GetComponent<Image>()!;
        currency.Sprite = icons.Coin;
        confirm = MenuUi.Button(c, "Unlock", "UNLOCK", Bottom, new Vector2(-120f, -26f), new Vector2(210f, 64f), () => { }, MenuUi.Go, 26f);
        cancel = MenuUi.Button(c, "Cancel", "CANCEL", Bottom, new Vector2(120f, -26f), new Vector2(210f, 64f), () => { }, fontSize: 26f);
        pop.SetActive(false);
        return pop;
    }
}

/// <summary>Opens and closes the arena menu; keys and pad move between arenas and difficulties and start.</summary>
public class ArenaMenuPanel : Component
{
    public GameMode? gameMode;
    public MapDetail? mapDetail;
    public SceneObject? moreCash;
    public SceneObject? popUp;

    /// <summary>
    /// Looked up once, on waking; a navigator that appears later is not noticed.
    /// </summary>
    private bool _navigator;

    protected override void Awake()
    {
        // the main menu's back key closes the pop-ups before the panel
        var back = SceneObject.FindObjectOfType<BackButtonInput>();
        if (back != null)
        {
            // The Contains check keeps each pop-up listed once if it is already registered.
            foreach (var o in new[] { popUp, moreCash })
            {
                if (o != null && !back.popUps.Contains(o))
                {
                    back.popUps.Add(o);
                }
            }
        }
        // with the menu's focus navigation the arrows and Enter are its own
        _navigator = SceneObject.FindObjectOfType<UiNavigator>() != null;
    }

    protected override void OnEnable()
    {
        // The first enabling can come before MapDetail has started, when there is nothing to
        // refresh; later openings bring the shown values up to date.
        if (mapDetail != null && mapDetail.IsStarted)
        {
            mapDetail.UpdateRewardValues();
        }
    }

    protected override void Update()
    {
        // Keys do nothing while either pop-up is open, so a player can't change arena or start a
        // match behind it.
        if (_navigator || gameMode == null || mapDetail == null || gameMode.PopUpOpen || (moreCash != null && moreCash.ActiveInHierarchy))
        {
            return;
        }
        // One action a frame at most, in this order: if left and Enter arrive together, only left
        // counts.
        if (MenuKeys.Pressed(Inputs.Key.LeftArrow, Inputs.Key.A, Inputs.PadButton.DPadLeft))
        {
            // Goes through the tile's own press handler, so keys and clicks behave alike. At arena
            // 0 the index is -1, Tile gives null and nothing happens; the row does not wrap round.
            Tile(GameMode.currentLevel - 1)?.MapPanelButton();
        }
        else if (MenuKeys.Pressed(Inputs.Key.RightArrow, Inputs.Key.D, Inputs.PadButton.DPadRight))
        {
            Tile(GameMode.currentLevel + 1)?.MapPanelButton();
        }
        else if (MenuKeys.Pressed(Inputs.Key.DownArrow, Inputs.Key.S, Inputs.PadButton.DPadDown))
        {
            mapDetail.DifficultyChange(-1);
        }
        else if (MenuKeys.Pressed(Inputs.Key.UpArrow, Inputs.Key.W, Inputs.PadButton.DPadUp))
        {
            mapDetail.DifficultyChange(+1);
        }
        else if (MenuKeys.Pressed(Inputs.Key.Enter, Inputs.Key.Space, Inputs.PadButton.South))
        {
            mapDetail.LoadLevel();
        }
    }

    /// <summary>
    /// Finds a tile by its place among the holder's children, which matches the arena index because
    /// Build adds them in order. Any other child put into the holder would shift the count. Returns
    /// null outside the row; gameMode must be set, as Update checks first.
    /// </summary>
    private MapPanel? Tile(int index)
    {
        var holder = gameMode!.mapHolder?.Transform;
        return holder != null && index >= 0 && index < holder.ChildCount ? holder.GetChild(index).SceneObject.GetComponent<MapPanel>() : null;
    }
}
