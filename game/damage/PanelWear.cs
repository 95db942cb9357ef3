using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Game.Damage;

/// <summary>
/// What a side's lost health looks like on the car: the panels of that side go dull and dark with dirt
/// and scratches as it is used up, and once the front is nearly gone smoke rises from under the bonnet.
/// It reads the same fractions the health outline shows, so what the outline says the car can see.
/// </summary>
public class PanelWear : Component
{
    /// <summary>
    /// Share of a panel's colour taken away when its side has nothing left. The lit shader's gamma lifts
    /// the darks: a share of 0.6 read as barely 8 % darker on screen.
    /// </summary>
    public const float MaxDarkening = 0.9f;

    /// <summary>What the darkening leans towards: road dirt, warmer than grey.</summary>
    public static readonly Color Dirt = new(1f, 0.9f, 0.75f);

    /// <summary>Share of a panel's shine taken away when its side has nothing left (scratched paint is matt).</summary>
    public const float MaxDulling = 0.8f;

    /// <summary>The body shell darkens by this share of its own loss: it spans every side, so it shows the least.</summary>
    public const float BodyShare = 0.5f;

    /// <summary>Lost share of the front at which the bonnet starts to smoke.</summary>
    public const float SmokeAt = 0.75f;

    /// <summary>Each side's pieces, by the names the car builder gives them: front, back, right, left, body.</summary>
    private static readonly string[][] SidePieces =
    {
        new[] { "Hood", "Bumper_Front" },
        new[] { "Trunk", "Bumper_Rear", "Body_Cargo" },
        new[] { "Door_Right" },
        new[] { "Door_Left" },
        new[] { "Body" },
    };

    public VehicleHealth? health;
    public ParticleEffect? bonnetSmoke;

    private readonly List<(int Side, Material Material, Color Color, float Shine)> _panels = new();
    private readonly float[] _shown = new float[5];

    protected override void Start()
    {
        health ??= GetComponent<VehicleHealth>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            for (int side = 0; side < SidePieces.Length; side++)
            {
                if (Array.IndexOf(SidePieces[side], r.SceneObject.Name) >= 0)
                {
                    _panels.Add((side, r.Material, r.Material.Color, r.Material.Shininess));
                }
            }
        }
        Array.Fill(_shown, 0f);
    }

    /// <summary>
    /// How worn a side looks for its lost share: the first hits show the most (a quarter gone already looks
    /// half worn), as the first scrape on clean paint does.
    /// </summary>
    public static float Wear(float lost) => MathF.Sqrt(MathX.Clamp01(lost));

    /// <summary>The lost share of each side now: 0 whole, 1 nothing left.</summary>
    public static float Lost(float now, float total) => total > 0f && !float.IsNaN(now) ? MathX.Clamp01(1f - now / total) : 0f;

    protected override void LateUpdate()
    {
        var h = health;
        if (h == null || h.vehicleHealthTotal.frontSide <= 0f)
        {
            return;
        }
        var now = h.vehicle_Health;
        var total = h.vehicleHealthTotal;
        Span<float> lost = stackalloc float[5];
        lost[0] = Lost(now.frontSide, total.frontSide);
        lost[1] = Lost(now.backSide, total.backSide);
        lost[2] = Lost(now.rightSide, total.rightSide);
        lost[3] = Lost(now.leftSide, total.leftSide);
        lost[4] = Lost(now.body, total.body) * BodyShare;
        bool changed = false;
        for (int i = 0; i < 5; i++)
        {
            // a repair gives the paint back too
            if (lost[i] != _shown[i])
            {
                _shown[i] = lost[i];
                changed = true;
            }
        }
        if (changed)
        {
            foreach (var (side, material, color, shine) in _panels)
            {
                float w = Wear(_shown[side]);
                float k = 1f - MaxDarkening * w;
                material.Color = new Color(color.R * k * Lerp(1f, Dirt.R, w), color.G * k * Lerp(1f, Dirt.G, w), color.B * k * Lerp(1f, Dirt.B, w), color.A);
                material.Shininess = shine * (1f - MaxDulling * Wear(_shown[side]));
            }
        }
        if (bonnetSmoke != null)
        {
            bool smoke = lost[0] >= SmokeAt && !h.isVehicleDown;
            if (smoke && !bonnetSmoke.IsPlaying)
            {
                bonnetSmoke.Play();
            }
            else if (!smoke && bonnetSmoke.IsPlaying)
            {
                bonnetSmoke.Stop();
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
