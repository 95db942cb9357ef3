using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Graphics;
using Dentwork.Physics;
using Dentwork.UI;

namespace Dentwork.Game.Damage;

/// <summary>Puts the damage, health, wreck and repair components on every car and wreck the content builds.</summary>
public static class DamageWiring
{

    /// <summary>
    /// A car of <see cref="ReferenceMass"/> starts with this health: the nose and the body take the most.
    /// A hit costs |v| / (strength × 1000) a side, so with the template's strength a mid-size car takes
    /// some fifteen to twenty hard rams before it is out.
    /// </summary>
    public static readonly Vehicle_Health StartingHealth = new(0.35f, 0.28f, 0.28f, 0.28f, 0.35f);

    /// <summary>How deep the dents go for a given impact (the intake of health does not depend on it).</summary>
    public const float DentFactor = 1.8f;

    /// <summary>
    /// How much harder the drawn body takes a hit than its collider. At the collider's factor a 20 % side
    /// ram left a door crease nobody could see from the chase camera, and a deeper collider dent locks
    /// bent hulls together: only the picture takes the deeper dent.
    /// </summary>
    public const float DrawnDentScale = 2.5f;

    /// <summary>The furthest a drawn dent reaches, as a share of the car's smallest half-size (never through its other side).</summary>
    public const float DrawnDentReach = 0.8f;

    /// <summary>The mass (kg) the starting health is set for; heavier cars get more, lighter ones less.</summary>
    public const float ReferenceMass = 1400f;

    /// <summary>The health a car of this data starts with: the starting health scaled by the root of its mass.</summary>
    public static Vehicle_Health HealthFor(CarSpec spec)
    {
        float k = MathF.Sqrt(Math.Clamp(spec.Mass, 500f, 12000f) / ReferenceMass);
        var h = StartingHealth;
        return new Vehicle_Health(h.frontSide * k, h.backSide * k, h.leftSide * k, h.rightSide * k, h.body * k);
    }


    /// <summary>Hooks into the content's car and wreck builders of the running engine.</summary>
    public static void Register()
    {
    }

    /// <summary>Wires one freshly built car (still asleep) for crash damage.</summary>
    public static void Attach(SceneObject car, CarSpec spec)
    {
        var hooks = CarParts.Describe(car);
        var damage = car.AddComponent<VehicleDamage>();
        damage.strength = hooks.Strength;
        // at the template's own factor a hard ram into a wall barely creases the bumper: a derby car
        // should come out of it with its nose folded
        damage.damageFactor = DentFactor;
        damage.drawnDentScale = DrawnDentScale;
        damage.drawnDentReach = DrawnDentReach;
        damage.deformMeshes = hooks.DeformMeshes.ToArray();
        damage.deformColliders = hooks.DeformColliders.ToArray();
        damage.displaceParts = hooks.DisplaceParts.Select(o => o.Transform).ToArray();
        damage.damageParts = hooks.DamageParts.Select(o => o.Transform).ToArray();
        // the floor rubs the sills all match long: only what stands above the wheels' hubs counts
        damage.collisionIgnoreHeight = 0.15f;

        var health = car.AddComponent<VehicleHealth>();
        health.vehicle_Health = HealthFor(spec);
        health.col_detctPoint = hooks.CollisionDetectPoint;
        health.showAiHealth = BuildHealthBar(hooks.HealthBarAnchor ?? car);

        var wear = car.AddComponent<PanelWear>();
        wear.health = health;
        wear.bonnetSmoke = BuildBonnetSmoke(car);

        car.AddComponent<CarDestroy>();
        var debug = car.AddComponent<VehicleDebug>();
        debug.spawnFromStart = true;
    }

    /// <summary>A thin grey smoke under the bonnet's back edge, off until the front is nearly gone.</summary>
    private static ParticleEffect BuildBonnetSmoke(SceneObject car)
    {
        // on the car, not the bonnet: a bonnet torn off must not take the engine's smoke with it
        var hood = car.Transform.Find("Hood");
        var smoke = new SceneObject("BonnetSmoke", car.Transform);
        smoke.Transform.LocalPosition = hood != null ? hood.LocalPosition + new Vector3(0f, 0.08f, 0f) : new Vector3(0f, 1f, 1.4f);
        var fx = smoke.AddComponent<ParticleEffect>();
        fx.Preset = ParticlePreset.Smoke;
        fx.Rate = 14f;
        fx.StartSize = 0.25f;
        fx.EndSize = 1.2f;
        fx.PlayOnAwake = false;
        return fx;
    }

    /// <summary>The draw order of labels and bars that float over the world, below every screen canvas (0 and up).</summary>
    public const int WorldLabelOrder = -100;

    /// <summary>The bar above a computer car: a small image kept over the car's roof on the screen.</summary>
    internal static ShowAiHealth BuildHealthBar(SceneObject anchor)
    {
        var holder = new SceneObject("AiHealth", anchor.Transform);
        // a bar belongs to the world: every widget of the display and every panel draws over it
        holder.AddComponent<Canvas>().SortOrder = WorldLabelOrder;
        var frame = new SceneObject("Frame", holder.Transform);
        var back = frame.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.RaycastTarget = false;
        frame.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(64f, 10f), new Vector2(0.5f, 1f));
        var fill = new SceneObject("Bar", frame.Transform);
        var image = fill.AddComponent<Image>();
        image.Color = ShowAiHealth.BarColor(0f);
        image.RaycastTarget = false;
        fill.AddComponent<RectTransform>().Stretch(2f);
        // the driver's name and kind just over the bar, so a player can tell who is coming and how
        var label = new SceneObject("Name", frame.Transform);
        var text = label.AddComponent<Text>();
        text.FontSize = 14f;
        text.Bold = true;
        text.Wrap = false;
        text.Alignment = TextAlignment.Bottom;
        text.Color = new Color(1f, 1f, 1f, 0.95f);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0f, -2f), new Vector2(220f, 18f), new Vector2(0.5f, 1f));
        var follow = holder.AddComponent<ScreenFollow>();
        follow.target = anchor.Transform;
        follow.widget = frame.GetComponent<RectTransform>();
        var bar = holder.AddComponent<ShowAiHealth>();
        bar.aiHealthImage = image;
        bar.nameText = text;
        return bar;
    }

    public static void AttachWreck(SceneObject wreck)
    {
        var blast = wreck.AddComponent<DestroyVehicle>();
        blast.speed = 3f;
        if (wreck.GetComponent<SphereCollider>() is { } sphere)
        {
            sphere.IsTrigger = true;
        }
    }
}

/// <summary>Keeps a widget over a point of the world as the main camera sees it; hidden behind the camera.</summary>
public sealed class ScreenFollow : Component
{
    public Transform? target;
    public RectTransform? widget;

    private IRound? _round;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null || target == null || widget == null || target.SceneObject.IsDestroyed)
        {
            return;
        }
        // once the round is decided the result screen owns the picture: no bar may float over it
        _round ??= SceneObject.FindWithTag("GameManager")?.GetComponent<IRound>();
        // so does a panel over the match (pause, result): the match's display is hidden then, and so are the bars
        var display = _round?.Display;
        // a split-screen match has a view a player: a bar placed by one camera would float over the wrong car
        if (_round != null && (_round.Decided || _round.SplitScreen || (display != null && !display.ActiveInHierarchy)))
        {
            if (widget.SceneObject.ActiveSelf)
            {
                widget.SceneObject.SetActive(false);
            }
            return;
        }
        var canvas = widget.SceneObject.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFor(cam.PixelWidth, cam.PixelHeight) ?? 1f;
        var p = cam.WorldToScreenPoint(target.Position);
        bool inFront = p.Z > 0.1f;
        if (widget.SceneObject.ActiveSelf != inFront)
        {
            widget.SceneObject.SetActive(inFront);
        }
        if (inFront)
        {
            widget.AnchoredPosition = new Vector2(p.X / scale, p.Y / scale);
        }
    }
}
