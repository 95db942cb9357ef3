using System.Collections;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Inputs;
using Dentwork.Physics;

namespace Dentwork.Game.Damage;

/// <summary>
/// Puts a car right during a match: repair and set it on its wheels, only set it on its wheels, or send
/// it back to its spawn point (also when it falls off the world).
/// </summary>
public class VehicleDebug : Component
{
    public const string ResetRotationButton = "Reset Rotation";
    public const string ResetPositionButton = "Reset Position";

    public Vector3 spawnPos;
    public Vector3 spawnRot = Vector3.UnitZ;
    public float fallLimit = -10f;

    /// <summary>A template cannot know its arena's spawn points: take the spot the car starts on.</summary>
    public bool spawnFromStart;

    protected override void Start()
    {
        if (spawnFromStart)
        {
            spawnPos = Transform.Position;
            spawnRot = Transform.Forward;
        }
    }

    protected override void Update()
    {
        // The keys are the player's: every car carries this component, and a T that sent the whole field
        // back to its spawn points (or an R that mended every opponent) was no reset of the player's car.
        // In a split-screen match each player's own repair key does it (pad 1's Y is player 3's, not player 1's).
        var root = Transform.Root.SceneObject;
        bool players = root.CompareTag("Car") && root.GetComponent<IPlayerSeat>() == null;
        if (players && Input.GetButtonDown(ResetRotationButton))
        {
            StartSequence(RepairAndUpright());
        }
        if ((players && Input.GetButtonDown(ResetPositionButton)) || Transform.Position.Y < fallLimit)
        {
            StartSequence(ResetToSpawn());
        }
    }

    /// <summary>Repairs the car and sets it back on its wheels (the repair button).</summary>
    public void RepairCar() => StartSequence(RepairAndUpright());

    /// <summary>Sets the car back on its wheels without repairing it (the flip button).</summary>
    public void FlipVehicle() => StartSequence(UprightOnly());

    private IEnumerator RepairAndUpright()
    {
        GetComponent<VehicleDamage>()?.Repair();
        yield return WaitForFixedStep.Instance;
        Upright();
    }

    private IEnumerator UprightOnly()
    {
        yield return WaitForFixedStep.Instance;
        Upright();
    }

    private IEnumerator ResetToSpawn()
    {
        GetComponent<VehicleDamage>()?.Repair();
        Transform.Position = spawnPos;
        yield return WaitForFixedStep.Instance;
        var up = MathX.NormalizeSafe(-(PhysicsWorld.Current?.Gravity ?? new Vector3(0f, -9.81f, 0f)));
        if (up == Vector3.Zero)
        {
            up = Vector3.UnitY;
        }
        if (spawnRot.LengthSquared() > 1e-12f)
        {
            Transform.Rotation = MathX.LookRotation(spawnRot, up);
        }
        StopBody();
    }

    /// <summary>Level, same heading, a unit up, at rest.</summary>
    private void Upright()
    {
        float yaw = Heading(Transform.Rotation);
        Transform.SetPositionAndRotation(Transform.Position + Vector3.UnitY, MathX.Euler(0f, yaw, 0f));
        StopBody();
    }

    /// <summary>The compass heading of the nose in degrees (0 along +Z, 90 along +X).</summary>
    internal static float Heading(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            // standing on its nose or tail: the roof points the way the nose will
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            flat = new Vector3(up.X, 0f, up.Z) * MathF.Sign(-forward.Y);
            if (flat.LengthSquared() < 1e-6f)
            {
                return 0f;
            }
        }
        return MathF.Atan2(flat.X, flat.Z) * MathX.Rad2Deg;
    }

    private void StopBody()
    {
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
