using System.Globalization;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Inputs;
using Dentwork.Graphics;
using Dentwork.Vehicles;
using Raylib_cs;
using Camera = Dentwork.Graphics.Camera;
using Color = Raylib_cs.Color;

namespace Dentwork.Desktop;

/// <summary>
/// Watching a replay in the window: the replay plays the recorded input into the engine, so these keys are
/// read from the window itself and never reach the game. Space or P pauses, 1, 2 and 3 play at a quarter,
/// normal and four times speed, C or Tab puts the chase camera on the next car, V lets a director cut to
/// the hardest crashes, F frees the camera (W A S D, Q and E to fly, the right mouse button to look, the
/// wheel for the field of view), H hides the display, K saves a photo into the data folder. Speed changes
/// how many of the recorded frames run between two pictures, never the length of a frame, so the match
/// stays the one that was recorded.
/// </summary>
internal sealed class ReplayControls
{
    private static readonly float[] Speeds = { 0.25f, 1f, 4f };

    // the director: a crash is a sudden loss of speed; a shot lasts at least this long
    private const float ShotSeconds = 3f;
    private const float CrashSpeedDrop = 6f;

    private const float FlySpeed = 12f;
    private const float LookDegreesPerPixel = 0.2f;

    private readonly Dictionary<VehicleRoot, float> _lastSpeed = new();
    private int _speed = 1;
    private double _owed;
    private int _car = -1;
    private double _shotStarted = -99.0;
    private float _yaw;
    private float _pitch;
    private string? _photo;
    private readonly IInputSource _source;
    private readonly InputState _now = new();
    private readonly InputState _before = new();
    private double _viewerTime;
    private bool _backHeld;

    /// <param name="source">The window's own devices, or a script of the viewer's keys (for tests).</param>
    public ReplayControls(IInputSource source) => _source = source;

    private bool Pressed(Key k) => _now.Keys[(int)k] && !_before.Keys[(int)k];

    private bool Held(Key k) => _now.Keys[(int)k];

    public bool Paused { get; private set; }

    /// <summary>The replay has played to its end.</summary>
    public bool Ended { get; set; }

    public bool Director { get; private set; }

    public bool FreeCamera { get; private set; }

    public bool HideDisplay { get; private set; }

    public float Speed => Speeds[_speed];

    /// <summary>The replay's clock to reach before it shows at its pace: until then it runs ahead undrawn.</summary>
    public double? SeekTo { get; set; }

    /// <summary>Escape, Backspace or the pad's B: the viewer is left (back to the game, or out).</summary>
    public bool BackRequested { get; private set; }

    // seconds of the match run a picture while seeking: quick, and still a picture now and then to show it works
    private const double SeekSecondsPerPicture = 0.5;

    /// <summary>
    /// Seconds of the match owed to the viewer before the next picture: real time times the speed, and
    /// what the last picture left over. The host runs the recorded frames that fit and hands back the rest
    /// with <see cref="Leftover"/>; a match recorded at 15 frames a second then plays at its own pace.
    /// </summary>
    public double TimeToPlay(double gameTime, float realSeconds)
    {
        // the viewer's keys, on the viewer's own clock: the replay's clock may stand still
        _before.CopyFrom(_now);
        _now.MouseDelta = System.Numerics.Vector2.Zero;
        _now.Scroll = 0f;
        _source.Sample(_now, _viewerTime);
        _viewerTime += realSeconds;
        // back on letting go, not on the press: the game underneath goes on from the next frame and must not
        // read the same key as its own back key
        bool back = Held(Key.Escape) || Held(Key.Backspace) || _now.PadButtons[(int)PadButton.East];
        if (back)
        {
            _backHeld = true;
        }
        else if (_backHeld)
        {
            BackRequested = true;
        }
        if (SeekTo is double target)
        {
            if (gameTime + 1e-6 < target && !Ended)
            {
                return Math.Min(SeekSecondsPerPicture, target - gameTime + 1e-4);
            }
            SeekTo = null;
            _owed = 0.0;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"replay: reached {gameTime:0.00} s of the replay's clock"));
        }
        if (Pressed(Key.Space) || Pressed(Key.P))
        {
            Paused = !Paused;
        }
        for (int i = 0; i < Speeds.Length; i++)
        {
            if (Pressed(Key.Alpha1 + i))
            {
                _speed = i;
                _owed = 0.0;
            }
        }
        if (Pressed(Key.C) || Pressed(Key.Tab))
        {
            Director = false;
            Follow(_car + 1);
        }
        if (Pressed(Key.V))
        {
            Director = !Director;
        }
        if (Pressed(Key.F))
        {
            SetFree(!FreeCamera);
        }
        if (Pressed(Key.H))
        {
            HideDisplay = !HideDisplay;
        }
        if (Pressed(Key.K))
        {
            _photo = PhotoPath();
        }
        if (FreeCamera)
        {
            Fly(realSeconds);
        }
        if (Director && !FreeCamera)
        {
            Direct(gameTime);
        }
        if (Paused)
        {
            return 0.0;
        }
        return _owed + realSeconds * Speed;
    }

    /// <summary>What the host could not play of <see cref="TimeToPlay"/> (less than one frame).</summary>
    public double Leftover
    {
        set => _owed = Math.Clamp(value, 0.0, 1.0);
    }

    /// <summary>A photo asked for this picture: where to save it (the banner and the display stay out of it).</summary>
    public string? TakePhotoRequest()
    {
        var p = _photo;
        _photo = null;
        return p;
    }

    public bool PhotoPending => _photo != null;

    private static string PhotoPath()
    {
        string folder = System.IO.Path.Combine(Dentwork.IO.DataFolder.Path, "screenshots");
        Directory.CreateDirectory(folder);
        return System.IO.Path.Combine(folder, "photo_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss-fff", CultureInfo.InvariantCulture) + ".png");
    }

    private void Follow(int index)
    {
        var chase = SceneObject.FindObjectOfType<ChaseCamera>();
        var cars = SceneObject.FindObjectsOfType<VehicleRoot>();
        if (chase == null || cars.Count == 0)
        {
            return;
        }
        _car = ((index % cars.Count) + cars.Count) % cars.Count;
        chase.target = cars[_car].Transform;
    }

    /// <summary>Cuts to the car that just lost the most speed, once the shot before has had its time.</summary>
    private void Direct(double gameTime)
    {
        var cars = SceneObject.FindObjectsOfType<VehicleRoot>();
        int best = -1;
        float bestDrop = CrashSpeedDrop;
        for (int i = 0; i < cars.Count; i++)
        {
            float speed = cars[i].speed;
            if (_lastSpeed.TryGetValue(cars[i], out float before) && before - speed > bestDrop)
            {
                bestDrop = before - speed;
                best = i;
            }
            _lastSpeed[cars[i]] = speed;
        }
        if (best >= 0 && best != _car && gameTime - _shotStarted >= ShotSeconds)
        {
            _shotStarted = gameTime;
            Follow(best);
        }
    }

    private void SetFree(bool free)
    {
        FreeCamera = free;
        var chase = SceneObject.FindObjectOfType<ChaseCamera>();
        if (chase != null)
        {
            chase.Enabled = !free;
        }
        var cam = Camera.Main;
        if (free && cam != null)
        {
            var f = cam.Transform.Forward;
            _yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
            _pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * MathX.Rad2Deg;
        }
    }

    /// <summary>The free camera moves in real time, so it flies while the replay is paused too.</summary>
    private void Fly(float seconds)
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            return;
        }
        if (_now.MouseButtons[1])
        {
            var d = _now.MouseDelta;
            _yaw += d.X * LookDegreesPerPixel;
            _pitch = Math.Clamp(_pitch + d.Y * LookDegreesPerPixel, -85f, 85f);
        }
        var t = cam.Transform;
        t.Rotation = MathX.Euler(_pitch, _yaw, 0f);
        var move = System.Numerics.Vector3.Zero;
        if (Held(Key.W)) { move += t.Forward; }
        if (Held(Key.S)) { move -= t.Forward; }
        if (Held(Key.D)) { move += t.Right; }
        if (Held(Key.A)) { move -= t.Right; }
        if (Held(Key.E)) { move += System.Numerics.Vector3.UnitY; }
        if (Held(Key.Q)) { move -= System.Numerics.Vector3.UnitY; }
        float boost = Held(Key.LeftShift) ? 3f : 1f;
        t.Position += move * FlySpeed * boost * MathF.Min(seconds, 0.1f);
        float wheel = _now.Scroll;
        if (wheel != 0f)
        {
            cam.FieldOfView = Math.Clamp(cam.FieldOfView - wheel * 4f, 15f, 100f);
        }
    }

    public void Draw(UiRenderer ui, double gameTime, int screenWidth)
    {
        var font = ui.FontAt(18);
        string speed = Speed.ToString("0.##", CultureInfo.InvariantCulture);
        var t = TimeSpan.FromSeconds(gameTime);
        string mode = FreeCamera ? "  FREE CAMERA" : Director ? "  DIRECTOR" : "";
        string state = Ended ? "  END" : SeekTo != null ? "  SEEKING" : Paused ? "  PAUSED" : "";
        string text = string.Create(CultureInfo.InvariantCulture,
            $"REPLAY  x{speed}{state}{mode}  {(int)t.TotalMinutes}:{t.Seconds:00}.{t.Milliseconds / 100}    Space pause  1 2 3 speed  C car  V director  F free  H hide  K photo  Esc back");
        var size = Raylib.MeasureTextEx(font, text, 18, 0);
        int x = (int)((screenWidth - size.X) / 2f);
        Raylib.DrawRectangleRounded(new Rectangle(x - 14, 88, size.X + 28, 34), 0.4f, 6, new Color(10, 14, 22, 200));
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(x, 96), 18, 0, new Color(255, 196, 40, 255));
    }
}
