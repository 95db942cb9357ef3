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
    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>Every car's health before the match set-up scales it: the nose and the body take the most.</summary>
    public static readonly Vehicle_Health StartingHealth = new(0.25f, 0.2f, 0.2f, 0.2f, 0.25f);

    /// <summary>Hooks into the content's car and wreck builders (once per process).</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }
            _registered = true;
        }
        ContentRegistry.CarDecorators.Add((car, _) => Attach(car));
        ContentRegistry.WreckDecorators.Add(AttachWreck);
    }

    /// <summary>Wires one freshly built car (still asleep) for crash damage.</summary>
    public static void Attach(SceneObject car)
    {
        var hooks = CarParts.Describe(car);
        var damage = car.AddComponent<VehicleDamage>();
        damage.strength = hooks.Strength;
        damage.deformMeshes = hooks.DeformMeshes.ToArray();
        damage.deformColliders = hooks.DeformColliders.ToArray();
        damage.displaceParts = hooks.DisplaceParts.Select(o => o.Transform).ToArray();
        damage.damageParts = hooks.DamageParts.Select(o => o.Transform).ToArray();
        // the floor rubs the sills all match long: only what stands above the wheels' hubs counts
        damage.collisionIgnoreHeight = 0.15f;

        var health = car.AddComponent<VehicleHealth>();
        // a hit costs |v| / (strength × 1000) a side: a few hard hits take a car out
        health.vehicle_Health = StartingHealth;
        health.col_detctPoint = hooks.CollisionDetectPoint;
        health.showAiHealth = BuildHealthBar(hooks.HealthBarAnchor ?? car);

        car.AddComponent<CarDestroy>();
        var debug = car.AddComponent<VehicleDebug>();
        debug.spawnFromStart = true;
    }

    /// <summary>The bar above a computer car: a small image kept over the car's roof on the screen.</summary>
    private static ShowAiHealth BuildHealthBar(SceneObject anchor)
    {
        var holder = new SceneObject("AiHealth", anchor.Transform);
        holder.AddComponent<Canvas>();
        var frame = new SceneObject("Frame", holder.Transform);
        var back = frame.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.RaycastTarget = false;
        frame.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(64f, 10f), new Vector2(0.5f, 1f));
        var fill = new SceneObject("Bar", frame.Transform);
        var image = fill.AddComponent<Image>();
        image.Color = Color.Green;
        image.RaycastTarget = false;
        fill.AddComponent<RectTransform>().Stretch(2f);
        var follow = holder.AddComponent<ScreenFollow>();
        follow.target = anchor.Transform;
        follow.widget = frame.GetComponent<RectTransform>();
        var bar = holder.AddComponent<ShowAiHealth>();
        bar.aiHealthImage = image;
        return bar;
    }

    private static void AttachWreck(SceneObject wreck)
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

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null || target == null || widget == null || target.SceneObject.IsDestroyed)
        {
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
