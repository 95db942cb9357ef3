/*
 * Builds the scene objects of a derby round in code and wires them to each other.
 * MatchBoot.Register first runs CheckRewards, then hands Build to the content registry as the
 * arena's match hook. Build creates the GameManager and GameStart, then the HUD, pause panel,
 * touch controls and result screen, passing each helper the objects it must point at, so the order
 * of its calls follows those references. The countdown steps, control groups, pause panel and
 * result screen are built switched off, and other components turn them on during play.
 * HeadlessSwitch decides at wake-up whether the component that ends a windowless run may work.
 */
using System.Numerics;
using System.Text.Json;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Match;

/// <summary>The per-place reward factors, first place first, shared by every arena.</summary>
internal sealed record RewardTable(List<float> PlaceFactors);

/// <summary>
/// Turns a built arena into a derby: the round manager, the set-up, the in-match display with its three
/// control kinds, the pause panel and the result screen, all laid out on a 1280 × 720 canvas whose
/// anchors keep every group in its corner at any other window size.
/// </summary>
internal static class MatchScene
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so Bottom has y = 1. Offsets
    /// are counted from the anchor, which is why groups on the right or bottom edge use negative
    /// ones: (-20, -20) from BottomRight lies 20 units inside that corner.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = new(0f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>
    /// Used to name the file in error messages; the table itself is loaded under the resource key
    /// "rewards".
    /// </summary>
    public const string RewardsFile = "rewards.json";

    /// <summary>Checks the reward table while the game is wired: a bad one stops the start, naming the field.</summary>
    public static float[] CheckRewards(string? text = null)
    {
        // A caller can pass the JSON as text to have it checked; with null the table comes from
        // the game's resources. Either way each failure below leaves as a DataFileException, so
        // the start-up code has one exception type to report.
        RewardTable? table;
        try
        {
            table = JsonSerializer.Deserialize<RewardTable>(text ?? Resources.LoadText("rewards"), new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
        }
        catch (JsonException e)
        {
            // Malformed JSON and values of the wrong type both arrive here as a JsonException and
            // are turned into an error that names the rewards file.
            throw DataFileException.FromJson(RewardsFile, e);
        }
        catch (ResourceMissingException e)
        {
            throw new DataFileException(RewardsFile, "", "", e.Reason ?? "the file is missing");
        }
        // One pattern covers three cases: the JSON literal null gives a null table, a missing
        // placeFactors property leaves the list null, and an empty list has Count 0.
        if (table?.PlaceFactors is not { Count: > 0 } factors)
        {
            throw new DataFileException(RewardsFile, "", "placeFactors", "there are no place factors");
        }
        // The index goes into the field name, so a bad third factor is reported as
        // placeFactors[2]. The accepted range is 0 to 10; a factor of 0 is allowed.
        var check = new EntryCheck(RewardsFile, "");
        for (int i = 0; i < factors.Count; i++)
        {
            // a negative factor would take coins off the player for finishing
            check.Range(factors[i], 0f, 10f, $"placeFactors[{i}]");
        }
        return factors.ToArray();
    }

    /// <summary>
    /// Reads the table again when a result screen is built. Unlike CheckRewards it doesn't check
    /// ranges, and it answers a missing or unreadable table with a fallback, so that a match can
    /// still be built and paid.
    /// </summary>
    public static float[] PlaceFactors()
    {
        try
        {
            var table = JsonSerializer.Deserialize<RewardTable>(Resources.LoadText("rewards"), new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
            if (table?.PlaceFactors is { Count: > 0 } f)
            {
                return f.ToArray();
            }
        }
        catch (Exception e) when (e is JsonException or ResourceMissingException)
        {
            // The filter above lets through just the two expected failures, bad JSON and a missing
            // resource; any other exception goes on to the caller.
            Log.Error($"reward table: {e.Message}; every place pays its base reward");
        }
        // Reached after a logged failure and also when the table parses but its list is null or
        // empty. A factor of 1 leaves a reward unchanged.
        return new[] { 1f, 1f, 1f };
    }

    /// <summary>
    /// Called once an arena stands, with its spec and the object that holds the spawn points. The
    /// order inside matters: the HUD pieces come before whatever looks them up, the pause panel
    /// before the controls that open it, and the split-screen step after everything that adds to
    /// the HUD.
    /// </summary>
    public static void Build(ArenaSpec arena, SceneObject spawns)
    {
        var gmObj = new SceneObject("GameManager") { Tag = "GameManager" };
        var gm = gmObj.AddComponent<GameManager>();
        // The field is limited by both the game's cap and the arena: with 8 spawn points it is at
        // most 8, or MaxField where that is smaller.
        gm.maxOpponents = Math.Min(GameManager.MaxField, arena.SpawnPoints.Count);
        gm.names = arena.DriverNames.ToArray();
        // Names without a registered template are dropped, so this array can be shorter than
        // CarTemplates and an index into one need not fit the other.
        gm.derbyVehicles = ContentRegistry.CarTemplates.Where(Resources.HasTemplate).Select(Resources.LoadTemplate).ToArray();

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var hud = new SceneObject("HUD", canvasObj.Transform);
        hud.AddComponent<RectTransform>().Stretch();

        var setupObj = new SceneObject("GameStart");
        var start = setupObj.AddComponent<GameStart>();
        start.gameManager = gm;
        start.spawnPos = spawns;
        // One slot more than there are spawn points, and at least two: 12 points give 13 slots,
        // none gives 2. The slots start out null.
        start.activeVehicle = new SceneObject?[Math.Max(arena.SpawnPoints.Count, 1) + 1];
        gm.gameStart = start;

        // The manager and the set-up keep direct references to the pieces they update. The speed
        // read-out needs none, because SpeedDisplay finds the vehicle spawner by itself.
        gm.showVehicleHealth = BuildHealthOutline(hud.Transform);
        start.activeCar = BuildCarCount(hud.Transform);
        start.startCountDown = BuildCountdown(canvasObj.Transform);
        BuildSpeed(hud.Transform);
        // When a replay is being watched, the read-out is given the same speed display and damage
        // outline. Both must exist by now: one is found by searching the HUD, the other is read
        // back from the manager.
        if (Engine.Current is { } watched && BootSettingsHolder.Watching(watched))
        {
            var readout = hud.AddComponent<FollowedCarReadout>();
            readout.speed = hud.GetComponentInChildren<SpeedDisplay>(includeInactive: true);
            readout.outline = gm.showVehicleHealth;
        }

        // The pause panel comes first because the controls' pause button needs its object, and the
        // match aids and split screen need its photo mode.
        var pause = BuildPause(canvasObj.Transform, hud, spawns);
        var input = BuildControls(hud.Transform, pause.SceneObject);
        ScreenEffects.AddToMatch(hud.Transform, input);
        MatchAids.AddToMatch(hud.Transform, gm, pause.photoMode);
        // Driving keys and pause keys share an object outside the HUD, so hiding the HUD doesn't
        // stop them. They are separate components, which lets split screen disable the driving
        // feed and leave the pause keys working.
        var keys = new SceneObject("Keyboard").AddComponent<KeyboardDriving>();
        keys.mobileInput = input;
        var pauseKeys = keys.SceneObject.AddComponent<PauseKeys>();
        pauseKeys.mobileInput = input;
        pauseKeys.pausePanel = pause;
        pauseKeys.gameManager = gm;
        // Must stay after the HUD helpers above: BuildSplit switches pieces off by name, and one
        // added later would remain visible over the players' views.
        if (SplitScreen.Players > 1)
        {
            BuildSplit(gm, hud, pauseKeys, keys, pause.photoMode);
        }

        var result = BuildResult(canvasObj.Transform, gm, hud);
        gm.levelComplete = result;
        if (gm.split != null)
        {
            // BuildResult gave the screen the one-player HUD. In split screen that is replaced by
            // the parent of the players' own displays, which BuildSplit has already set. The extra
            // label is looked up under "Card", so it depends on the name used in BuildResult, and
            // it ends at y = 84, just above the panels that start at 86.
            result.HUD = gm.split.huds!.SceneObject;
            result.teamPlaces = MatchWidgets.Label(result.SceneObject.Transform.Find("Card")!, "TeamPlaces", "", Top, new Vector2(0f, 60f), new Vector2(900f, 24f), 20f, TextAlignment.Center, MatchWidgets.Light, bold: true);
        }

        gmObj.AddComponent<Marshal>().gameManager = gm;
        gmObj.AddComponent<WreckMoment>();
        gmObj.AddComponent<PlayerRighting>().gameManager = gm;
        gmObj.AddComponent<RunReport>();
        gmObj.AddComponent<CameraViews>();

        var endObj = new SceneObject("HeadlessEnd");
        var end = endObj.AddComponent<HeadlessMatchEnd>();
        end.gameManager = gm;
        end.levelComplete = result;
        // Off by default, since this component asks the engine to quit once the player is paid,
        // which in a windowed run would take the result card away. HeadlessSwitch sets the final
        // state.
        end.Enabled = false;
        endObj.AddComponent<HeadlessSwitch>().end = end;
    }

    /// <summary>
    /// The split-screen side: each player gets a display of their own in their view (built once the cars
    /// are in), so the one-player pieces of the display go, and the touch controls with them; the
    /// opponents' count stays, between the views.
    /// </summary>
    private static void BuildSplit(GameManager gm, SceneObject hud, PauseKeys pauseKeys, KeyboardDriving keys, PhotoMode? photo)
    {
        var split = gm.SceneObject.AddComponent<SplitMatch>();
        split.players = SplitScreen.Players;
        split.gameManager = gm;
        split.pauseKeys = pauseKeys;
        split.photoMode = photo;
        // A root of its own outside the one-player HUD, so the per-player displays are unaffected
        // when that HUD is hidden. Build later hands it to the result screen.
        split.huds = new SceneObject("PlayerHUDs").Transform;
        pauseKeys.split = split;
        // A non-null split is also what Build tests afterwards to choose the result screen's HUD
        // and add the team label.
        gm.split = split;
        // the one-player feed takes both keyboard halves at once; each car reads its own player's device
        keys.Enabled = false;
        // and the one player's overlays over the whole window: the speed lines, the boost ring, the stuck hint
        foreach (string name in new[] { "HealthOutline", "Speedometer", "Radar", "Controls", "CarCount", "SpeedLines", "BoostRing", "StuckHint" })
        {
            // Find returns null for a piece that wasn't built, and the null check skips it. The
            // names must match those given at construction: after a rename the piece would stay on
            // screen with no error. This HUD's CarCount box is among the pieces switched off.
            hud.Transform.Find(name)?.SceneObject.SetActive(false);
        }
    }

    // ---- the play display ----

    internal static ShowVehicleHealth BuildHealthOutline(Transform hud)
    {
        // The segments below are placed in this panel's own 150 × 210 space, so changing its size
        // means moving them too.
        var panel = MatchWidgets.Box(hud, "HealthOutline", TopLeft, new Vector2(20f, 20f), new Vector2(150f, 210f), MatchWidgets.Panel, 12f);
        var show = panel.AddComponent<ShowVehicleHealth>();
        var p = panel.Transform;
        // the car from above, nose up: front, back, right, left, body
        show.vehicleParts[0] = Segment(p, "Front", new Vector2(75f, 30f), new Vector2(70f, 26f));
        // The slot number carries the meaning: BuildDamageReport fills DamageReportCard.sides in
        // the same front, back, right, left, body order, so keep the two alike.
        show.vehicleParts[1] = Segment(p, "Back", new Vector2(75f, 170f), new Vector2(70f, 26f));
        show.vehicleParts[2] = Segment(p, "Right", new Vector2(117f, 100f), new Vector2(18f, 110f));
        show.vehicleParts[3] = Segment(p, "Left", new Vector2(33f, 100f), new Vector2(18f, 110f));
        show.vehicleParts[4] = Segment(p, "Body", new Vector2(75f, 100f), new Vector2(56f, 100f));
        // Moving the pivot to the centre makes (75, 200) the middle of the caption; being 20 high,
        // it fills y 190 to 210, the last strip of the panel.
        MatchWidgets.Label(p, "Caption", "DAMAGE", TopLeft, new Vector2(75f, 200f), new Vector2(150f, 20f), 14f, TextAlignment.Center, MatchWidgets.Accent, bold: true)
            .RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        return show;
    }

    /// <summary>
    /// Draws one part of the car, starting in the colour SideColor gives for 0. The box is placed
    /// from the top left and its pivot then moved to its middle, so the given point is the centre:
    /// (75, 30) with size (70, 26) covers x 40 to 110 and y 17 to 43.
    /// </summary>
    private static Image Segment(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var o = MatchWidgets.Box(parent, name, TopLeft, centre, size, ShowVehicleHealth.SideColor(0f), 5f);
        o.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        return o.GetComponent<Image>()!;
    }

    /// <summary>
    /// Returns just the number's text, which GameStart holds as activeCar; the box and caption are
    /// fixed. It shows 0 until something writes to it.
    /// </summary>
    private static Text BuildCarCount(Transform hud)
    {
        var box = MatchWidgets.Box(hud, "CarCount", Top, new Vector2(0f, 16f), new Vector2(180f, 64f), MatchWidgets.Panel, 12f);
        MatchWidgets.Label(box.Transform, "Caption", "OPPONENTS LEFT", Top, new Vector2(0f, 6f), new Vector2(170f, 18f), 14f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        return MatchWidgets.Label(box.Transform, "Count", "0", Bottom, new Vector2(0f, -4f), new Vector2(170f, 40f), 34f, TextAlignment.Center, bold: true);
    }

    /// <summary>
    /// The holder is left switched on and its steps switched off, to be turned on one by one.
    /// MatchCaptions walks the holder's children in order and treats the last one as the start
    /// signal, so the holder should contain the steps alone, in counting order.
    /// </summary>
    private static SceneObject BuildCountdown(Transform canvas)
    {
        var holder = new SceneObject("StartCountDown", canvas);
        holder.AddComponent<RectTransform>().Stretch();
        string[] steps = { "3", "2", "1", "FIGHT!" };
        for (int i = 0; i < steps.Length; i++)
        {
            var item = new SceneObject("Count " + steps[i], holder.Transform);
            // Switched off before the clip is added, so that PlayOnAwake starts the animation when
            // the step is turned on and not while the scene is being built.
            item.SetActive(false);
            item.AddComponent<RectTransform>().Place(Middle, new Vector2(0f, -90f), new Vector2(600f, 160f));
            var text = item.AddComponent<Text>();
            text.Value = steps[i];
            text.FontSize = i == steps.Length - 1 ? 110f : 140f;
            text.Alignment = TextAlignment.Center;
            text.Bold = true;
            text.Wrap = false;
            text.Color = i == steps.Length - 1 ? MatchWidgets.Accent : MatchWidgets.Light;
            // each step pops in, shrinks and fades, then switches its text off: that is the set-up's cue
            var clip = item.AddComponent<ClipAnimation>();
            clip.ClipName = "count " + steps[i];
            clip.Length = 0.9f;
            // Runs on scaled game time, so the count stands still while Time.Scale is 0.
            clip.UnscaledTime = false;
            clip.PlayOnAwake = true;
            // The rect and the starting colour are declared inside the loop, so each step's
            // animation works on its own pair. The fade sets alpha on the saved colour and leaves
            // its red, green and blue untouched.
            var rt = item.GetComponent<RectTransform>()!;
            var baseColor = text.Color;
            clip.Apply = t =>
            {
                // The scale falls from 1.6 at t = 0 through 1.3 at t = 1/6 to 1 at t = 1/3, then
                // holds. The alpha stays 1 up to t = 0.7, is 0.5 at 0.85 and reaches 0 at 1.
                float s = 1.6f - 0.6f * MathF.Min(1f, t * 3f);
                rt.Transform.LocalScale = new Vector3(s, s, 1f);
                text.Color = baseColor with { A = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f };
            };
            // Disables the text and leaves the object on. MatchCaptions tests the object's own
            // active flag, so a finished step still counts as shown there.
            clip.Finished += () => text.Enabled = false;
        }
        return holder;
    }

    /// <summary>
    /// Sets neither a car nor a spawner on the display. Left like that, SpeedDisplay looks for the
    /// spawner in its update; a caller that wants one particular car shown sets its car field on
    /// the returned component.
    /// </summary>
    internal static SpeedDisplay BuildSpeed(Transform hud)
    {
        var box = MatchWidgets.Box(hud, "Speedometer", BottomRight, new Vector2(-20f, -20f), new Vector2(210f, 120f), MatchWidgets.Panel, 14f);
        var p = box.Transform;
        var display = box.AddComponent<SpeedDisplay>();
        display.speed = MatchWidgets.Label(p, "Speed", "0", TopLeft, new Vector2(12f, 8f), new Vector2(130f, 56f), 48f, TextAlignment.Right, bold: true);
        MatchWidgets.Label(p, "Unit", "MPH", TopLeft, new Vector2(146f, 34f), new Vector2(56f, 24f), 16f, TextAlignment.Left, MatchWidgets.Accent, bold: true);
        MatchWidgets.Label(p, "GearCaption", "GEAR", TopLeft, new Vector2(146f, 8f), new Vector2(40f, 20f), 13f, TextAlignment.Left, MatchWidgets.Accent);
        display.gear = MatchWidgets.Label(p, "Gear", "N", TopLeft, new Vector2(186f, 4f), new Vector2(20f, 28f), 22f, TextAlignment.Left, bold: true);
        MatchWidgets.Label(p, "BoostCaption", "BOOST", TopLeft, new Vector2(12f, 70f), new Vector2(80f, 18f), 13f, TextAlignment.Left, MatchWidgets.Accent);
        // The faint back and the bright fill share one rectangle, so the back shows wherever the
        // fill has shrunk.
        MatchWidgets.Box(p, "BoostBack", TopLeft, new Vector2(12f, 90f), new Vector2(186f, 16f), new Color(1f, 1f, 1f, 0.15f), 6f);
        var fill = MatchWidgets.Box(p, "BoostFill", TopLeft, new Vector2(12f, 90f), new Vector2(186f, 16f), new Color(0.2f, 0.75f, 1f), 6f).GetComponent<Image>()!;
        // Lets SpeedDisplay shorten the bar through FillAmount: at 0.5 the fill covers 93 of its
        // 186 units.
        fill.FillMethod = FillMethod.Horizontal;
        display.boost = fill;
        return display;
    }

    /// <summary>
    /// Puts the shared MobileInput on the controls' root and builds three alternative groups that
    /// write to it: buttons, tilt and steering wheel. The groups start switched off, and the
    /// selector's buttons ask MobileInput for a kind through SetControl.
    /// </summary>
    internal static MobileInput BuildControls(Transform hud, SceneObject pausePanel)
    {
        var controls = new SceneObject("Controls", hud);
        controls.AddComponent<RectTransform>().Stretch();
        var mi = controls.AddComponent<MobileInput>();
        mi.pausePanel = pausePanel;
        var c = controls.Transform;

        // pause, repair and flip sit top right, away from the thumbs
        MatchWidgets.Button(c, "Pause", "II", TopRight, new Vector2(-20f, 20f), new Vector2(64f, 64f), mi.Pause, fontSize: 26f);
        // The row is laid out leftwards with gaps of 10: Pause takes 20 to 84 from the right edge,
        // Repair 94 to 204, and Flip begins at 214.
        MatchWidgets.Button(c, "Repair", "REPAIR", TopRight, new Vector2(-94f, 20f), new Vector2(110f, 64f), mi.RepairCar, new Color(0.15f, 0.5f, 0.25f, 0.9f), 18f);
        MatchWidgets.Button(c, "Flip", "FLIP", TopRight, new Vector2(-214f, 20f), new Vector2(90f, 64f), mi.FlipCar, new Color(0.2f, 0.35f, 0.6f, 0.9f), 18f);

        // the control kind selector
        var selector = MatchWidgets.Box(c, "ControlSelector", TopRight, new Vector2(-20f, 96f), new Vector2(284f, 44f), MatchWidgets.Panel, 10f).Transform;
        // Three buttons of 88 fill the 284-wide selector exactly, with margins of 4 and gaps of 6:
        // 4 + 88 + 6 + 88 + 6 + 88 + 4.
        mi.buttonCtrl = MatchWidgets.Button(selector, "ButtonKind", "BUTTON", TopLeft, new Vector2(4f, 4f), new Vector2(88f, 36f), () => mi.SetControl(MobileInput.ButtonMode), fontSize: 15f);
        mi.tiltCtrl = MatchWidgets.Button(selector, "TiltKind", "TILT", TopLeft, new Vector2(98f, 4f), new Vector2(88f, 36f), () => mi.SetControl(MobileInput.TiltMode), fontSize: 15f);
        mi.wheelCtrl = MatchWidgets.Button(selector, "WheelKind", "WHEEL", TopLeft, new Vector2(192f, 4f), new Vector2(88f, 36f), () => mi.SetControl(MobileInput.WheelMode), fontSize: 15f);
        foreach (var b in new[] { mi.buttonCtrl, mi.tiltCtrl, mi.wheelCtrl })
        {
            // The three kinds start out looking the same, white with dark captions; nothing here
            // marks the chosen one.
            b.GetComponent<Image>()!.Color = Color.White;
            b.GetComponentInChildren<Text>(includeInactive: true)!.Color = new Color(0.1f, 0.1f, 0.12f);
        }

        mi.touchButton = ControlGroup(c, "TouchButtons");
        var t = mi.touchButton.Transform;
        // Hold reports true on press and false on release, so a steer button writes full lock
        // while held and 0 when let go.
        MatchWidgets.Hold(t, "SteerLeft", "<", BottomLeft, new Vector2(30f, -30f), new Vector2(120f, 120f), h => mi.SetSteer(h ? -1f : 0f));
        MatchWidgets.Hold(t, "SteerRight", ">", BottomLeft, new Vector2(170f, -30f), new Vector2(120f, 120f), h => mi.SetSteer(h ? 1f : 0f));
        Pedals(t, mi);

        mi.tiltControl = ControlGroup(c, "TiltControls");
        var tiltHint = MatchWidgets.Label(mi.tiltControl.Transform, "TiltHint", ControlsFade.SensorHint, BottomLeft, new Vector2(30f, -40f), new Vector2(420f, 40f), 22f, TextAlignment.Left, MatchWidgets.Accent, bold: true);
        Pedals(mi.tiltControl.Transform, mi);

        mi.steerWheelControl = ControlGroup(c, "WheelControls");
        var w = mi.steerWheelControl.Transform;
        // The corner radius is half the size, which turns the square into a circle; the rim, hub
        // and mark are made round the same way.
        var wheelObj = MatchWidgets.Box(w, "SteeringWheel", BottomLeft, new Vector2(30f, -24f), new Vector2(230f, 230f), new Color(0.1f, 0.1f, 0.12f, 0.75f), 115f);
        var wheelImage = wheelObj.GetComponent<Image>()!;
        // The wheel's outer image takes the touches, and the rim lying over it is set to ignore
        // them so that it doesn't catch them first.
        wheelImage.RaycastTarget = true;
        var wheel = wheelObj.AddComponent<SteeringWheel>();
        wheel.mobileInput = mi;
        wheel.steeringWheelMaximumsteerAngle = 200f;
        wheel.steeringWheelResetPosSpeed = 12f;
        wheel.steeringWheelCenterDeadZoneRadius = 18f;
        // Passed as a function, so the centre is worked out from the image's screen rectangle when
        // asked for and stays right after the window changes size.
        wheel.centreSource = () => wheelImage.ScreenRect.Center;
        var rim = MatchWidgets.Box(wheelObj.Transform, "Rim", Middle, Vector2.Zero, new Vector2(200f, 200f), new Color(0.85f, 0.86f, 0.9f, 0.55f), 100f);
        rim.GetComponent<Image>()!.RaycastTarget = false;
        MatchWidgets.Box(rim.Transform, "Hub", Middle, Vector2.Zero, new Vector2(120f, 120f), new Color(0.1f, 0.1f, 0.12f, 0.9f), 60f);
        // With y growing downwards, minus markRadius puts the mark above the centre, at the top of
        // the rim.
        var mark = MatchWidgets.Box(rim.Transform, "Mark", Middle, new Vector2(0f, -wheel.markRadius), new Vector2(22f, 22f), MatchWidgets.Accent, 11f);
        wheel.mark = mark.GetComponent<RectTransform>();
        Pedals(w, mi);

        var fade = controls.AddComponent<ControlsFade>();
        // Needs all three groups built; each gets a fade group of its own, in the order buttons,
        // tilt, wheel.
        fade.groups = new[] { mi.touchButton, mi.tiltControl, mi.steerWheelControl }.Select(g => g.AddComponent<FadeGroup>()).ToArray();
        fade.tiltHint = tiltHint;
        // The hiding uses a separate fade group on the controls' root, apart from the three that
        // ControlsFade is given. Switching the objects off would hide them as well, but the
        // recorded clicks would then have nothing to land on.
        if (Engine.Current is { } engine && BootSettingsHolder.Watching(engine))
        {
            // a replay's viewer drives nothing: the buttons and pedals are not drawn, but the recorded
            // clicks still land on them, so the match plays as it was played
            controls.AddComponent<FadeGroup>().Alpha = 0f;
        }
        return mi;
    }

    /// <summary>
    /// Stretched over its parent, so that corner anchors inside the group still mean the corners of
    /// the whole display.
    /// </summary>
    private static SceneObject ControlGroup(Transform parent, string name)
    {
        var g = new SceneObject(name, parent);
        g.AddComponent<RectTransform>().Stretch();
        g.SetActive(false);
        return g;
    }

    /// <summary>
    /// Called once for each control kind, so every group has its own four pedals and its own
    /// TouchPedals, all feeding the same MobileInput. Gas, brake and boost pass through
    /// TouchPedals, while the handbrake writes 1 or 0 directly. Gas starts 250 from the right edge,
    /// leaving 20 clear of the speedometer, which reaches 230.
    /// </summary>
    private static void Pedals(Transform parent, MobileInput mi)
    {
        var pedals = new TouchPedals(mi);
        MatchWidgets.Hold(parent, "Brake", "BRAKE", BottomRight, new Vector2(-270f, -160f), new Vector2(110f, 110f), pedals.Brake);
        MatchWidgets.Hold(parent, "Accel", "GAS", BottomRight, new Vector2(-250f, -30f), new Vector2(130f, 120f), pedals.Gas);
        MatchWidgets.Hold(parent, "Boost", "BOOST", BottomRight, new Vector2(-390f, -30f), new Vector2(110f, 110f), pedals.Boost);
        MatchWidgets.Hold(parent, "Handbrake", "HAND", BottomRight, new Vector2(-390f, -155f), new Vector2(100f, 90f), h => mi.SetEbrake(h ? 1f : 0f));
    }

    // ---- pause ----

    private static PausePanel BuildPause(Transform canvas, SceneObject hud, SceneObject spawns)
    {
        var panelObj = new SceneObject("PausePanel", canvas);
        // Switched off before its components are added; the panel stays hidden until the match is
        // paused.
        panelObj.SetActive(false);
        panelObj.AddComponent<RectTransform>().Stretch();
        var shade = panelObj.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.55f);
        var panel = panelObj.AddComponent<PausePanel>();
        panel.HUD = hud;
        panel.spawnPosition = spawns;
        var card = MatchWidgets.Box(panelObj.Transform, "Card", Middle, Vector2.Zero, new Vector2(440f, 420f), new Color(0.1f, 0.11f, 0.14f, 0.95f), 18f).Transform;
        card.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        MatchWidgets.Label(card, "Title", "PAUSED", Top, new Vector2(0f, 20f), new Vector2(400f, 50f), 40f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        MatchWidgets.Button(card, "Resume", "RESUME", Top, new Vector2(0f, 90f), new Vector2(300f, 58f), panel.Resume, new Color(0.15f, 0.5f, 0.25f, 1f));
        MatchWidgets.Button(card, "Restart", "RESTART", Top, new Vector2(0f, 160f), new Vector2(300f, 58f), panel.Restart);
        MatchWidgets.Button(card, "Home", "MAIN MENU", Top, new Vector2(0f, 230f), new Vector2(300f, 58f), panel.Home);
        MatchWidgets.Label(card, "CarsCaption", "OPPONENTS NEXT MATCH", Top, new Vector2(0f, 305f), new Vector2(400f, 24f), 16f, TextAlignment.Center);
        // Both buttons go through ManageVehicles with a step of -1 or +1, and the label between
        // them shows a dash until the panel writes the number.
        MatchWidgets.Button(card, "Fewer", "-", Top, new Vector2(-100f, 340f), new Vector2(60f, 56f), () => panel.ManageVehicles(-1), fontSize: 30f);
        panel.NumberOfCars = MatchWidgets.Label(card, "NumberOfCars", "-", Top, new Vector2(0f, 340f), new Vector2(100f, 56f), 34f, TextAlignment.Center, bold: true);
        MatchWidgets.Button(card, "More", "+", Top, new Vector2(100f, 340f), new Vector2(60f, 56f), () => panel.ManageVehicles(+1), fontSize: 30f);
        Economy.AchievementsPanel.AddPauseCopy(panelObj.Transform);
        // Photo mode lives on its own object and its hint directly on the canvas, so both can work
        // while the pause panel and the HUD are hidden.
        panel.photoMode = new SceneObject("PhotoMode").AddComponent<PhotoMode>();
        panel.photoMode.pausePanel = panel;
        panel.photoMode.hint = MatchWidgets.Label(canvas, "PhotoHint", "PHOTO MODE   W A S D  Q E fly   right mouse look   wheel zoom   [ ] blur   K save   Esc back",
            Bottom, new Vector2(0f, -24f), new Vector2(1100f, 30f), 18f, TextAlignment.Center, MatchWidgets.Accent).SceneObject;
        panel.photoMode.hint.SetActive(false);
        MatchWidgets.Button(card, "Photo", "PHOTO", Top, new Vector2(150f, 24f), new Vector2(110f, 42f), panel.Photo, fontSize: 18f);
        MatchWidgets.Button(card, "Settings", "SETTINGS", Top, new Vector2(-150f, 24f), new Vector2(110f, 42f), panel.Settings, fontSize: 16f);
        // The settings screen is optional: without its template, panel.settings stays unset.
        if (Resources.HasTemplate(Templates.Settings))
        {
            // over the card, in the pause panel: it goes when the match resumes
            panel.settings = Resources.Instantiate(Templates.Settings, panelObj.Transform);
            panel.settings.SetActive(false);
        }
        return panel;
    }

    // ---- the result ----

    private static LevelComplete BuildResult(Transform canvas, GameManager gm, SceneObject hud)
    {
        var screen = new SceneObject("LevelComplete", canvas);
        // Hidden from the start; HUD and manager references are filled in now so the screen is
        // ready when the round is decided.
        screen.SetActive(false);
        screen.AddComponent<RectTransform>().Stretch();
        var shade = screen.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.03f, 0.05f, 0.78f);
        var lc = screen.AddComponent<LevelComplete>();
        lc.gameManager = gm;
        lc.HUD = hud;
        lc.decreaseAmount = PlaceFactors();
        // Holds one entry for each registered arena, in registry order, and not just the arena
        // being played, so an index into it must follow that same order.
        lc.initRewardValues = ContentRegistry.Arenas.Select(a => new InitRewardValues { diffReward = a.PlaceRewards.ToArray() }).ToArray();
        // The cups are drawn once here in place order: gold, silver, bronze.
        lc.cupSrpite = new Texture?[] { Cup("gold cup", new Color(1f, 0.82f, 0.2f)), Cup("silver cup", new Color(0.8f, 0.82f, 0.86f)), Cup("bronze cup", new Color(0.8f, 0.5f, 0.25f)) };

        var card = MatchWidgets.Box(screen.Transform, "Card", Middle, Vector2.Zero, new Vector2(1000f, 600f), new Color(0.1f, 0.11f, 0.14f, 0.96f), 20f).Transform;
        card.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        MatchWidgets.Label(card, "Title", "MATCH OVER", Top, new Vector2(0f, 18f), new Vector2(900f, 50f), 40f, TextAlignment.Center, MatchWidgets.Accent, bold: true);

        // the standings, left
        var rows = MatchWidgets.Box(card, "Positions", TopLeft, new Vector2(30f, 86f), new Vector2(470f, 420f), new Color(1f, 1f, 1f, 0.05f), 12f);
        lc.positionsHolder = rows;
        const int rowCount = 16;
        for (int i = 0; i < rowCount; i++)
        {
            var row = new SceneObject("Row " + (i + 1), rows.Transform);
            row.SetActive(false);
            // Sixteen rows fit the 420-high box: the last, i = 15, starts at 8 + 15 × 25.5 = 390.5
            // and ends at 415.5. Adding rows means a smaller step or a taller box.
            float y = 8f + i * 25.5f;
            row.AddComponent<RectTransform>().Place(TopLeft, new Vector2(14f, y), new Vector2(440f, 25f));
            var t = row.AddComponent<Text>();
            t.FontSize = 19f;
            t.Alignment = TextAlignment.Left;
            t.Wrap = false;
            // Index 0 is first place, so the three cup places get the accent colour; the row's
            // text counts from 1.
            t.Color = i < 3 ? MatchWidgets.Accent : MatchWidgets.Light;
            t.Value = "Position " + (i + 1) + " : -";
        }

        // the player's result, right
        var right = MatchWidgets.Box(card, "Reward", TopRight, new Vector2(-30f, 86f), new Vector2(440f, 420f), new Color(1f, 1f, 1f, 0.05f), 12f).Transform;
        var cup = MatchWidgets.Box(right, "Cup", Top, new Vector2(0f, 12f), new Vector2(110f, 110f), Color.White, 0f).GetComponent<Image>()!;
        cup.PreserveAspect = true;
        lc.cupImage = cup;
        lc.playerPosition = MatchWidgets.Label(right, "PlayerPosition", "", Top, new Vector2(0f, 128f), new Vector2(420f, 50f), 38f, TextAlignment.Center, bold: true);
        lc.completeTime = ResultLine(right, "TIME", 190f);
        lc.poitionCash = ResultLine(right, "PLACE REWARD", 236f);
        lc.DamegePoints = ResultLine(right, "HIT REWARD", 282f);
        MatchWidgets.Box(right, "Rule", Top, new Vector2(0f, 328f), new Vector2(380f, 2f), new Color(1f, 1f, 1f, 0.3f), 0f);
        lc.Total = ResultLine(right, "TOTAL", 342f, 30f);
        // The place reward reads 0 until a sum is written, while the other lines start empty.
        lc.poitionCash.Value = "0";

        // Takes the standings box built above, because the report's tab has to hide one and show
        // the other.
        BuildDamageReport(card, rows, lc);

        // the pop-up's three buttons
        var popUp = screen.AddComponent<WinPopUp>();
        popUp.levelsAreArenas = true;
        MatchWidgets.Button(card, "LevelScreen", "LEVELS", Bottom, new Vector2(-230f, -22f), new Vector2(200f, 56f), popUp.LevelScreen);
        MatchWidgets.Button(card, "Restart", "RESTART", Bottom, new Vector2(0f, -22f), new Vector2(200f, 56f), popUp.Restart, new Color(0.15f, 0.5f, 0.25f, 1f));
        MatchWidgets.Button(card, "Home", "MAIN MENU", Bottom, new Vector2(230f, -22f), new Vector2(200f, 56f), popUp.Home);
        return lc;
    }

    /// <summary>The damage report in the standings' place, and the tab that swaps them.</summary>
    private static void BuildDamageReport(Transform card, SceneObject standings, LevelComplete lc)
    {
        // Has the same position and size as the standings box, so the two swap without the card
        // shifting. It is switched off at the end of this method, leaving the standings as the
        // first view.
        var report = MatchWidgets.Box(card, "DamageReport", TopLeft, new Vector2(30f, 86f), new Vector2(470f, 420f), new Color(1f, 1f, 1f, 0.05f), 12f);
        var view = report.AddComponent<DamageReportCard>();
        view.levelComplete = lc;
        view.standings = standings;
        view.report = report;
        var p = report.Transform;
        // the car from above, nose up, as the health outline draws it: front, back, right, left, body
        view.sides[0] = Segment(p, "Front", new Vector2(75f, 50f), new Vector2(80f, 30f));
        view.sides[1] = Segment(p, "Back", new Vector2(75f, 210f), new Vector2(80f, 30f));
        view.sides[2] = Segment(p, "Right", new Vector2(124f, 130f), new Vector2(20f, 120f));
        view.sides[3] = Segment(p, "Left", new Vector2(26f, 130f), new Vector2(20f, 120f));
        view.sides[4] = Segment(p, "Body", new Vector2(75f, 130f), new Vector2(64f, 110f));
        MatchWidgets.Label(p, "Caption", "HARDEST HITS", TopLeft, new Vector2(160f, 14f), new Vector2(300f, 24f), 16f, TextAlignment.Left, MatchWidgets.Accent, bold: true);
        for (int i = 0; i < DamageReportCard.Lines; i++)
        {
            // each row is a button: it opens the replay at that blow
            int row = i;
            // The lambda captures row, a fresh copy on each pass. A C# for loop has a single i, so
            // capturing that would make each button ask for the value i holds after the loop. Rows
            // are 32 high at steps of 34, which leaves gaps of 2.
            var hit = MatchWidgets.Button(p, "Hit " + (i + 1), "", TopLeft, new Vector2(152f, 42f + i * 34f), new Vector2(310f, 32f), () => view.Watch(row), new Color(1f, 1f, 1f, 0.04f), 16f);
            view.rows[i] = hit;
            // The button's own text is restyled as a left-aligned line and stored in view.lines,
            // through which the report card can fill it in; it starts empty.
            var caption = hit.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
            caption.Alignment = TextAlignment.Left;
            caption.Bold = false;
            caption.Wrap = false;
            caption.RectTransform.Place(TopLeft, new Vector2(8f, 1f), new Vector2(300f, 30f));
            view.lines[i] = caption;
        }
        report.SetActive(false);
        // The tab belongs to the card and ends at y = 70, above both panels, so it can be reached
        // whichever is showing.
        var tab = MatchWidgets.Button(card, "DamageTab", "DAMAGE REPORT", TopLeft, new Vector2(30f, 30f), new Vector2(200f, 40f), view.Toggle, fontSize: 16f);
        // the match just played, watched again from its start
        MatchWidgets.Button(card, "Replay", "REPLAY", TopRight, new Vector2(-30f, 30f), new Vector2(200f, 40f), () => ReplayRequests.Current.WatchThisMatch(), new Color(0.55f, 0.2f, 0.12f, 1f), 16f);
        view.tabCaption = tab.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
    }

    /// <summary>
    /// Makes one caption and value pair and returns the value's text for LevelComplete to fill. The
    /// caption is 80% of the value's size: 24 for the total's 30. It also names the object, so
    /// captions should differ within a panel.
    /// </summary>
    private static Text ResultLine(Transform parent, string caption, float y, float size = 24f)
    {
        MatchWidgets.Label(parent, caption, caption, TopLeft, new Vector2(30f, y), new Vector2(220f, 40f), size * 0.8f, TextAlignment.Left, MatchWidgets.Accent, bold: true);
        return MatchWidgets.Label(parent, caption + " Value", "", TopRight, new Vector2(-30f, y), new Vector2(170f, 40f), size, TextAlignment.Right, bold: true);
    }

    // a plain cup drawn into a small picture: bowl, stem and foot
    private static Texture Cup(string name, Color c)
    {
        const int n = 64;
        var tex = new Texture(n, n, name);
        var clear = new Color(0f, 0f, 0f, 0f);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Measures from the middle of the picture to the middle of the pixel: x = 0 gives
                // -31.5 and x = 63 gives 31.5, so both halves come out as mirror images.
                float dx = x - n / 2f + 0.5f;
                // The bowl narrows downwards, from a half-width of 22 at y = 6 to 9.85 at y = 33.
                bool bowl = y >= 6 && y < 34 && MathF.Abs(dx) < 22f - (y - 6) * 0.45f;
                // Each handle is a bracket: full bars from 20 to 27 out at y 10 to 12 and 21 to
                // 23, joined in between by the outer part beyond 24.
                bool handles = y >= 10 && y < 24 && MathF.Abs(dx) is > 20f and < 27f && (y < 13 || y > 20 || MathF.Abs(dx) > 24f);
                bool stem = y >= 34 && y < 48 && MathF.Abs(dx) < 4f;
                bool foot = y >= 48 && y < 58 && MathF.Abs(dx) < 14f;
                // Brightness falls from about 1 in the middle to 0.8 at a distance of 27, which
                // suggests a round surface. Pixels further out are left clear, so the lower values
                // there are not seen.
                float shade = 0.8f + 0.2f * (1f - MathF.Abs(dx) / 27f);
                tex.SetPixel(x, y, bowl || handles || stem || foot ? new Color(c.R * shade, c.G * shade, c.B * shade) : clear);
            }
        }
        // Called once, after the last pixel is set.
        tex.MarkChanged();
        return tex;
    }
}

/// <summary>Switches the headless end on only when the run has no window.</summary>
public class HeadlessSwitch : Component
{
    /// <summary>
    /// Set by Build; while it is null, Awake does nothing.
    /// </summary>
    public HeadlessMatchEnd? end;

    protected override void Awake()
    {
        if (end != null)
        {
            // A missing settings service makes the left side null, and null == true is false, so
            // the headless end stays off unless the settings say the run is headless.
            end.Enabled = Engine.TryService<BootSettingsHolder>()?.Settings.Headless == true;
        }
    }
}
