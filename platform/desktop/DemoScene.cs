/*
 * Turns command-line options into window settings, builds a fixed scene in code and runs it in a
 * window. Run drives it: it parses the options, creates the engine, calls Build, then passes the
 * engine to WindowHost.Run. Build uses Add for the solid shapes and BuildWidgets for the
 * interface, which in turn goes through Widget. After a successful screenshot run, ReportPixels
 * reloads the saved picture and has Spread measure two rectangles whose positions match this
 * layout, so moving the panel or the title means revisiting those numbers.
 */
using System.Globalization;
using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.UI;
using Raylib_cs;
using Color = Dentwork.Graphics.Color;
using Image = Dentwork.UI.Image;
using Transform = Dentwork.Core.Transform;
using Material = Dentwork.Graphics.Material;

namespace Dentwork.Desktop;

/// <summary>
/// A small lit scene for trying the window by hand and for the end-to-end test: a floor, coloured boxes,
/// a sphere, a point light, sparks and smoke, a panel with text, a health bar and a button.
/// </summary>
public static class DemoScene
{
    /// <summary>Builds the scene into the engine's active scene.</summary>
    public static void Build(Engine engine)
    {
        // Must come first: the scene objects below are constructed without being handed an engine,
        // so they depend on the current one.
        engine.MakeCurrent();
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        camObj.Transform.Position = new Vector3(-6f, 5f, -9f);
        // Aimed after the position is set, since the direction is worked out from where the camera
        // stands.
        camObj.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        camObj.AddComponent<AudioListener>();

        var sun = new SceneObject("Directional light");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Shadows = LightShadows.Soft;
        sun.Transform.Rotation = MathX.Euler(42f, 150f, 0f);

        Add("Floor", Primitives.Plane(40f, 4), new Color(0.55f, 0.56f, 0.52f), Vector3.Zero, shininess: 0.05f);
        // Each box's y is half its height (1.2 gives 0.6, 2 gives 1, 0.6 gives 0.3), so a mesh
        // centred on its origin rests on the floor at y 0. Change a height and its y together.
        Add("Red box", Primitives.Box(new Vector3(1.6f, 1.2f, 3.2f)), new Color(0.85f, 0.15f, 0.12f), new Vector3(-2.2f, 0.6f, 0.5f), 0.6f, yaw: 20f);
        Add("Blue box", Primitives.Box(new Vector3(1.2f, 2f, 1.2f)), new Color(0.15f, 0.35f, 0.85f), new Vector3(1.8f, 1f, 1.5f), 0.4f);
        Add("Yellow box", Primitives.Box(new Vector3(3f, 0.6f, 1f)), new Color(0.95f, 0.8f, 0.1f), new Vector3(2f, 0.3f, -2.5f), 0.3f, yaw: -35f);
        Add("Ball", Primitives.Sphere(0.9f), new Color(0.2f, 0.75f, 0.3f), new Vector3(-0.2f, 0.9f, -1.5f), 0.8f);
        var lamp = Add("Lamp", Primitives.Sphere(0.15f, 12, 8), new Color(1f, 0.6f, 0.2f), new Vector3(0.5f, 2.5f, 3.5f), 0f);
        // Add gives each object its own material, so this glow stays on the lamp. The renderer is
        // known to exist because Add attached it.
        lamp.GetComponent<MeshRenderer>()!.Material.Emission = new Color(1f, 0.55f, 0.15f);
        // The point light added below shares this object and so sits inside the sphere, which is
        // therefore kept out of the shadow casters.
        lamp.GetComponent<MeshRenderer>()!.CastShadows = false;
        var point = lamp.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Color = new Color(1f, 0.55f, 0.2f);
        point.Intensity = 2f;
        point.Range = 7f;

        var sparks = new SceneObject("Sparks").At(new Vector3(-1.2f, 1.2f, -0.6f));
        sparks.Transform.Rotation = MathX.Euler(-60f, 0f, 0f);
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.Preset = ParticlePreset.Sparks;
        fx.Duration = 0f;
        fx.Rate = 120f;
        fx.Play();
        // Stands on top of the blue box: the same x and z, and y 2 from that box's centre at 1
        // plus half its height of 2.
        var smoke = new SceneObject("Smoke").At(new Vector3(1.8f, 2f, 1.5f));
        var sfx = smoke.AddComponent<ParticleEffect>();
        sfx.Preset = ParticlePreset.Smoke;
        sfx.Play();

        BuildWidgets();
    }

    /// <summary>
    /// Returns the object so the caller can add to it, as the lamp does with its light. Yaw turns
    /// the shape about the vertical axis only.
    /// </summary>
    private static SceneObject Add(string name, Graphics.Mesh mesh, Color color, Vector3 at, float shininess, float yaw = 0f)
    {
        var o = new SceneObject(name).At(at, MathX.Euler(0f, yaw, 0f));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, name) { Shininess = shininess };
        return o;
    }

    private static void BuildWidgets()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        var panel = Widget<Image>("Panel", canvasObj.Transform, new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(420f, 150f), new Vector2(0f, 0f));
        panel.Color = new Color(0.05f, 0.07f, 0.1f, 0.78f);
        panel.CornerRadius = 10f;
        var title = Widget<Text>("Title", panel.Transform, new Vector2(0f, 0f), new Vector2(18f, 12f), new Vector2(384f, 40f), new Vector2(0f, 0f));
        title.Value = "Dentwork test scene";
        title.FontSize = 30f;
        title.Bold = true;
        var body = Widget<Text>("Body", panel.Transform, new Vector2(0f, 0f), new Vector2(18f, 56f), new Vector2(384f, 40f), new Vector2(0f, 0f));
        body.Value = "Soft shadows, a point light, sparks and smoke.";
        body.FontSize = 18f;
        body.Color = new Color(0.85f, 0.88f, 0.92f);

        var barBack = Widget<Image>("Health back", panel.Transform, new Vector2(0f, 0f), new Vector2(18f, 104f), new Vector2(384f, 24f), new Vector2(0f, 0f));
        barBack.Color = new Color(0.2f, 0.2f, 0.2f, 0.9f);
        // A child of the grey back with the same size and no offset, so the part left unfilled
        // shows the back behind it.
        var bar = Widget<Image>("Health", barBack.Transform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(384f, 24f), new Vector2(0f, 0f));
        bar.Color = new Color(0.2f, 0.85f, 0.3f);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.68f;
        var label = Widget<Text>("Health label", barBack.Transform, new Vector2(0f, 0f), Vector2.Zero, new Vector2(384f, 24f), Vector2.Zero);
        // Plain text, not computed from FillAmount: the 68% here and the 0.68 above have to be
        // changed together.
        label.Value = "HEALTH 68%";
        label.FontSize = 16f;
        label.Alignment = TextAlignment.Center;
        label.Bold = true;

        var buttonImg = Widget<Image>("Button", canvasObj.Transform, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(220f, 64f), new Vector2(1f, 1f));
        buttonImg.Color = new Color(0.95f, 0.55f, 0.1f);
        buttonImg.CornerRadius = 12f;
        var button = buttonImg.SceneObject.AddComponent<Button>();
        var caption = Widget<Text>("Caption", buttonImg.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Replaces the zero size passed to Widget, so the caption covers the button and its
        // centred text lands in the middle.
        caption.RectTransform.Stretch();
        caption.Value = "REPAIR";
        caption.FontSize = 28f;
        caption.Bold = true;
        caption.Alignment = TextAlignment.Center;
        // Captured by the listener below, so the count outlives this method. The first click fills
        // the bar and shows "HEALTH 100% (1)"; later ones only raise the number and play the
        // sound.
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            bar.FillAmount = 1f;
            label.Value = $"HEALTH 100% ({clicks})";
            AudioSource.PlayClipAtPoint(Synth.Get("click"), Vector3.Zero);
        });

        var dial = Widget<Image>("Boost", canvasObj.Transform, new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(90f, 90f), new Vector2(1f, 0f));
        dial.Color = new Color(0.3f, 0.7f, 1f, 0.9f);
        dial.FillMethod = FillMethod.Radial;
        dial.FillAmount = 0.7f;
    }

    /// <summary>
    /// Places a widget by putting its pivot at the parent's anchor plus pos. The button has anchor
    /// and pivot (1, 1) and pos (-24, -24), so its own far corner sits 24 units in from the
    /// canvas's far corner on both axes. The RectTransform is added and placed before the widget
    /// component, which is returned.
    /// </summary>
    private static T Widget<T>(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
        where T : Widget, new()
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.Place(anchor, pos, size, pivot);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The throwaway entry: <c>--screenshot FILE --frames N --width W --height H --fixed-dt S --overlay --low</c>.
    /// With a screenshot it also prints the spread of pixel values in the 3D area and in the text panel, so
    /// the end-to-end test can tell a drawn picture from an empty one without other tools.
    /// </summary>
    public static int Run(string[] args)
    {
        string? shot = null;
        int frames = 0, width = 1280, height = 720;
        float? fixedDt = null;
        bool overlay = false, low = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // a bad value is a message and exit 2, never an exception
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            // Takes the next argument as the value, moving i past it, and accepts both bounds.
            // "--width 100" fails with the range 320 to 16384 in the message, and the catch below
            // turns that into exit code 2.
            int Whole(int min, int max)
            {
                string? v = Next();
                if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                {
                    throw new FormatException($"{a} wants a whole number from {min} to {max}, not '{v}'");
                }
                return n;
            }
            try
            {
                switch (a)
                {
                    case "--screenshot": shot = Next() ?? throw new FormatException("--screenshot needs a file"); break;
                    case "--frames": frames = Whole(1, int.MaxValue); break;
                    case "--width": width = Whole(320, 16384); break;
                    case "--height": height = Whole(200, 16384); break;
                    case "--fixed-dt":
                        string? v = Next();
                        // The range test is written as a negated "inside" check so that NaN, which
                        // parses as a float, is refused too: its comparisons are false.
                        if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f && dt <= 1f))
                        {
                            throw new FormatException($"--fixed-dt wants seconds a frame above 0 and at most 1, not '{v}'");
                        }
                        fixedDt = dt;
                        break;
                    case "--overlay": overlay = true; break;
                    case "--low": low = true; break;
                    default: Console.Error.WriteLine($"demo: unknown option {a}"); return 2;
                }
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"demo: {e.Message}");
                return 2;
            }
        }
        // Zero can only mean that --frames was absent, since Whole refuses anything below 1. An
        // explicit count is kept.
        if (shot != null && frames == 0)
        {
            frames = 60;
        }
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        if (low)
        {
            Quality.Level = 0;
        }
        Build(engine);
        int code = WindowHost.Run(engine, new WindowOptions { Width = width, Height = height, Frames = frames, ScreenshotPath = shot, FixedFrameTime = fixedDt, ShowOverlay = overlay, Title = "Dentwork demo" });
        // A failing code from the window is returned as it is; only a success can be replaced by
        // the result of the picture check.
        if (code == 0 && shot != null)
        {
            code = ReportPixels(shot, width, height);
        }
        return code;
    }

    /// <summary>Prints the standard deviation of grey values in two areas of a saved picture.</summary>
    public static int ReportPixels(string path, int width, int height)
    {
        if (!File.Exists(path))
        {
            Console.WriteLine($"pixels: no picture at {path}");
            return 1;
        }
        // raylib can read a PNG without a window
        var img = Raylib.LoadImage(path);
        // LoadImage signals failure with an empty image, not an exception.
        if (img.Width == 0)
        {
            Console.WriteLine($"pixels: {path} does not load");
            return 1;
        }
        // Picture pixels per window unit: a 2560-wide picture of a 1280-wide window gives 2, so
        // the left edge at 300 is read at 600.
        float sx = img.Width / (float)width, sy = img.Height / (float)height;
        // At 1280 × 720 this covers x 300 to 1000 and y 260 to 640, clear of the panel (ends at y
        // 174) and the button (starts at x 1036).
        double scene = Spread(img, (int)(300 * sx), (int)(260 * sy), (int)(700 * sx), (int)(380 * sy));
        // Lies over the title, which starts at (42, 36): the panel's offset of 24 plus the title's
        // own (18, 12).
        double text = Spread(img, (int)(40 * sx), (int)(34 * sy), (int)(380 * sx), (int)(36 * sy));
        // Only after both measurements, which read its pixels; this is native memory that the
        // garbage collector does not free.
        Raylib.UnloadImage(img);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pixels: 3d area spread {scene:0.0}, text area spread {text:0.0}"));
        // The spreads do not affect the code: a flat picture also returns 0, and whoever reads the
        // printed line has to judge the numbers.
        return 0;
    }

    /// <summary>
    /// Samples every second pixel each way, about a quarter of the area, and clips at the right and
    /// bottom edges. The two running sums give the deviation in one pass: half the samples at grey
    /// 0 and half at 100 have mean 50 and mean square 5000, so the result is the root of 2500,
    /// which is 50.
    /// </summary>
    private static double Spread(Raylib_cs.Image img, int x0, int y0, int w, int h)
    {
        double sum = 0, sum2 = 0;
        int n = 0;
        for (int y = y0; y < y0 + h && y < img.Height; y += 2)
        {
            for (int x = x0; x < x0 + w && x < img.Width; x += 2)
            {
                var c = Raylib.GetImageColor(img, x, y);
                double g = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                sum += g;
                sum2 += g * g;
                n++;
            }
        }
        // A rectangle wholly past the edge yields no samples; returning 0 avoids dividing by zero
        // and reads the same as a flat area.
        if (n == 0)
        {
            return 0;
        }
        double mean = sum / n;
        // Rounding can push the difference slightly below zero on a flat area, and the root would
        // then be NaN.
        return Math.Sqrt(Math.Max(0, sum2 / n - mean * mean));
    }
}
