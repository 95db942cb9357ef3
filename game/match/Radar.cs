using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.UI;

namespace Dentwork.Game.Match;

/// <summary>One car on the radar: where (x right, y ahead, the rim at length 1) and how it is drawn.</summary>
public readonly record struct RadarBlip(SceneObject Car, Vector2 At, bool Beyond, bool Marked, bool Player);

/// <summary>
/// The small round radar of the derby: every car still running around the car the camera follows, turned
/// so that ahead on the screen is up on the radar, and the car the player last hit ringed. A car beyond
/// the range sits on the rim, so the way to it always shows; a wreck leaves at once. It is part of the
/// match's display, so every panel (pause, result, advertisements) draws over it or hides it, and it goes
/// whenever the camera leaves the chase (photo mode, a replay's free camera).
/// </summary>
public class Radar : Component
{
    private SceneObject? _healthOf;
    private VehicleHealth? _playerHealth;

    /// <summary>Metres from the middle to the rim: about the half-width of the smaller arenas.</summary>
    public float range = 45f;

    /// <summary>Radius of the blips' circle, reference pixels (a little inside the disc's edge).</summary>
    public float radius = 72f;

    public const float BlipSize = 16f;
    public const float BeyondBlipSize = 12f;
    public const float MarkSize = 30f;

    public static readonly Color OpponentColor = new(0.95f, 0.16f, 0.12f);
    public static readonly Color PlayerColor = new(0.25f, 0.7f, 1f);

    public GameManager? gameManager;
    public PhotoMode? photoMode;

    /// <summary>The chase camera whose car is the middle (a split-screen player's); the scene's one when null.</summary>
    public ChaseCamera? chase;

    /// <summary>The disc and everything on it, hidden with the radar.</summary>
    public SceneObject? face;

    /// <summary>The blips' parent, a box centred on the disc.</summary>
    public Transform? field;

    /// <summary>The ring under the marked car's blip.</summary>
    public Image? mark;

    /// <summary>The marked car's name, under the disc.</summary>
    public Text? markName;

    /// <summary>The car in the middle: drawn over the blips, so a rival alongside never hides it.</summary>
    public Transform? self;

    private readonly List<RadarBlip> _blips = new();
    private readonly List<Image> _images = new();
    private ChaseCamera? _chase;
    private SceneObject? _named;

    public IReadOnlyList<RadarBlip> Blips => _blips;

    /// <summary>The car ringed now: the player's last hit, while it runs.</summary>
    public SceneObject? Marked { get; private set; }

    /// <summary>Whether the disc is on the screen (the display above it may be hidden by a panel or photo mode).</summary>
    public bool Showing => face != null && face.ActiveInHierarchy && OnChase();

    /// <summary>
    /// The camera is on the chase: not flown by photo mode or a replay's free camera. Also asked at every
    /// draw, since a replay's viewer frees the camera while the replay stands paused and no frame runs.
    /// </summary>
    private bool OnChase() => photoMode is not { Active: true } && _chase is not { Enabled: false };

    /// <summary>
    /// Where a car at <paramref name="car"/> sits on a radar centred at <paramref name="centre"/> whose
    /// up is <paramref name="ahead"/> (a direction on the ground, x and z): x right, y ahead, 1 at the rim;
    /// a car farther than <paramref name="metres"/> is put on the rim.
    /// </summary>
    public static (Vector2 At, bool Beyond) Place(Vector3 centre, Vector2 ahead, Vector3 car, float metres)
    {
        if (ahead.LengthSquared() < 1e-8f)
        {
            ahead = Vector2.UnitY;
        }
        ahead = Vector2.Normalize(ahead);
        // seen from above with +z ahead, +x is to the right
        var right = new Vector2(ahead.Y, -ahead.X);
        var d = new Vector2(car.X - centre.X, car.Z - centre.Z) / MathF.Max(metres, 1e-3f);
        var at = new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, ahead));
        float length = at.Length();
        return length > 1f ? (at / length, true) : (at, false);
    }

    protected override void LateUpdate()
    {
        _blips.Clear();
        if (_chase == null || _chase.SceneObject.IsDestroyed)
        {
            _chase = this.chase ?? SceneObject.FindObjectOfType<ChaseCamera>();
        }
        var chase = _chase;
        // a split-screen player's radar is that player's: its middle, its colour, its last hit
        var player = this.chase?.target?.Root.SceneObject ?? gameManager?.playerVehicle;
        // the chase camera's car is the middle: the player's in a match, whichever a replay's viewer follows
        var centre = chase?.target?.Root.SceneObject ?? player;
        bool show = centre != null && !centre.IsDestroyed && OnChase();
        if (face != null && face.ActiveSelf != show)
        {
            face.SetActive(show);
        }
        Marked = null;
        if (!show || centre == null)
        {
            return;
        }
        if (player != _healthOf)
        {
            // looked up when the player's car changes, not every frame
            _healthOf = player;
            _playerHealth = player?.GetComponent<VehicleHealth>();
        }
        var struck = _playerHealth?.LastStruck;
        var cam = this.chase?.GetComponent<Camera>() ?? Camera.Main;
        var forward = cam != null && !cam.SceneObject.IsDestroyed ? cam.Transform.Forward : centre.Transform.Forward;
        var ahead = new Vector2(forward.X, forward.Z);
        if (ahead.LengthSquared() < 1e-6f)
        {
            // a camera looking straight down: the car's nose is up
            var nose = centre.Transform.Forward;
            ahead = new Vector2(nose.X, nose.Z);
        }
        var here = centre.Transform.Position;
        foreach (var health in Engine.Service<VehicleHealthRegistry>().All)
        {
            var car = health.Transform.Root.SceneObject;
            if (health.isVehicleDown || car == centre || car.IsDestroyed || !car.ActiveInHierarchy)
            {
                continue;
            }
            var (at, beyond) = Place(here, ahead, car.Transform.Position, range);
            bool marked = car == struck;
            if (marked)
            {
                Marked = car;
            }
            _blips.Add(new RadarBlip(car, at, beyond, marked, car == player || (this.chase != null && car.GetComponent<PlayerSeat>() != null)));
        }
        Draw();
    }

    private void Draw()
    {
        if (field == null)
        {
            return;
        }
        while (_images.Count < _blips.Count)
        {
            var o = new SceneObject("Blip " + (_images.Count + 1), field);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BlipSize, BlipSize));
            var img = o.AddComponent<Image>();
            img.RaycastTarget = false;
            _images.Add(img);
            self?.SetAsLastSibling();
        }
        for (int i = 0; i < _images.Count; i++)
        {
            var img = _images[i];
            bool used = i < _blips.Count;
            if (img.SceneObject.ActiveSelf != used)
            {
                img.SceneObject.SetActive(used);
            }
            if (!used)
            {
                continue;
            }
            var b = _blips[i];
            float size = b.Beyond ? BeyondBlipSize : BlipSize;
            var rt = img.RectTransform;
            // screen y runs down, the radar's ahead up
            rt.AnchoredPosition = new Vector2(b.At.X, -b.At.Y) * radius;
            rt.SizeDelta = new Vector2(size, size);
            img.CornerRadius = size * 0.5f;
            img.Color = b.Player ? PlayerColor : OpponentColor;
            if (b.Marked && mark != null)
            {
                mark.RectTransform.AnchoredPosition = rt.AnchoredPosition;
            }
        }
        if (mark != null && mark.SceneObject.ActiveSelf != (Marked != null))
        {
            mark.SceneObject.SetActive(Marked != null);
        }
        if (markName != null && _named != Marked)
        {
            _named = Marked;
            markName.Value = Marked != null ? "TARGET  " + Marked.Name : "";
        }
    }

    /// <summary>The disc, top right under the control selector, and the radar that fills it.</summary>
    internal static Radar Build(Transform hud, GameManager gm, PhotoMode? photo)
    {
        const float disc = 176f;
        var holder = new SceneObject("Radar", hud);
        holder.AddComponent<RectTransform>().Stretch();
        var radar = holder.AddComponent<Radar>();
        radar.gameManager = gm;
        radar.photoMode = photo;
        var rim = MatchWidgets.Box(holder.Transform, "Disc", new Vector2(1f, 0f), new Vector2(-20f, 152f), new Vector2(disc, disc), new Color(1f, 1f, 1f, 0.35f), disc * 0.5f);
        radar.face = rim;
        rim.AddComponent<FadeGroup>().ShownWhen = radar.OnChase;
        var inner = MatchWidgets.Box(rim.Transform, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(disc - 6f, disc - 6f), new Color(0.04f, 0.05f, 0.07f, 0.86f), (disc - 6f) * 0.5f);
        var f = inner.Transform;
        // a cross and a half-range ring to judge distance by
        var faint = new Color(1f, 1f, 1f, 0.13f);
        MatchWidgets.Box(f, "HalfRing", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(radar.radius + 2f, radar.radius + 2f), faint, radar.radius * 0.5f + 1f);
        MatchWidgets.Box(f, "HalfRingInside", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(radar.radius - 2f, radar.radius - 2f), new Color(0.04f, 0.05f, 0.07f, 0.9f), radar.radius * 0.5f - 1f);
        MatchWidgets.Box(f, "Across", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(disc - 20f, 2f), faint, 0f);
        MatchWidgets.Box(f, "Along", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2f, disc - 20f), faint, 0f);
        // the car in the middle, nose up, with a dark edge to stand out from a blip under it
        var you = MatchWidgets.Box(f, "You", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(15f, 21f), new Color(0.04f, 0.05f, 0.07f, 1f), 6f).Transform;
        MatchWidgets.Box(you, "Body", new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(10f, 15f), MatchWidgets.Light, 4f);
        MatchWidgets.Box(you, "Nose", new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(5f, 5f), MatchWidgets.Light, 2f);
        radar.self = you;
        radar.mark = MatchWidgets.Box(f, "Mark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MarkSize, MarkSize), MatchWidgets.Accent, MarkSize * 0.5f).GetComponent<Image>();
        radar.mark!.SceneObject.SetActive(false);
        radar.field = f;
        radar.markName = MatchWidgets.Label(rim.Transform, "Target", "", new Vector2(0.5f, 1f), new Vector2(0f, 4f), new Vector2(260f, 24f), 16f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        radar.markName.RectTransform.Pivot = new Vector2(0.5f, 0f);
        radar.markName.Wrap = false;
        return radar;
    }
}

/// <summary>The display's aids for finding the fight and getting out of a corner: the radar and the stuck hint.</summary>
internal static class MatchAids
{
    public static void AddToMatch(Transform hud, GameManager gm, PhotoMode? photo)
    {
        Radar.Build(hud, gm, photo);
        hud.SceneObject.AddComponent<MatchCaptions>().gameManager = gm;
        if (Engine.Current is not { } engine || !BootSettingsHolder.Watching(engine))
        {
            // a replay's viewer drives nothing, and the banner sits where the hint would
            StuckHint.Build(hud);
        }
    }
}
