using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.Game.Match;
using Dentwork.Game.Props;
using Dentwork.IO;

namespace Dentwork.Game.Debug;

/// <summary>
/// A debug derby in the first arena whose cars have a tenth of their health, so the result screen,
/// the wrecks' smoke and fire and the stripping can be looked at within seconds.
/// </summary>
public static class QuickDerby
{
    public const int BuildIndex = SceneList.QuickDerby;
    public const string Name = "Quick Derby";

    public static void Register(ArenaSpec arena, IReadOnlyList<string> cars) =>
        SceneCatalog.Register(BuildIndex, Name, _ => Build(arena, cars));

    private static IEnumerable<float> Build(ArenaSpec arena, IReadOnlyList<string> cars)
    {
        foreach (float p in ArenaBuilder.Build(arena, cars))
        {
            yield return p;
        }
        new SceneObject("QuickFinish").AddComponent<FragileCars>();
    }
}

/// <summary>Cuts every car's health to <see cref="share"/> once the fight is on.</summary>
public class FragileCars : Component
{
    public float share = 0.1f;

    private bool _done;

    protected override void Update()
    {
        if (_done || SceneObject.FindWithTag("GameManager")?.GetComponent<GameManager>() is not { Phase: >= MatchPhase.Fight })
        {
            return;
        }
        _done = true;
        foreach (var h in SceneObject.FindObjectsOfType<VehicleHealth>())
        {
            h.vehicle_Health = Scale(h.vehicle_Health);
            h.vehicleHealthTotal = Scale(h.vehicleHealthTotal);
            h.totalHealth_ = h.vehicleHealthTotal.Sum;
            h.currentHealth = h.vehicle_Health.Sum;
        }
    }

    private Vehicle_Health Scale(Vehicle_Health v) =>
        new(v.frontSide * share, v.backSide * share, v.leftSide * share, v.rightSide * share, v.body * share);
}
