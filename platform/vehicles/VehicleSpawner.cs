using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Vehicles;

/// <summary>
/// Puts the player's car in the scene: the entry of the stored "CarSelected" index of its car list, at
/// <see cref="spawnPoint"/> facing along <see cref="spawnRot"/>, with the "Listener" template under it so
/// the sound is heard from the car. Afterwards it keeps the display values: speed in miles per hour,
/// gear, engine and boost.
/// </summary>
public sealed class VehicleSpawner : Component
{
    /// <summary>Template names of the cars the garage can pick, by index.</summary>
    public List<string> cars = new();

    public Vector3 spawnPoint;

    /// <summary>The direction the car's nose points when it appears.</summary>
    public Vector3 spawnRot = Vector3.UnitZ;

    /// <summary>Stunt mode: the car can be turned in the air and boosts harder.</summary>
    public bool stuntMode;

    /// <summary>Firmer driving help on the spawned car.</summary>
    public bool drivingAssist;

    public string listenerTemplate = "Listener";

    /// <summary>The car list entry to spawn in place of the stored garage choice (a split-screen player 1's own pick).</summary>
    public int? carOverride;

    // ---- the car and its display ----

    public SceneObject? car;

    public VehicleRoot? vp;

    /// <summary>The car's speed in miles per hour, for the display and the screen effects.</summary>
    public float currentSpeed;

    public string speedText = "0";

    public string gearText = "N";

    /// <summary>0..1: revs, and what is left in the boost tank.</summary>
    public float engineMeter;

    public float boostMeter;

    private bool _spawned;

    protected internal override void Start()
    {
        if (Prefs.GetInt("IsStuntMode", 0) == 1)
        {
            drivingAssist = true;
            stuntMode = true;
        }
    }

    protected internal override void Update()
    {
        if (!_spawned)
        {
            _spawned = true;
            Spawn();
        }
        UpdateDisplay();
    }

    /// <summary>Creates the selected car (the nearest end of the list when the stored index is outside it).</summary>
    public SceneObject? Spawn()
    {
        if (cars.Count == 0)
        {
            Log.Error($"{Name}: the car list is empty; no car to spawn");
            return null;
        }
        int stored = carOverride ?? Prefs.GetInt("CarSelected", 0);
        // an edited store, or the garage's cap of 15 on a shorter list: the nearest car of the list
        int index = Math.Clamp(stored, 0, cars.Count - 1);
        if (index != stored)
        {
            Log.Warning($"{Name}: stored car {stored} is not in the list of {cars.Count}; spawning car {index}");
        }
        var dir = spawnRot.LengthSquared() > 1e-8f ? spawnRot : Vector3.UnitZ;
        var rotation = MathX.LookRotation(dir, Vector3.UnitY);
        try
        {
            car = Resources.Instantiate(cars[index], spawnPoint, rotation);
        }
        catch (ResourceMissingException e)
        {
            Log.Error($"{Name}: {e.Message}");
            return null;
        }
        Log.Info($"{Name}: the player drives '{cars[index]}' (car {index})");
        vp = car.GetComponent<VehicleRoot>() ?? car.GetComponentInChildren<VehicleRoot>();
        if (vp != null)
        {
            vp.airControl |= stuntMode;
            if (stuntMode)
            {
                vp.boostAcceleration *= 1.5f;
            }
        }
        if (drivingAssist)
        {
            var assist = car.GetComponentInChildren<DrivingAssist>(includeInactive: true);
            if (assist != null)
            {
                assist.spinControl = MathF.Max(assist.spinControl, 0.85f);
                assist.airLevel = MathF.Max(assist.airLevel, 0.8f);
            }
        }
        if (Resources.HasTemplate(listenerTemplate))
        {
            var listener = Resources.Instantiate(listenerTemplate, car.Transform);
            listener.Transform.Position = car.Transform.Position;
        }
        else
        {
            Log.Warning($"{Name}: no '{listenerTemplate}' template; the car carries no listener");
        }
        return car;
    }

    private void UpdateDisplay()
    {
        if (vp == null || vp.IsDestroyed)
        {
            currentSpeed = 0f;
            return;
        }
        currentSpeed = vp.SpeedMph;
        speedText = ((int)MathF.Round(currentSpeed)).ToString(CultureInfo.InvariantCulture);
        gearText = vp.GearName;
        engineMeter = vp.motor?.RevFraction ?? 0f;
        boostMeter = vp.boostLevel;
    }
}
