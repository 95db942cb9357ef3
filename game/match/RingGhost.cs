using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Match;

/// <summary>
/// The best run of one ring level as a ghost drives it: the car's pose every <see cref="Step"/> seconds of
/// the level's clock and the clock at each ring. A ring level has one car, so a pose track is all a ghost
/// needs: no second simulation runs beside the player's, and nothing of it touches the physics.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Seconds of the level's clock between two poses; between them the ghost is interpolated.</summary>
    public const float Step = 0.05f;

    /// <summary>A pose is seven numbers: position, then rotation.</summary>
    public const int PoseSize = 7;

    /// <summary>Poses of the longest run kept (an hour of one course): more is a damaged file.</summary>
    public const int MaxPoses = (int)(3600 / Step);

    public int Level { get; set; }

    /// <summary>The level's clock at the last ring.</summary>
    public float Total { get; set; }

    /// <summary>The clock as each ring was passed, in course order (ring 0 is the start line).</summary>
    public float[] Splits { get; set; } = Array.Empty<float>();

    /// <summary><see cref="PoseSize"/> numbers a pose, one pose every <see cref="Step"/> s from 0.</summary>
    public float[] Poses { get; set; } = Array.Empty<float>();

    /// <summary>"yours", or "imported" when the run came from a shared replay.</summary>
    public string Source { get; set; } = "yours";

    public int PoseCount => Poses.Length / PoseSize;

    /// <summary>Why a track read from a file cannot be driven, or null when it can.</summary>
    public string? Fault(int level)
    {
        if (Level != level)
        {
            return $"it is of level {Level}, not {level}";
        }
        if (Poses.Length == 0 || Poses.Length % PoseSize != 0 || PoseCount > MaxPoses)
        {
            return $"it holds {Poses.Length} pose numbers, not whole poses of a run";
        }
        if (!float.IsFinite(Total) || Total < 0f || Splits.Length > 1000 || Splits.Any(s => !float.IsFinite(s) || s < 0f || s > Total))
        {
            return "its times are not those of a run";
        }
        return Poses.Any(p => !float.IsFinite(p) || MathF.Abs(p) > 1e5f) ? "its poses are not numbers the course holds" : null;
    }

    public static void Add(Vector3 position, Quaternion rotation, List<float> into)
    {
        into.Add(position.X);
        into.Add(position.Y);
        into.Add(position.Z);
        into.Add(rotation.X);
        into.Add(rotation.Y);
        into.Add(rotation.Z);
        into.Add(rotation.W);
    }

    /// <summary>The pose at <paramref name="time"/> s of the level's clock (held at the ends).</summary>
    public (Vector3 Position, Quaternion Rotation) At(float time)
    {
        int n = PoseCount;
        float at = MathX.Clamp(time / Step, 0f, n - 1);
        int i = Math.Min((int)at, n - 2 < 0 ? 0 : n - 2);
        float f = n < 2 ? 0f : at - i;
        var (p0, r0) = Pose(i);
        var (p1, r1) = Pose(Math.Min(i + 1, n - 1));
        return (Vector3.Lerp(p0, p1, f), Quaternion.Slerp(r0, r1, f));
    }

    private (Vector3, Quaternion) Pose(int i)
    {
        var p = Poses.AsSpan(i * PoseSize, PoseSize);
        var q = new Quaternion(p[3], p[4], p[5], p[6]);
        return (new Vector3(p[0], p[1], p[2]), q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity);
    }

    /// <summary>"+0.4 s" behind the ghost, "-1.2 s" ahead of it.</summary>
    public static string Gap(float seconds) => (seconds < 0f ? "-" : "+") + MathF.Abs(seconds).ToString("0.0", CultureInfo.InvariantCulture) + " s";
}

/// <summary>Where the ghosts are kept: one file a level in the data folder's "ghosts".</summary>
public static class Ghosts
{
    /// <summary>A ghost file is read up to this: an hour of poses is under 2 MB.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, "ghosts");

    public static string PathOf(string dataFolder, int level) => Path.Combine(Folder(dataFolder), $"level_{level.ToString(CultureInfo.InvariantCulture)}.ghost");

    /// <summary>The level's ghost, or null: silently when there is none, with a log line when its file is not one.</summary>
    public static GhostTrack? Load(string dataFolder, int level)
    {
        string path = PathOf(dataFolder, level);
        if (!BinaryRecord.TryRead<GhostTrack>(path, out var track, MaxBytes))
        {
            return null;
        }
        if (track.Fault(level) is { } why)
        {
            Log.Warning($"ring level {level}: the ghost in {path} is not used: {why}");
            return null;
        }
        return track;
    }

    public static bool Save(string dataFolder, GhostTrack track)
    {
        try
        {
            Directory.CreateDirectory(Folder(dataFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ring level {track.Level}: the ghost cannot be kept: {e.Message}");
            return false;
        }
        return BinaryRecord.TryWrite(PathOf(dataFolder, track.Level), track, MaxBytes);
    }

    /// <summary>Keeps <paramref name="track"/> as the level's ghost when it is faster than the one there; says what it did.</summary>
    public static string Offer(string dataFolder, GhostTrack track)
    {
        var best = Load(dataFolder, track.Level);
        string time = track.Total.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        if (best != null && best.Total <= track.Total)
        {
            return $"the ghost of level {track.Level} ({best.Total.ToString("0.0", CultureInfo.InvariantCulture)} s) is faster than this run ({time}) and stays";
        }
        return Save(dataFolder, track)
            ? $"its run ({time}) is now the ghost of level {track.Level}"
            : $"its run ({time}) could not be kept as the ghost of level {track.Level}";
    }
}

/// <summary>
/// The ghost of a ring level: records the player's run as a pose track and keeps it when it is the best
/// time, and drives the best run so far beside the player as a see-through copy of the car, with no
/// collider, on the level's own clock; at each ring it shows how far ahead ("-1.2 s") or behind ("+0.4 s")
/// of the ghost the player is.
/// </summary>
public class RingGhost : Component
{
    /// <summary>How see-through the ghost is.</summary>
    public const float Alpha = 0.45f;

    /// <summary>Seconds a ring's gap stays on screen.</summary>
    public const float GapShown = 2.5f;

    /// <summary>The ghost's glassy blue, and the glow that keeps it bright on the dark road.</summary>
    public static readonly Color Tint = new(0.7f, 0.92f, 1f, Alpha);
    public static readonly Color Glow = new(0.3f, 0.45f, 0.6f);

    public static readonly Color Ahead = new(0.35f, 0.95f, 0.45f);
    public static readonly Color Behind = new(1f, 0.42f, 0.36f);

    public LevelManager? levelManager;

    /// <summary>The gap at the ring just passed.</summary>
    public Text? gapText;

    /// <summary>The ghost's own line: whose run it is and its time.</summary>
    public Text? ghostText;

    /// <summary>The ghost being driven (null when the level has none yet).</summary>
    public GhostTrack? ghost;

    /// <summary>The see-through car, once the player's car is there to copy.</summary>
    public SceneObject? ghostCar;

    /// <summary>The run just finished, as a track (kept when it is the best; read by a replay turned into a ghost).</summary>
    public GhostTrack? Recorded { get; private set; }

    /// <summary>The gap at the last ring that had one (player minus ghost, seconds).</summary>
    public float? LastGap { get; private set; }

    private readonly List<float> _poses = new();
    private readonly List<float> _splits = new();
    private float _nextPose;
    private float _lastTime;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation;
    private bool _havePose;
    private float _gapLeft;
    private float _clock;

    protected override void Start()
    {
        var lm = levelManager;
        if (lm == null)
        {
            return;
        }
        lm.RingPassed += Passed;
        lm.Completed += Finished;
        ghost = Ghosts.Load(DataFolder.Path, lm.LevelNumber);
        if (ghostText != null)
        {
            ghostText.Value = ghost == null ? ""
                : (ghost.Source == "imported" ? "GHOST: IMPORTED " : "GHOST: YOUR BEST ") + ghost.Total.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        }
        gapText?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (levelManager != null)
        {
            levelManager.RingPassed -= Passed;
            levelManager.Completed -= Finished;
        }
    }

    protected override void LateUpdate()
    {
        var lm = levelManager;
        var car = lm?.spawner?.vp;
        if (lm == null || car == null || car.IsDestroyed)
        {
            return;
        }
        if (ghost != null)
        {
            // the level's clock stops at the player's finish; a slower ghost drives on to its own line
            _clock = lm.Finished ? _clock + Time.DeltaTime : lm.elapsed;
            ghostCar ??= BuildGhostCar(car.SceneObject);
            var (p, r) = ghost.At(_clock);
            ghostCar.Transform.SetPositionAndRotation(p, r);
            // past its last ring the run is over: it would stand at the line at full speed
            ghostCar.SetActive(_clock < ghost.Total);
        }
        if (!lm.Finished)
        {
            Record(lm.elapsed, car.Transform.Position, car.Transform.Rotation);
        }
        if (_gapLeft > 0f)
        {
            _gapLeft -= Time.UnscaledDeltaTime;
            if (_gapLeft <= 0f)
            {
                gapText?.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>A pose every <see cref="GhostTrack.Step"/> s of the clock, interpolated between the frames either side.</summary>
    private void Record(float time, Vector3 position, Quaternion rotation)
    {
        if (!_havePose || time < _lastTime)
        {
            _poses.Clear();
            _nextPose = 0f;
            _lastTime = time;
            _lastPosition = position;
            _lastRotation = rotation;
            _havePose = true;
        }
        while (_nextPose <= time && _poses.Count < GhostTrack.MaxPoses * GhostTrack.PoseSize)
        {
            float span = time - _lastTime;
            float f = span > 1e-6f ? MathX.Clamp01((_nextPose - _lastTime) / span) : 1f;
            GhostTrack.Add(Vector3.Lerp(_lastPosition, position, f), Quaternion.Slerp(_lastRotation, rotation, f), _poses);
            _nextPose = (_poses.Count / GhostTrack.PoseSize) * GhostTrack.Step;
        }
        _lastTime = time;
        _lastPosition = position;
        _lastRotation = rotation;
    }

    private void Passed(LevelManager lm)
    {
        int ring = lm.collectedRings - 1;
        _splits.Add(lm.elapsed);
        // the start line says nothing: both runs cross it at 0
        if (ring < 1 || ghost == null || ring >= ghost.Splits.Length)
        {
            return;
        }
        float gap = lm.elapsed - ghost.Splits[ring];
        LastGap = gap;
        Log.Info($"ring level {lm.LevelNumber}: ring {ring} at {lm.elapsed:F2} s, {GhostTrack.Gap(gap)} on the ghost");
        if (gapText != null)
        {
            gapText.Value = GhostTrack.Gap(gap);
            gapText.Color = gap <= 0f ? Ahead : Behind;
            gapText.SceneObject.SetActive(true);
        }
        _gapLeft = GapShown;
    }

    private void Finished(LevelManager lm)
    {
        var car = lm.spawner?.vp;
        if (car != null && !car.IsDestroyed)
        {
            Record(lm.elapsed, car.Transform.Position, car.Transform.Rotation);
        }
        Recorded = new GhostTrack
        {
            Level = lm.LevelNumber,
            Total = lm.elapsed,
            Splits = _splits.ToArray(),
            Poses = _poses.ToArray(),
        };
        // a replay being watched (or turned into a ghost) plays against a scratch store: it keeps nothing
        if (BootSettingsHolder.Watching(Engine) || Recorded.PoseCount == 0)
        {
            return;
        }
        if (ghost == null || lm.elapsed < ghost.Total)
        {
            if (Ghosts.Save(DataFolder.Path, Recorded))
            {
                Log.Info($"ring level {lm.LevelNumber}: a best run, {lm.elapsed:F1} s, is the ghost now");
            }
        }
    }

    /// <summary>A copy of the car's looks, see-through and tinted, with no collider, body nor logic.</summary>
    public static SceneObject BuildGhostCar(SceneObject car)
    {
        var root = new SceneObject("Ghost");
        var inverse = Quaternion.Inverse(car.Transform.Rotation);
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null)
            {
                continue;
            }
            var part = new SceneObject(r.SceneObject.Name, root.Transform);
            part.Transform.LocalPosition = Vector3.Transform(r.Transform.Position - car.Transform.Position, inverse);
            part.Transform.LocalRotation = inverse * r.Transform.Rotation;
            part.Transform.LocalScale = r.Transform.LossyScale;
            var copy = part.AddComponent<MeshRenderer>();
            // its own mesh: the player's car dents in place, the ghost keeps the shape of the best run. All
            // of it one pale blue (the paint's and the tyres' colours would leave a dark smudge on the road)
            var mesh = r.Mesh.Clone(r.Mesh.Name + " ghost");
            Array.Fill(mesh.Colors, Color.White);
            copy.Mesh = mesh;
            copy.Material = r.Material.Clone("ghost");
            copy.Material.Texture = null;
            copy.Material.Color = Tint;
            copy.Material.Emission = Glow;
            copy.CastShadows = false;
            copy.ReceiveShadows = false;
        }
        return root;
    }
}
