using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.UI;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>
/// The speed and boost overlay: speed lines that thicken with the car's speed, a radial blur on the camera
/// while the car boosts, and a ring that closes in while the boost is held. The boost is the car's own
/// (its tank, its grip), however the player asked for it.
/// </summary>
public sealed class MotionBlur_Effect : Component
{
    /// <summary>Miles per hour at which the speed lines are fully opaque.</summary>
    public const float FullOverlaySpeed = 200f;

    /// <summary>Miles per hour per unit of blur, and the most blur the picture ever gets.</summary>
    public const float BlurDivisor = 2000f;
    public const float MaxBlur = 0.12f;

    /// <summary>The boost ring's scale when the boost starts; it shrinks by one a second of boost.</summary>
    public const float RingStartScale = 2.5f;

    public Image?[] images_MBlur = [];
    public VehicleSpawner? vp;
    public MobileInput? mobileInput_;
    public float boostActiveTime;
    public float blurIntensity;
    public RadialBlur? blur_;

    protected override void Start()
    {
        var parent = Transform.Parent?.SceneObject;
        vp ??= parent?.GetComponent<VehicleSpawner>() ?? SceneObject.FindObjectOfType<VehicleSpawner>();
        mobileInput_ ??= parent?.GetComponent<MobileInput>() ?? SceneObject.FindObjectOfType<MobileInput>();
        if (blur_ == null && Camera.Main is { } cam)
        {
            blur_ = cam.GetComponent<RadialBlur>() ?? cam.SceneObject.AddComponent<RadialBlur>();
        }
        if (vp == null)
        {
            Log.Warning("speed overlay: no vehicle spawner in the scene; the overlay stays clear");
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float speed = vp?.currentSpeed ?? 0f;
        if (images_MBlur.Length > 0 && images_MBlur[0] is { } lines)
        {
            lines.Color = new Color(1f, 1f, 1f, Math.Clamp(speed / FullOverlaySpeed, 0f, 1f));
        }
        if (Boosting())
        {
            if (boostActiveTime < 1f)
            {
                boostActiveTime += dt;
            }
            blurIntensity = speed / BlurDivisor;
            SetBlur(Math.Clamp(blurIntensity, 0f, MaxBlur));
        }
        else if (boostActiveTime >= 0f)
        {
            boostActiveTime -= dt;
            SetBlur(0f);
        }
        if (boostActiveTime > 0f && images_MBlur.Length > 1 && images_MBlur[1] is { } ring)
        {
            float s = RingStartScale - boostActiveTime;
            ring.Transform.LocalScale = new Vector3(s, s, s);
        }
    }

    // the car's boost when there is a car, else the button (the design also had a key of its own: gone)
    private bool Boosting()
    {
        var car = vp?.vp;
        if (car != null && !car.IsDestroyed)
        {
            return car.boosting;
        }
        return mobileInput_?.boost ?? false;
    }

    private void SetBlur(float intensity)
    {
        if (blur_ != null)
        {
            blur_.Intensity = intensity;
        }
    }
}

/// <summary>Puts the speed and boost overlay into a match: the images on the display, the blur on the camera.</summary>
public static class ScreenEffects
{
    /// <summary>The images go on the display now; the spawner and the camera's blur are found when it starts.</summary>
    public static MotionBlur_Effect AddToMatch(Transform hud, MobileInput? input)
    {
        var lines = Overlay(hud, "SpeedLines", SpeedLines(), 1f, 0f);
        var ring = Overlay(hud, "BoostRing", BoostRing(), MotionBlur_Effect.RingStartScale, 1f);
        var fx = new SceneObject("MotionBlur").AddComponent<MotionBlur_Effect>();
        fx.images_MBlur = [lines, ring];
        fx.mobileInput_ = input;
        return fx;
    }

    private static Image Overlay(Transform hud, string name, Texture sprite, float scale, float alpha)
    {
        var o = new SceneObject(name, hud);
        var rect = o.AddComponent<RectTransform>();
        rect.Stretch();
        // scaled about the middle of the screen
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // under every other part of the display
        o.Transform.SetAsFirstSibling();
        o.Transform.LocalScale = new Vector3(scale, scale, scale);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        img.Color = new Color(1f, 1f, 1f, alpha);
        return img;
    }

    /// <summary>White streaks round the edges of the picture, clear in the middle.</summary>
    internal static Texture SpeedLines()
    {
        const int w = 320, h = 180;
        var t = new Texture(w, h, "speed lines");
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2f - 1f;
                float dy = (y + 0.5f) / h * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / 1.414f;
                int ray = (int)((MathF.Atan2(dy, dx) + MathF.PI) / (2f * MathF.PI) * 96f);
                // a fixed scatter of rays, some long, some short
                uint hash = (uint)ray * 2654435761u;
                float start = 0.45f + (hash >> 28) / 15f * 0.35f;
                float a = r <= start ? 0f : MathF.Min(1f, (r - start) * 3f) * ((hash >> 24 & 1) == 0 ? 0.55f : 0.25f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>A soft blue rim: scaled up it sits outside the picture, shrinking it closes in.</summary>
    internal static Texture BoostRing()
    {
        const int w = 320, h = 180;
        var t = new Texture(w, h, "boost ring");
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2f - 1f;
                float dy = (y + 0.5f) / h * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / 1.414f;
                float a = Math.Clamp((r - 0.55f) * 2.2f, 0f, 0.6f);
                t.SetPixel(x, y, new Color(0.45f, 0.8f, 1f, a));
            }
        }
        t.MarkChanged();
        return t;
    }
}
