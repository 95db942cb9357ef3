using System.Globalization;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.IO;

namespace Dentwork.Game.Props;

/// <summary>
/// A light that shines with range 15 from its start until its time has run down to 0.1 s, then goes dark.
/// With reduced motion it stays dark: a flash is what that setting asks to be spared.
/// </summary>
public sealed class light_delete : Component
{
    public const float Range = 15f;

    public float timeout = 0.5f;
    public Light? Light;

    protected override void Update()
    {
        if (Light == null)
        {
            return;
        }
        if (timeout > 0.1f)
        {
            timeout -= Time.DeltaTime;
            Light.Range = Motion.Reduced ? 0f : Range;
        }
        else
        {
            Light.Range = 0f;
        }
    }
}

/// <summary>
/// A developer's camera tool: K (or <see cref="TakeHiResShot"/>) saves the camera's picture at six times the
/// window's size in the data folder, named by the time. A size past what the renderer can draw is cut down
/// to its limit, with a log line.
/// </summary>
public sealed class screenshots_ : Component
{
    public const int Factor = 6;
    public const Key ShotKey = Key.K;

    public int resWidth;
    public int resHeight;
    public bool takescreenshot;
    public bool takeHiResShot;

    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    /// <summary>The last picture asked for (for the tests and the log).</summary>
    public string? LastPath { get; private set; }

    protected override void Awake()
    {
        resWidth = Factor * Screen.Width;
        resHeight = Factor * Screen.Height;
    }

    public static string ScreenShotName(int width, int height) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/screen_{1}x{2}_{3}.png", DataFolder.Path, width, height,
            DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));

    public void TakeHiResShot() => takeHiResShot = true;

    protected override void LateUpdate()
    {
        bool key = Input.GetKeyDown(ShotKey);
        bool wanted = takeHiResShot || key || takescreenshot;
        takeHiResShot |= key;
        if (!wanted)
        {
            return;
        }
        takescreenshot = false;
        var cam = GetComponent<Camera>() ?? Camera.Main;
        if (cam == null)
        {
            Log.Warning("screenshot: no camera to take it with");
            takeHiResShot = false;
            return;
        }
        var (w, h) = Fit(resWidth, resHeight, GraphicsWorld.Current.MaxTextureSize);
        string path = Unique(ScreenShotName(w, h));
        LastPath = path;
        Screen.CaptureCamera(cam, path, w, h, ok =>
        {
            if (ok)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Took screenshot to: {0}", path));
            }
            else
            {
                Log.Error($"screenshot: {path} could not be written; nothing saved");
            }
        });
        takeHiResShot = false;
    }

    /// <summary>The size cut down, keeping its shape, so that neither side passes the limit.</summary>
    public static (int Width, int Height) Fit(int width, int height, int limit)
    {
        if (width <= limit && height <= limit)
        {
            return (width, height);
        }
        float f = MathF.Min((float)limit / width, (float)limit / height);
        int w = Math.Clamp((int)(width * f), 1, limit);
        int h = Math.Clamp((int)(height * f), 1, limit);
        Log.Warning($"screenshot: {width} x {height} is past the renderer's limit of {limit} a side; taking {w} x {h}");
        return (w, h);
    }

    // two pictures in the same second must not overwrite each other
    private string Unique(string path)
    {
        string stem = path[..^4];
        string candidate = path;
        for (int n = 2; _asked.Contains(candidate) || File.Exists(candidate); n++)
        {
            candidate = string.Create(CultureInfo.InvariantCulture, $"{stem}_{n}.png");
        }
        _asked.Add(candidate);
        return candidate;
    }
}

/// <summary>A developer's tool that holds the game's time scale at <see cref="time"/>, pause or not.</summary>
public sealed class testTime : Component
{
    public float time = 1f;

    protected override void Update() => Time.Scale = time;
}
