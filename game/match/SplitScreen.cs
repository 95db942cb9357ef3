using System.Globalization;
using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Damage;
using Dentwork.Game.Economy;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.UI;
using Dentwork.Vehicles;

using Prefs = Dentwork.IO.Prefs;

namespace Dentwork.Game.Match;

/// <summary>
/// The split-screen match as the store holds it: how many players, how two of them share the window, and
/// each player's device and car. The join screen (or --players) writes it before the arena loads, so a
/// match's replay, which keeps the store it started with, plays back split too. One player is the game
/// everyone knows, untouched.
/// </summary>
public static class SplitScreen
{
    public const string PlayersKey = "SplitPlayers";

    /// <summary>The tag of players 2 to 4's cars ("Car" stays player 1's, whom the one-player logic looks up by it).</summary>
    public const string PlayerCarTag = Seats.OtherPlayerTag;
    public const string LayoutKey = "SplitLayout";
    public const int MaxPlayers = 4;

    public static string DeviceKey(int player) => "SplitDevice " + player.ToString(CultureInfo.InvariantCulture);

    public static string CarKey(int player) => "SplitCar " + player.ToString(CultureInfo.InvariantCulture);

    /// <summary>The players of the next match, 1 to 4 (the store is outside input: anything else is held to that).</summary>
    public static int Players => Math.Clamp(Prefs.GetInt(PlayersKey, 1), 1, MaxPlayers);

    public static SplitLayout Layout => Prefs.GetInt(LayoutKey, 0) == 1 ? SplitLayout.Stacked : SplitLayout.SideBySide;

    public static PlayerDevice DeviceOf(int player)
    {
        string s = Prefs.GetString(DeviceKey(player), "");
        return Enum.TryParse<PlayerDevice>(s, out var d) && Enum.IsDefined(d) ? d : PlayerDevices.Default(player);
    }

    /// <summary>
    /// The car list entry a player drives: the player's own pick, else the garage's car for player 1 and
    /// the profile's other cars in turn for the others, so that players start in cars told apart where
    /// the garage has more than one. Only owned cars: the guests borrow from the garage, they buy nothing.
    /// </summary>
    public static int CarOf(int player, int cars)
    {
        int garage = Math.Clamp(Prefs.GetInt("CarSelected", 0), 0, Math.Max(0, cars - 1));
        int stored = Prefs.GetInt(CarKey(player), -1);
        if (stored >= 0 && stored < cars && (stored == garage || Owned.Car(stored)))
        {
            return stored;
        }
        var owned = Enumerable.Range(0, cars).Where(c => c == garage || Owned.Car(c)).ToList();
        int at = owned.IndexOf(garage);
        return owned.Count == 0 ? garage : owned[(Math.Max(0, at) + player - 1) % owned.Count];
    }

    /// <summary>Sets up the next match for <paramref name="players"/> with their devices; 1 is the one-player game.</summary>
    public static void Choose(int players, IReadOnlyList<PlayerDevice>? devices = null)
    {
        Prefs.SetInt(PlayersKey, Math.Clamp(players, 1, MaxPlayers));
        for (int p = 1; p <= players && devices != null && p <= devices.Count; p++)
        {
            Prefs.SetString(DeviceKey(p), devices[p - 1].ToString());
        }
    }

    /// <summary>The display name of a player's car, on the standings and the radar.</summary>
    public static string PlayerName(int player) => "Player " + player.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Marks a player's car in a split-screen match: whose it is, what drives it, where it finished.</summary>
public class PlayerSeat : Component, IPlayerSeat
{
    /// <summary>1 to 4.</summary>
    public int player = 1;

    int IPlayerSeat.Player => player;
    public PlayerDevice device;

    /// <summary>0-based finishing place, -1 while the car runs.</summary>
    public int place = -1;

    /// <summary>The camera of this player's view.</summary>
    public ChaseCamera? chase;

    /// <summary>How far the car drove and turned (positive to the right), for the run's summary.</summary>
    internal readonly DriveTally tally = new();
}

/// <summary>
/// Runs the split-screen side of a derby, on the round manager's object: seats the players' cars (player
/// 1's comes from the spawner, the others at the spawn points after the computer cars'), gives each a
/// chase camera, a view and a display scaled to it, reads each player's pause, and settles the places
/// and the pay once every player is out or one car is left.
/// </summary>
public class SplitMatch : Component
{
    public GameManager? gameManager;
    public PauseKeys? pauseKeys;

    /// <summary>Where the players' displays go (hidden with the display when the result card shows).</summary>
    public Transform? huds;
    public PhotoMode? photoMode;
    public int players = 2;

    public readonly List<PlayerSeat> seats = new();

    private bool _settled;

    public bool AllSeatsDown => seats.Count > 0 && seats.All(s => s.place >= 0);

    public PlayerSeat? SeatOf(SceneObject car) => car.GetComponent<PlayerSeat>();

    /// <summary>Called by the set-up once player 1's car is in: binds it and brings in the other players' cars.</summary>
    public void SeatPlayers(GameStart start, SceneObject first)
    {
        var input = InputSystem.For(Engine);
        Seat(first, 1, input);
        var spawner = SceneObject.FindObjectOfType<VehicleSpawner>();
        int ai = gameManager?.totalVehicle ?? 0;
        for (int p = 2; p <= players; p++)
        {
            var car = SpawnCar(spawner, start.SpawnPointFor(ai + p - 2), p);
            if (car == null)
            {
                continue;
            }
            Seat(car, p, input);
        }
        if (seats.Count < players && gameManager != null)
        {
            // a player who could not be seated is not in the field: the count of cars running says so
            gameManager.activeVehicle -= players - seats.Count;
            players = seats.Count;
        }
        BuildViews();
    }

    private SceneObject? SpawnCar(VehicleSpawner? spawner, Transform? point, int player)
    {
        if (spawner == null || spawner.cars.Count == 0 || point == null)
        {
            Log.Error($"split screen: no spawner or spawn point for player {player}; the player sits out");
            return null;
        }
        int index = SplitScreen.CarOf(player, spawner.cars.Count);
        SceneObject car;
        try
        {
            car = Resources.Instantiate(spawner.cars[index], point.Position, point.Rotation);
        }
        catch (ResourceMissingException e)
        {
            Log.Error($"split screen: player {player}'s car: {e.Message}");
            return null;
        }
        // not "Car": that tag is player 1's alone, whom the one-player logic (the round manager, the
        // touch controls, the traps' hints) looks up by it
        car.Tag = SplitScreen.PlayerCarTag;
        foreach (var follower in car.GetComponentsInChildren<AiFollower>(includeInactive: true))
        {
            follower.Enabled = false;
        }
        Log.Info($"split screen: player {player} drives '{spawner.cars[index]}' (car {index})");
        return car;
    }

    private void Seat(SceneObject car, int player, InputSystem input)
    {
        var seat = car.AddComponent<PlayerSeat>();
        seat.player = player;
        seat.device = SplitScreen.DeviceOf(player);
        PlayerDevices.Bind(input, player, seat.device);
        // this player's device alone drives this car: the one-player controls take both keyboard halves,
        // and the touch controls are not on a split screen
        foreach (var r in car.GetComponentsInChildren<AxisInputReader>(includeInactive: true))
        {
            r.player = player;
        }
        foreach (var r in car.GetComponentsInChildren<MobileInputReader>(includeInactive: true))
        {
            r.Enabled = false;
        }
        seats.Add(seat);
        Summary.Set(SummaryKey(player), "running");
        if (player > 1)
        {
            // set back on its wheels after lying tipped over, as player 1's is
            var righting = SceneObject.AddComponent<PlayerRighting>();
            righting.gameManager = gameManager;
            righting.car = car;
        }
    }

    // ---- views ----

    private void BuildViews()
    {
        var cameras = new List<Camera>();
        foreach (var seat in seats)
        {
            seat.chase = seat.player == 1 ? FirstChase() : NewChase(seat);
            if (seat.chase == null)
            {
                continue;
            }
            seat.chase.target = seat.Transform;
            // every view starts in the view the store keeps; a replay's from behind the car
            seat.chase.view = BootSettingsHolder.Watching(Engine) ? ChaseView.Near : CameraViews.Stored();
            cameras.Add(seat.chase.GetComponent<Camera>()!);
            if (huds != null && gameManager != null)
            {
                SplitHud.Build(huds, seat, cameras.Count - 1, gameManager, photoMode);
            }
        }
        SplitViews.For(Engine).Set(cameras, SplitScreen.Layout);
    }

    private static ChaseCamera? FirstChase()
    {
        var main = Camera.Main;
        return main?.GetComponent<ChaseCamera>();
    }

    private static ChaseCamera NewChase(PlayerSeat seat)
    {
        var main = Camera.Main;
        var o = new SceneObject("Camera P" + seat.player.ToString(CultureInfo.InvariantCulture));
        o.Transform.Position = seat.Transform.Position + new Vector3(0f, 4f, -9f);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = main?.FieldOfView ?? 62f;
        cam.Far = main?.Far ?? 600f;
        return o.AddComponent<ChaseCamera>();
    }

    private Engine? _engine;

    protected override void Awake()
    {
        // player 1's car is the spawner's, which spawns in its first frame: it takes player 1's own pick
        if (SceneObject.FindObjectOfType<VehicleSpawner>() is { } spawner)
        {
            spawner.carOverride = SplitScreen.CarOf(1, spawner.cars.Count);
        }
    }

    protected override void Start()
    {
        // each player's camera key steps that player's view: the one-player key (C and pad 1's RB) would
        // step player 1's for whoever pressed it
        if (GetComponent<CameraViews>() is { } views)
        {
            views.Enabled = false;
        }
        _engine = Engine.Current;
        if (_engine != null)
        {
            _engine.ShuttingDown += Report;
            _engine.Reporting += Report;
        }
    }

    protected override void OnDestroy()
    {
        // the next scene draws its main camera alone again
        if (Engine.TryService<SplitViews>() is { } views)
        {
            views.Clear();
        }
        if (_engine != null)
        {
            _engine.ShuttingDown -= Report;
            _engine.Reporting -= Report;
        }
    }

    protected override void FixedUpdate()
    {
        foreach (var seat in seats)
        {
            if (seat.IsDestroyed)
            {
                continue;
            }
            seat.tally.Step(seat.Transform);
        }
    }

    /// <summary>Each player's drive in the summary: "p2driven=12.5 p2turned=-40" (the turn positive to the right).</summary>
    private void Report()
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var seat in seats)
        {
            string p = "p" + seat.player.ToString(inv);
            Summary.Set(p + "driven", seat.tally.Driven.ToString("0.0", inv));
            Summary.Set(p + "turned", seat.tally.Turned.ToString("0", inv));
        }
    }

    // ---- each player's pause, repair and flip ----

    /// <summary>True in the frame any player pressed that player's own pause.</summary>
    public bool PausePressed()
    {
        foreach (var seat in seats)
        {
            if (Input.GetButtonDown(PlayerDevices.Name(seat.player, PlayerDevices.Pause)))
            {
                return true;
            }
        }
        return false;
    }

    protected override void Update()
    {
        if (Time.Scale == 0f)
        {
            return;
        }
        foreach (var seat in seats)
        {
            if (seat.IsDestroyed || seat.place >= 0)
            {
                continue;
            }
            var debug = seat.SceneObject.GetComponentInChildren<VehicleDebug>();
            if (Input.GetButtonDown(PlayerDevices.Name(seat.player, PlayerDevices.Repair)))
            {
                debug?.RepairCar();
            }
            if (Input.GetButtonDown(PlayerDevices.Name(seat.player, PlayerDevices.Flip)))
            {
                debug?.FlipVehicle();
            }
            if (seat.chase != null && !BootSettingsHolder.Watching(Engine) && Input.GetButtonDown(PlayerDevices.Name(seat.player, PlayerDevices.Camera)))
            {
                seat.chase.view = CameraViews.Next(seat.chase.view);
            }
        }
    }

    /// <summary>The player the computer car <paramref name="i"/> goes for: the players still running, in turn.</summary>
    public SceneObject? TargetFor(int i)
    {
        int running = seats.Count(s => s.place < 0 && !s.IsDestroyed);
        if (running == 0)
        {
            return null;
        }
        int k = i % running;
        foreach (var s in seats)
        {
            if (s.place < 0 && !s.IsDestroyed && k-- == 0)
            {
                return s.SceneObject;
            }
        }
        return null;
    }

    // ---- places and pay ----

    /// <summary>The summary's name for a player's place: "player2=1" once known, "player2=running" before.</summary>
    public static string SummaryKey(int player) => "player" + player.ToString(CultureInfo.InvariantCulture);

    /// <summary>A player's car is out in <paramref name="place"/> (0-based).</summary>
    public void SeatDown(PlayerSeat seat, int place)
    {
        if (seat.place < 0)
        {
            seat.place = place;
            Summary.Set(SummaryKey(seat.player), place + 1);
        }
    }

    /// <summary>
    /// The round is decided: a player still running has won (one car is left), every player has a place,
    /// and the profile is paid once for the team: the best player's place reward and five coins for every
    /// front hit any player landed.
    /// </summary>
    public void Settle(LevelComplete? result)
    {
        if (_settled)
        {
            return;
        }
        _settled = true;
        foreach (var seat in seats)
        {
            if (seat.place < 0)
            {
                seat.place = 0;
                result?.WriteStanding(seat.SceneObject.Name, 0);
            }
            Summary.Set(SummaryKey(seat.player), seat.place + 1);
        }
        int hits = 0;
        foreach (var seat in seats)
        {
            hits += seat.IsDestroyed ? 0 : seat.GetComponent<VehicleHealth>()?.hitsPoints ?? 0;
        }
        Prefs.SetInt(VehicleHealth.HitPointsKey, hits);
        int best = seats.Count == 0 ? 0 : seats.Min(s => s.place);
        Log.Info("split screen: places " + string.Join(", ", seats.Select(s => $"player {s.player} {s.place + 1}")) + $"; the team is paid for place {best + 1} and {hits} hits");
        result?.PayTeam(best, seats.Select(s => (s.player, s.place)).ToArray());
    }
}

/// <summary>One player's own display in a split-screen match: the damage outline, the speed and the radar, in that player's view.</summary>
internal static class SplitHud
{
    public static readonly Vector2 ReferenceSize = new(640f, 400f);

    public static void Build(Transform parent, PlayerSeat seat, int view, GameManager gm, PhotoMode? photo)
    {
        string n = seat.player.ToString(CultureInfo.InvariantCulture);
        var canvasObj = new SceneObject("HUD P" + n, parent);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.View = view;
        // a view is a half or a quarter of the window: laid out for a smaller screen, the display is
        // drawn larger in it than the one-player display would be shrunk, and reads at 800 x 600 in quarters
        canvas.ReferenceResolution = ReferenceSize;
        // under the match's own canvas: the countdown, the pause panel and the result card cover it
        canvas.SortOrder = -1;
        var hud = new SceneObject("HUD", canvasObj.Transform);
        hud.AddComponent<RectTransform>().Stretch();
        var outline = MatchScene.BuildHealthOutline(hud.Transform);
        var health = seat.GetComponent<VehicleHealth>();
        if (health != null)
        {
            health.ownDisplay = outline;
        }
        var speed = MatchScene.BuildSpeed(hud.Transform);
        speed.car = seat.GetComponent<VehicleRoot>() ?? seat.SceneObject.GetComponentInChildren<VehicleRoot>();
        var radar = Radar.Build(hud.Transform, gm, photo);
        radar.chase = seat.chase;
        // up in the corner: a quarter's height has no room for the disc between the top panels and the speed
        if (radar.face?.GetComponent<RectTransform>() is { } disc)
        {
            disc.AnchoredPosition = new Vector2(-20f, 20f);
        }
        // whose view this is, and what drives it, in the middle of the top edge
        var tag = MatchWidgets.Box(hud.Transform, "Player", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(240f, 40f), MatchWidgets.Panel, 10f);
        MatchWidgets.Label(tag.Transform, "Name", "P" + n + "  " + PlayerDevices.Label(seat.device), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230f, 34f), 22f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
    }
}
