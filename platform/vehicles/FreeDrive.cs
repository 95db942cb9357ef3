using System.Collections;
using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Vehicles;

/// <summary>
/// The free-drive test arena: fills the scene with the stored "TotalVehicles" computer cars (one per
/// frame), switches them on and has them hunt each other, re-picking everyone's target now and then.
/// The run summary counts the cars and every car-to-car collision.
/// </summary>
public sealed class FreeDrive : Component
{
    /// <summary>Template names the computer cars are drawn from.</summary>
    public List<string> cars = new();

    /// <summary>Where the cars appear; when empty, on a ring of <see cref="spawnRadius"/> about <see cref="center"/>.</summary>
    public List<Vector3> spawnPoints = new();

    public Vector3 center;

    public float spawnRadius = 22f;

    /// <summary>Height above the floor at which a car appears.</summary>
    public float spawnHeight = 1f;

    /// <summary>Cars when nothing is stored.</summary>
    public int defaultCount = 5;

    /// <summary>Seconds between re-picks of every car's target.</summary>
    public float retargetEvery = 12f;

    /// <summary>Handed to every follower: the arena's radius (0: probe the ground ahead).</summary>
    public float arenaRadius;

    public readonly List<AiFollower> followers = new();

    public int count;

    protected internal override void Start()
    {
        count = Math.Max(0, Prefs.GetInt("TotalVehicles", defaultCount));
        Summary.Set("cars", count);
        if (cars.Count == 0)
        {
            var spawner = SceneObject.FindObjectOfType<VehicleSpawner>();
            if (spawner != null)
            {
                cars.AddRange(spawner.cars);
            }
        }
        if (cars.Count == 0)
        {
            Log.Error($"{Name}: no car templates to fill the arena with");
            return;
        }
        StartSequence(SpawnAll());
    }

    private IEnumerator SpawnAll()
    {
        for (int i = 0; i < count; i++)
        {
            Vector3 at;
            Vector3 facing;
            if (i < spawnPoints.Count)
            {
                at = spawnPoints[i];
                facing = center - at;
            }
            else
            {
                float a = (i + 0.5f) / Math.Max(1, count) * MathF.PI * 2f;
                at = center + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * spawnRadius + Vector3.UnitY * spawnHeight;
                facing = center - at;
            }
            facing.Y = 0f;
            if (facing.LengthSquared() < 1e-6f)
            {
                facing = Vector3.UnitZ;
            }
            var template = cars[Rand.Range(0, cars.Count)];
            SceneObject car;
            try
            {
                car = Resources.Instantiate(template, at, MathX.LookRotation(facing, Vector3.UnitY));
            }
            catch (ResourceMissingException e)
            {
                Log.Error($"{Name}: {e.Message}");
                yield break;
            }
            car.Tag = "AiCar";
            car.Name = "AI " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var settings = car.GetComponentInChildren<ChaseCameraSettings>(includeInactive: true);
            if (settings != null)
            {
                settings.Enabled = false;
            }
            var vp = car.GetComponent<VehicleRoot>();
            if (vp != null)
            {
                vp.ignition = true;
            }
            var ai = car.GetComponentInChildren<AiFollower>(includeInactive: true) ?? car.AddComponent<AiFollower>();
            ai.Enabled = true;
            ai.arenaCenter = center;
            ai.arenaRadius = arenaRadius;
            followers.Add(ai);
            yield return null;
        }
        Retarget();
        InvokeRepeating(nameof(Retarget), retargetEvery, retargetEvery);
    }

    /// <summary>
    /// Every computer car picks a car to go for (the player's among them): the one it can best line up
    /// on, so the field spreads over the bowl instead of all making for one car.
    /// </summary>
    public void Retarget()
    {
        var all = VehicleRoot.All;
        for (int i = 0; i < followers.Count; i++)
        {
            var ai = followers[i];
            if (ai.IsDestroyed || ai.vehicle == null)
            {
                continue;
            }
            ai.target = all.Count < 2 ? null : AiFollower.ChooseTarget(ai.vehicle)?.Transform;
        }
    }
}
