using Dentwork.Core;
using Dentwork.Vehicles;

namespace Dentwork.Game.Damage;

/// <summary>
/// Strips a wrecked car of its driving and damage logic 10 s after it went down, leaving a passive body
/// (its rigid body and colliders stay) that the others can still hit and push.
/// </summary>
public class CarDestroy : Component
{
    public const float StripDelay = 10f;

    public VehicleDamage? damageScript_;
    public TireMarkMaker[] tiremarkScript_ = Array.Empty<TireMarkMaker>();
    public Suspension[] suspensionScript_ = Array.Empty<Suspension>();
    public Wheel[] wheelScript_ = Array.Empty<Wheel>();
    public Transmission[] GBTScript_ = Array.Empty<Transmission>();
    public Motor[] GMScript_ = Array.Empty<Motor>();
    public Component[] MB_ = Array.Empty<Component>();

    /// <summary>Objects of these names keep their behaviours: the wreck still rolls on what is left of them.</summary>
    private static readonly string[] Spared = { "Suspension", "Wheel", "DriveForce" };

    protected override void Start()
    {
        damageScript_ = GetComponent<VehicleDamage>();
        tiremarkScript_ = GetComponentsInChildren<TireMarkMaker>(includeInactive: true).ToArray();
        suspensionScript_ = GetComponentsInChildren<Suspension>(includeInactive: true).ToArray();
        wheelScript_ = GetComponentsInChildren<Wheel>(includeInactive: true).ToArray();
        GBTScript_ = GetComponentsInChildren<Transmission>(includeInactive: true).ToArray();
        GMScript_ = GetComponentsInChildren<Motor>(includeInactive: true).ToArray();
        MB_ = GetComponentsInChildren<Component>(includeInactive: true).Where(IsBehaviour).ToArray();
    }

    /// <summary>
    /// The game's own and the vehicle package's components are behaviours; the platform's bodies,
    /// colliders, renderers and sounds are not, and stay with the wreck.
    /// </summary>
    internal static bool IsBehaviour(Component c)
    {
        var ns = c.GetType().Namespace ?? string.Empty;
        return ns.StartsWith("Dentwork.Game", StringComparison.Ordinal) || ns.StartsWith("Dentwork.Vehicles", StringComparison.Ordinal);
    }

    public void DestoryAllScripts() => Invoke(nameof(DestoryAllScripts_), StripDelay);

    private void DestoryAllScripts_()
    {
        DestroyAll(tiremarkScript_);
        DestroyAll(suspensionScript_);
        DestroyAll(wheelScript_);
        DestroyAll(GBTScript_);
        DestroyAll(GMScript_);
        for (int i = MB_.Length - 1; i >= 0; i--)
        {
            var c = MB_[i];
            if (c == null || c.IsDestroyed || Array.IndexOf(Spared, c.SceneObject.Name) >= 0)
            {
                continue;
            }
            SceneObject.Destroy(c);
        }
        Summary.Add("stripped");
    }

    private static void DestroyAll<T>(T[] list)
        where T : Component
    {
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (list[i] != null && !list[i].IsDestroyed)
            {
                SceneObject.Destroy(list[i]);
            }
        }
    }
}
