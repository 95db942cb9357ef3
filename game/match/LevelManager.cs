using System.Collections;
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Services;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>
/// A ring level: builds the course of rings from its positions, starts the player's car inside the first
/// ring facing the second, lights the ring that is due and points the arrow at it; after the last ring it
/// stores the career progress and the pay at once, and shows the pop-up 5 s of game time later with the
/// game frozen.
/// </summary>
public class LevelManager : Component
{
    public const string ManagerTag = "LevelManager";
    public const string PopUpName = "LevelComplete PopUp";
    public const int Reward = 2000;
    public const float EndDelay = 5f;

    /// <summary>The light green of the ring that is due.</summary>
    public static readonly Color DueColor = new(123f / 255f, 1f, 132f / 255f, 1f);

    public Template? ring;
    public Vector3[] ringPosition = Array.Empty<Vector3>();
    public SceneObject?[] ringsobject = Array.Empty<SceneObject?>();
    public int collectedRings;
    private SceneObject? winPopUp;
    public DirectionalArrowScript? directionArrow;

    /// <summary>The spawner whose spawn point and direction the course sets (found in the scene when unset).</summary>
    public VehicleSpawner? spawner;

    /// <summary>Seconds under which a finish counts as a five-star ride.</summary>
    public float parTime = 60f;

    /// <summary>Game seconds from the car's start to the last ring (the clock runs until then).</summary>
    public float elapsed;

    /// <summary>The stars of the finish, 0 until the course is done.</summary>
    public int stars;

    /// <summary>Set when the last ring is passed: the clock stops and the end runs once.</summary>
    public bool Finished { get; private set; }

    /// <summary>The career level this scene is (its build index less the career offset).</summary>
    public int LevelNumber => CareerLevels.LevelOf(Engine.ActiveScene.BuildIndex);

    /// <summary>Raised the moment the course is done and its pay stored.</summary>
    public event Action<LevelManager>? Completed;

    /// <summary>Raised as each ring is counted, before the course can end (the ghost's times are taken here).</summary>
    public event Action<LevelManager>? RingPassed;

    internal void Passed() => RingPassed?.Invoke(this);

    public int RingCount => ringPosition.Length;

    public SceneObject? WinPopUp => winPopUp;

    protected override void Awake()
    {
        AdsManager.TryShowInterstitial();
        winPopUp = SceneObject.Find(PopUpName);
        if (winPopUp == null)
        {
            Log.Error($"ring level: no '{PopUpName}' in the scene; the end panel cannot be shown");
        }
        ringsobject = new SceneObject?[ringPosition.Length];
        collectedRings = 0;
        if (ringPosition.Length < 2)
        {
            // a course needs a start ring and one to face: without them there is nothing to drive
            Log.Error($"ring level: {ringPosition.Length} ring positions; a course needs at least two");
            return;
        }
        CreateRings();
        spawner ??= SceneObject.FindObjectOfType<VehicleSpawner>();
        if (spawner != null)
        {
            spawner.spawnPoint = ringPosition[0];
            var dir = ringPosition[1] - ringPosition[0];
            dir.Y = 0f;
            // rings stacked straight up give no heading: the spawner keeps its own
            if (dir.LengthSquared() > 1e-6f)
            {
                spawner.spawnRot = dir;
            }
        }
    }

    protected override void Update()
    {
        if (!Finished && Time.Scale > 0f && PlayerCarExists())
        {
            elapsed += Time.DeltaTime;
        }
    }

    private bool PlayerCarExists() => spawner?.car is { IsDestroyed: false };

    private void CreateRings()
    {
        var last = Quaternion.Identity;
        for (int i = 0; i < ringPosition.Length; i++)
        {
            var copy = ring != null ? Resources.Instantiate(ring, null, ringPosition[i], last) : new SceneObject("Ring");
            ringsobject[i] = copy;
            if (copy.Transform.ChildCount > 0)
            {
                copy.Transform.GetChild(0).SceneObject.Name = i.ToString(CultureInfo.InvariantCulture);
            }
            copy.Transform.Position = ringPosition[i];
            if (i > 0)
            {
                var prev = ringsobject[i - 1]!.Transform;
                last = FaceFlat(prev, new Vector3(ringPosition[i].X, ringPosition[i - 1].Y, ringPosition[i].Z), last);
                copy.Transform.Rotation = last;
            }
            if (i == ringPosition.Length - 1 && i > 0)
            {
                FaceFlat(copy.Transform, new Vector3(ringPosition[i - 1].X, ringPosition[i].Y, ringPosition[i - 1].Z), last);
            }
        }
    }

    /// <summary>Turns a ring to look at a point at its own height; with the point straight above or below, it keeps the last heading.</summary>
    internal static Quaternion FaceFlat(Transform t, Vector3 point, Quaternion fallback)
    {
        var to = point - t.Position;
        to.Y = 0f;
        var look = to.LengthSquared() > 1e-6f ? MathX.LookRotation(to, Vector3.UnitY) : fallback;
        t.Rotation = look;
        return look;
    }

    /// <summary>Called by a ring's pick-up once it has counted: ends the level after the last ring.</summary>
    public void IsTaskComplete()
    {
        if (collectedRings != ringPosition.Length || Finished)
        {
            return;
        }
        if (directionArrow != null && !directionArrow.IsDestroyed)
        {
            directionArrow.SceneObject.SetActive(false);
        }
        LevelComplete();
    }

    /// <summary>Lights the ring that is due and turns the arrow to it.</summary>
    public void NextRing()
    {
        if (collectedRings >= ringsobject.Length)
        {
            return;
        }
        var due = ringsobject[collectedRings];
        if (due == null)
        {
            return;
        }
        if (due.Transform.ChildCount > 0)
        {
            var mesh = due.Transform.GetChild(0).SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (mesh?.Material != null)
            {
                mesh.Material.Color = DueColor;
            }
        }
        due.Tag = "PickUp";
        if (directionArrow != null && !directionArrow.IsDestroyed)
        {
            // the arrow looks at the hoop itself, not the road under it
            directionArrow.Target = due.Transform.ChildCount > 0 ? due.Transform.GetChild(0) : due.Transform;
            directionArrow.SceneObject.SetActive(true);
        }
    }

    private void LevelComplete()
    {
        Finished = true;
        int b = Engine.ActiveScene.BuildIndex;
        // finishing level n opens level n + 1; replaying an old level never lowers the progress
        int opened = CareerLevels.LevelOf(b) + 1;
        if (opened >= Prefs.GetInt(StoreKeys.CareerLevel, 1))
        {
            Prefs.SetInt(StoreKeys.CareerLevel, opened);
        }
        // paid together with the progress: leaving during the wait must not lose the reward
        Economy.Wallet.Earn(StoreKeys.Coins, Reward, 0);
        stars = StarsFor(elapsed, parTime);
        if (stars == 5)
        {
            Counter.Add(StoreKeys.FiveStarRuns, 1f);
        }
        Log.Info($"ring level {LevelNumber} done in {elapsed:F1} s (par {parTime:F0} s): {stars} stars");
        Completed?.Invoke(this);
        StartSequence(Delay(EndDelay));
    }

    /// <summary>Five stars under par, one fewer for each quarter of par over it, at least one.</summary>
    public static int StarsFor(float time, float par)
    {
        if (par <= 0f || time < par)
        {
            return 5;
        }
        int over = (int)((time - par) / (par * 0.25f)) + 1;
        return Math.Max(1, 5 - over);
    }

    private IEnumerator Delay(float time_)
    {
        while (time_ > 0f)
        {
            time_ -= Time.DeltaTime;
            yield return new WaitForEndOfFrame();
        }
        LevelSelection();
    }

    private void LevelSelection()
    {
        if (winPopUp != null && winPopUp.Transform.ChildCount > 0)
        {
            winPopUp.Transform.GetChild(0).SceneObject.SetActive(true);
        }
        Time.Scale = 0f;
    }
}

/// <summary>On each ring's trigger: counts the pass when the player's car drives through the ring that is due.</summary>
public class PickUp : Component, ITriggerEnter
{
    public LevelManager? _LevelManager;
    public Audio.AudioSource? _audio;

    /// <summary>Every entry heard, due or not (the sound plays for each).</summary>
    public int entries;

    protected override void Start()
    {
        _audio = GetComponent<Audio.AudioSource>();
        if (Name == "0")
        {
            // the car starts inside the first ring: its pass should not chime
            SceneObject.Tag = "PickUp";
            if (_audio != null)
            {
                _audio.Mute = true;
            }
        }
        _LevelManager = SceneObject.FindWithTag(LevelManager.ManagerTag)?.GetComponent<LevelManager>();
    }

    public void OnTriggerEnter(Collider other)
    {
        entries++;
        _audio?.Play();
        if (!other.Transform.Root.SceneObject.CompareTag("Car"))
        {
            return;
        }
        var lm = _LevelManager;
        if (lm == null || Name != lm.collectedRings.ToString(CultureInfo.InvariantCulture))
        {
            return;
        }
        _audio?.Play();
        lm.collectedRings++;
        lm.Passed();
        lm.IsTaskComplete();
        lm.NextRing();
        Transform.Root.SceneObject.SetActive(false);
    }
}
