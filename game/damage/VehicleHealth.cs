using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Damage;

/// <summary>
/// A car's health as five values (front, back, left, right, body). Each accepted contact costs one or two
/// sides; the losses show on the player's outline or the AI car's bar; the player's front hits count as
/// hit points; the car goes down once, when the five reach zero together, and becomes a wreck.
/// </summary>
public class VehicleHealth : Component, ICarCondition
{
    public const string WreckTemplate = "DestoryVehicle";

    /// <summary>The player's front hits of this match, in the preference store (the result pays for them).</summary>
    public const string HitPointsKey = StoreKeys.HitPoints;

    /// <summary>
    /// The player's own speed (m/s) into the other body from which a front hit is one it dealt. A parked
    /// car struck on its nose, or one nudged at a crawl, has dealt nothing and is not paid for it.
    /// </summary>
    public const float DroveIntoSpeed = 2f;

    public VehicleDamage? vDamage;
    public IRound? gameManager;
    public SceneObject? col_detctPoint;
    public bool isVehicleDown;
    public Vehicle_Health vehicle_Health = new(50f, 50f, 50f, 50f, 50f);
    public Vehicle_Health vehicleHealthTotal;
    public ShowAiHealth? showAiHealth;
    public float totalHealth_;
    public float currentHealth;
    public bool isAI;

    /// <summary>The outline this car's losses show on, when it is not the match's own (a split-screen player's view).</summary>
    public ShowVehicleHealth? ownDisplay;
    public int hitsPoints;
    public Bounds bounds;

    /// <summary>The last hit position, in the car's own frame (+X right, +Z front).</summary>
    public Vector3 LastHit { get; private set; }

    /// <summary>How many contacts this car has been charged for.</summary>
    public int ChargeCount { get; private set; }

    /// <summary>
    /// The car the player's nose last struck (a hit, as the hit reward counts them): the radar marks it as
    /// the one being fought. Only the player's car keeps one.
    /// </summary>
    public SceneObject? LastStruck { get; private set; }

    protected override void Awake() => Engine.Service<VehicleHealthRegistry>().Add(this);

    protected override void OnDestroy() => Engine.Current?.Service<VehicleHealthRegistry>().Remove(this);

    protected override void Start()
    {
        initValues();
        CalculateLocalBounds();
    }

    private void initValues()
    {
        hitsPoints = 0;
        isVehicleDown = false;
        showAiHealth?.SceneObject.SetActive(isAI);
        totalHealth_ = vehicle_Health.Sum;
        Prefs.SetInt(HitPointsKey, 0);
        currentHealth = totalHealth_;
        vDamage = GetComponent<VehicleDamage>();
        gameManager = SceneObject.FindWithTag("GameManager")?.GetComponent<IRound>();
        if (gameManager == null)
        {
            Log.Warning($"{this}: no round manager on an object tagged \"GameManager\"; this car's losses go unreported");
        }
        var root = Transform.Root.SceneObject;
        if (root.CompareTag("Car") && gameManager != null)
        {
            gameManager.PlayerVehicle = root;
        }
        vehicleHealthTotal = vehicle_Health;
    }

    private void CalculateLocalBounds()
    {
        var position = Transform.Position;
        var box = new Bounds(position, Vector3.Zero);
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>())
        {
            box.Encapsulate(renderer.Bounds);
        }
        box.Center -= position;
        bounds = box;
    }

    /// <summary>Charges one accepted contact of a collision whose relative speed was <paramref name="force_"/>.</summary>
    public void ChassisDamage(ContactPoint curCol_, float force_)
    {
        var world = curCol_.Point;
        if (col_detctPoint != null && !col_detctPoint.IsDestroyed)
        {
            col_detctPoint.Transform.Position = curCol_.Point;
            world = col_detctPoint.Transform.Position;
        }
        // classified in the car's own frame, so a hit on the nose is a front hit whichever way the car faces
        var p = Transform.Root.InverseTransformPoint(world);
        LastHit = p;
        ChargeCount++;
        _droveIn = (vDamage?.droveInSpeed ?? 0f) >= DroveIntoSpeed;
        if (isAI)
        {
            CalculateDamageAI(p, force_);
        }
        else
        {
            var before = vehicle_Health;
            int hitsBefore = hitsPoints;
            CalculateDamageDimensions(p, force_);
            if (hitsPoints > hitsBefore && curCol_.OtherCollider?.SceneObject.Transform.Root.SceneObject is { } struck
                && struck != Transform.Root.SceneObject && struck.GetComponent<VehicleHealth>() != null)
            {
                LastStruck = struck;
            }
            Report(curCol_, p, before);
        }
    }

    /// <summary>Writes the blow into the match's damage report: what landed it, the side, the share lost.</summary>
    private void Report(ContactPoint contact, Vector3 local, Vehicle_Health before)
    {
        var total = vehicleHealthTotal;
        // a side may run below zero (only the front is held at 0): what is lost is what it had left
        float Share(float was, float now, float whole) =>
            whole > 0f ? Math.Clamp((Math.Max(0f, was) - Math.Max(0f, now)) / whole, 0f, 1f) : 0f;
        float[] lost =
        {
            Share(before.frontSide, vehicle_Health.frontSide, total.frontSide),
            Share(before.backSide, vehicle_Health.backSide, total.backSide),
            Share(before.rightSide, vehicle_Health.rightSide, total.rightSide),
            Share(before.leftSide, vehicle_Health.leftSide, total.leftSide),
            Share(before.body, vehicle_Health.body, total.body),
        };
        var report = Engine.Service<DamageReport>();
        int side = 0;
        for (int i = 0; i < lost.Length; i++)
        {
            report.SideLost[i] = Math.Clamp(report.SideLost[i] + lost[i], 0f, 1f);
            if (i < 4 && lost[i] > lost[side])
            {
                side = i;
            }
        }
        string by = HitterNames.Of(contact.OtherCollider?.SceneObject);
        string[] names = { "front", "back", "right", "left" };
        report.Record(new HitRecord((float)Core.Time.Now, by, names[side], lost[side] > 0f ? lost[side] : lost[4]));
    }

    /// <summary>What a computer driver sees of this car: the share of all its health that is left.</summary>
    public float Whole => totalHealth_ > 0f ? Math.Clamp(currentHealth / totalHealth_, 0f, 1f) : 1f;

    /// <summary>The share left of one side (0 front, 1 back, 2 right, 3 left), for a driver picking where to hit.</summary>
    public float Side(int side) => side is >= 0 and < 4 ? Math.Clamp(1f - Lost(side), 0f, 1f) : Whole;

    /// <summary>The share one segment of the outline has lost (0 front, 1 back, 2 right, 3 left, 4 body): 0 intact, 1 gone.</summary>
    public float Lost(int segment) => segment switch
    {
        0 => 1f - vehicle_Health.frontSide / vehicleHealthTotal.frontSide,
        1 => 1f - vehicle_Health.backSide / vehicleHealthTotal.backSide,
        2 => 1f - vehicle_Health.rightSide / vehicleHealthTotal.rightSide,
        3 => 1f - vehicle_Health.leftSide / vehicleHealthTotal.leftSide,
        _ => 1f - vehicle_Health.body / vehicleHealthTotal.body,
    };

    // whether the contact being charged is one this car drove into
    private bool _droveIn;

    private float DamageAmount(float force) => force / ((vDamage?.strength ?? 0f) * 1000f);

    private float LengthLimit => (bounds.Center.Z + bounds.Extents.Z) / 70f;

    private void CalculateDamageDimensions(Vector3 pos, float force)
    {
        float d = DamageAmount(force);
        float limit = LengthLimit;
        var display = ownDisplay ?? gameManager?.HealthDisplay;
        if (MathF.Abs(pos.Z) > limit && pos.Z > 0f)
        {
            CalculateHitPoints();
            vehicle_Health.frontSide = Math.Clamp(vehicle_Health.frontSide - d, 0f, 50f);
            vehicle_Health.body -= d;
            display?.ShowHealth(0, Lost(0));
            display?.ShowHealth(4, Lost(4));
        }
        else if (MathF.Abs(pos.Z) > limit)
        {
            vehicle_Health.backSide -= d;
            display?.ShowHealth(1, Lost(1));
        }
        if (pos.X > 0f)
        {
            vehicle_Health.rightSide -= d;
            display?.ShowHealth(2, Lost(2));
        }
        else
        {
            vehicle_Health.leftSide -= d;
            display?.ShowHealth(3, Lost(3));
        }
        currentHealth = vehicle_Health.Sum;
        DestoryVehicle();
    }

    private void CalculateDamageAI(Vector3 pos, float force)
    {
        float d = DamageAmount(force);
        float limit = LengthLimit;
        if (MathF.Abs(pos.Z) > limit && pos.Z > 0f)
        {
            // a computer car's nose is built to ram and takes a tenth of the blow; dividing what was left
            // by ten instead wiped nine tenths of it on the first tap, however light, and nothing after
            vehicle_Health.frontSide -= d / 10f;
            vehicle_Health.body -= d;
        }
        else if (MathF.Abs(pos.Z) > limit)
        {
            vehicle_Health.backSide -= d;
        }
        if (pos.X > 0f)
        {
            vehicle_Health.rightSide -= d;
        }
        else
        {
            vehicle_Health.leftSide -= d;
        }
        currentHealth = vehicle_Health.Sum;
        showAiHealth?.ShowHealth(1f - currentHealth / totalHealth_);
        DestoryVehicle();
    }

    private void CalculateHitPoints()
    {
        if (!_droveIn)
        {
            return;
        }
        if (!isAI)
        {
            hitsPoints++;
        }
        Prefs.SetInt(HitPointsKey, hitsPoints);
    }

    /// <summary>The down check: the first charge that brings the five values to zero reports the car, once.</summary>
    private void DestoryVehicle()
    {
        if (currentHealth > 0f || isVehicleDown)
        {
            return;
        }
        var root = Transform.Root.SceneObject;
        if (isAI)
        {
            foreach (var follower in root.GetComponentsInChildren<AiFollower>(includeInactive: true))
            {
                follower.Enabled = false;
            }
        }
        gameManager?.VehicleDown(root);
        isVehicleDown = true;
        Summary.Add("wrecks");
        DestroyVehicle();
    }

    /// <summary>Turns the car into a wreck: the blast that knocks its parts off, and the clean-up 10 s later.</summary>
    private void DestroyVehicle()
    {
        var root = Transform.Root;
        if (Resources.HasTemplate(WreckTemplate))
        {
            var wreck = Resources.Instantiate(WreckTemplate, root);
            wreck.Transform.Position = root.Position;
        }
        else
        {
            Log.Error($"{this}: no object template \"{WreckTemplate}\"; the car goes down without its blast");
        }
        var strip = root.SceneObject.GetComponent<CarDestroy>();
        if (strip != null)
        {
            strip.DestoryAllScripts();
        }
        else
        {
            Log.Warning($"{this}: no CarDestroy on '{root.SceneObject.Name}'; the wreck keeps its driving parts");
        }
    }
}

/// <summary>
/// Every awake, undestroyed car health of one engine, in no particular order: code that looks at the
/// field every frame reads it instead of walking the scene.
/// </summary>
public sealed class VehicleHealthRegistry
{
    private readonly List<VehicleHealth> _all = new();

    public IReadOnlyList<VehicleHealth> All => _all;

    internal void Add(VehicleHealth h)
    {
        if (!_all.Contains(h))
        {
            _all.Add(h);
        }
    }

    internal void Remove(VehicleHealth h) => _all.Remove(h);
}
