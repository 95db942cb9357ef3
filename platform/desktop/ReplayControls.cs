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
/// normal and four times speed, C or Tab puts the chase camera on the next car (the banner names it), V lets a director cut to
/// the hardest crashes, F frees the camera (W A S D, Q and E to fly, the right mouse button to look, the
/// wheel for the field of view; on a pad the sticks and triggers), B blurs what is out of focus (the depth under the middle of the picture;
/// [ and ] set how much), H hides the display, K saves a photo into the data folder. Left and right
/// (or the pad's shoulder buttons) seek five seconds back and on, Home goes to the start, and the bar in
/// the banner takes a click or a drag. Speed changes how many of the recorded frames run between two
/// pictures, never the length of a frame, so the match stays the one that was recorded; a seek keeps the
/// speed, the pause and the camera.
/// </summary>
internal sealed class ReplayControls
{
    private static readonly float[] Speeds = { 0.25f, 1f, 4f };

    // the director: a crash is a sudden loss of speed; a shot lasts at least this long
    private const float ShotSeconds = 3f;
    private const float CrashSpeedDrop = 6f;

    private const float FlySpeed = 12f;

    /// <summary>What ← and → (and the pad's shoulder buttons) jump, in seconds of the match.</summary>
    public const double SeekStep = 5.0;
    private const float LookDegreesPerPixel = 0.2f;

    private readonly Dictionary<VehicleRoot, float> _lastSpeed = new();
    private int _speed = 1;
    private double _owed;
    private int _car = -1;
    private int _nextCarsOwed;
    private double _shotStarted = -99.0;
    private readonly FreeFlight _flight = new();
    private string? _photo;
    private readonly IInputSource _source;
    private readonly InputState _now = new();
    private readonly InputState _before = new();
    private double _viewerTime;
    private double? _seek;
    private System.Numerics.Vector3? _freePosition;
    private float _freeFov;
    private Rectangle _bar;
    private bool _dragging;
    private double _dragTo;

    /// <summary>The replay's length in seconds, for the seek bar (the host sets it).</summary>
    public double Length { get; set; }

    /// <summary>Where a seek under way is going and how far it has got, for the banner (null when none is).</summary>
    public (double To, double Progress)? Seeking { get; set; }
    private bool _backHeld;

    /// <param name="source">The window's own devices, or a script of the viewer's keys (for tests).</param>
    public ReplayControls(IInputSource source) => _source = source;

    private bool Pressed(Key k) => _now.Keys[(int)k] && !_before.Keys[(int)k];

    private bool Held(Key k) => _now.Keys[(int)k];

    private bool Pressed(PadButton b) => _now.PadButtons[(int)b] && !_before.PadButtons[(int)b];

    /// <summary>A seek the viewer asked for in this frame: the time to go to, in seconds of the match.</summary>
    public double? TakeSeek()
    {
        var s = _seek;
        _seek = null;
        return s;
    }

    public bool Paused { get; private set; }

    /// <summary>The replay has played to its end.</summary>
    public bool Ended { get; set; }

    public bool Director { get; private set; }

    public bool FreeCamera { get; private set; }

    public bool HideDisplay { get; private set; }

    public float Speed => Speeds[_speed];

    /// <summary>Escape, Backspace or the pad's B: the viewer is left (back to the game, or out).</summary>
    public bool BackRequested { get; private set; }

    /// <summary>
    /// Seconds of the match owed to the viewer before the next picture: real time times the speed, and
    /// what the last picture left over. The host runs the recorded frames that fit and hands back the rest
    /// with <see cref="Leftover"/>; a match recorded at 15 frames a second then plays at its own pace.
    /// </summary>
    /// <param name="gameTime">Seconds of the match on screen (or where a seek under way is heading).</param>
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
            _nextCarsOwed++;
        }
        FollowOwed();
        if (Pressed(Key.V))
        {
            Director = !Director;
        }
        ShowView(Pressed(Key.N));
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
        Focus();
        double from = _seek ?? gameTime;
        if (Pressed(Key.LeftArrow) || Pressed(PadButton.LeftShoulder))
        {
            _seek = Math.Max(0.0, from - SeekStep);
        }
        if (Pressed(Key.RightArrow) || Pressed(PadButton.RightShoulder))
        {
            _seek = Length > 0 ? Math.Min(Length, from + SeekStep) : from + SeekStep;
        }
        if (Pressed(Key.Home))
        {
            _seek = 0.0;
        }
        SeekBar();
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

    // which split-screen player's view fills the window: -1 for all of them side by side
    private int _soloView = -1;

    /// <summary>
    /// A split-screen match's replay: N steps through each player's view alone, then all of them again.
    /// Kept here and put on whichever engine shows the replay, so a seek back keeps the view chosen.
    /// </summary>
    private void ShowView(bool next)
    {
        if (Engine.Current?.TryService<SplitViews>() is not { Active: true } views)
        {
            return;
        }
        if (next)
        {
            _soloView = _soloView + 1 >= views.Cameras.Count ? -1 : _soloView + 1;
        }
        views.Solo = _soloView;
    }

    /// <summary>The view shown alone in a split-screen replay, -1 for all.</summary>
    public int SoloView => _soloView;

    /// <summary>
    /// The seek bar: a press on it starts a drag that shows where it would go; letting go seeks there (one
    /// seek, not one for every pixel crossed, since a seek back may re-simulate seconds of the match).
    /// </summary>
    private void SeekBar()
    {
        bool down = _now.MouseButtons[0];
        bool wasDown = _before.MouseButtons[0];
        var p = _now.Pointer;
        var hit = new Rectangle(_bar.X - 6, _bar.Y - 8, _bar.Width + 12, _bar.Height + 16);
        if (down && !wasDown && _bar.Width > 0 && Raylib.CheckCollisionPointRec(p, hit))
        {
            _dragging = true;
        }
        if (_dragging)
        {
            _dragTo = Math.Clamp((p.X - _bar.X) / _bar.Width, 0f, 1f) * Length;
            if (!down)
            {
                _dragging = false;
                _seek = _dragTo;
            }
        }
    }

    /// <summary>
    /// A seek back puts another engine on screen: the viewer's camera choice goes over to it, so the picture
    /// after a seek is framed as the one before.
    /// </summary>
    public void Adopt()
    {
        _lastSpeed.Clear();
        _shotStarted = -99.0;
        if (_car >= 0)
        {
            Follow(_car);
        }
        if (FreeCamera)
        {
            var chase = SceneObject.FindObjectOfType<ChaseCamera>();
            if (chase != null)
            {
                chase.Enabled = false;
            }
            var cam = Camera.Main;
            if (cam != null && _freePosition is { } at)
            {
                cam.Transform.Position = at;
                cam.Transform.Rotation = MathX.Euler(_flight.Pitch, _flight.Yaw, 0f);
                cam.FieldOfView = _freeFov;
            }
        }
        if (FocusBlur && Camera.Main is { } main)
        {
            var dof = main.GetComponent<DepthOfField>() ?? main.SceneObject.AddComponent<DepthOfField>();
            dof.Strength = _focusStrength;
        }
    }

    /// <summary>Time a seek runs undrawn before the window shows its progress again.</summary>
    private const double SeekMillisecondsPerPicture = 80.0;

    /// <summary>
    /// One picture's worth of the replay: the viewer's keys, then a seek's next stretch (undrawn, as fast
    /// as the machine goes) or the recorded frames that fit the viewer's time and speed.
    /// </summary>
    public void Play(ReplayPlayback playback, float realSeconds)
    {
        Length = playback.Length;
        double budget = TimeToPlay(playback.Seeking ? playback.TimeAt(playback.SeekTarget) : playback.Time, realSeconds);
        if (TakeSeek() is double to)
        {
            playback.SeekTo(to);
        }
        if (playback.Seeking)
        {
            playback.Pump(SeekMillisecondsPerPicture);
            budget = 0.0;
        }
        else
        {
            while (!playback.Engine.QuitRequested && !playback.Ended && budget + 1e-6 >= playback.NextFrameSeconds)
            {
                budget -= playback.NextFrameSeconds;
                playback.Step();
            }
        }
        FollowOwed();
        Seeking = playback.Seeking ? (playback.TimeAt(playback.SeekTarget), playback.SeekProgress) : null;
        Leftover = budget;
        Ended = playback.Ended;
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

    private static string PhotoPath() => FreeFlight.PhotoPath();

    /// <summary>Which car the chase camera is on now (the player's at the start), or -1.</summary>
    private static int Followed()
    {
        var target = SceneObject.FindObjectOfType<ChaseCamera>()?.target;
        return target == null ? -1 : SceneObject.FindObjectsOfType<VehicleRoot>().FindIndex(c => c.Transform == target);
    }

    /// <summary>
    /// C pressed while the replay's scene is still loading (or seeking into it) has no cars, or no car on
    /// screen, to move on from yet: the presses wait here and take effect on the first picture that has cars.
    /// </summary>
    private void FollowOwed()
    {
        while (_nextCarsOwed > 0 && SceneObject.FindObjectOfType<ChaseCamera>()?.target != null
               && SceneObject.FindObjectsOfType<VehicleRoot>().Count > 0)
        {
            _nextCarsOwed--;
            Follow((_car >= 0 ? _car : Followed()) + 1);
        }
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
        if (free && Camera.Main is { } cam)
        {
            _flight.TakeOver(cam);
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
        var look = _now.MouseButtons[1] ? _now.MouseDelta * FreeFlight.LookDegreesPerPixel : System.Numerics.Vector2.Zero;
        var move = new System.Numerics.Vector3(
            (Held(Key.D) ? 1f : 0f) - (Held(Key.A) ? 1f : 0f),
            (Held(Key.E) ? 1f : 0f) - (Held(Key.Q) ? 1f : 0f),
            (Held(Key.W) ? 1f : 0f) - (Held(Key.S) ? 1f : 0f));
        if (_now.PadConnected)
        {
            // the right stick looks, the left one flies, the triggers lift and drop
            float Axis(PadAxis a) => _now.PadAxes[(int)a];
            look += new System.Numerics.Vector2(Axis(PadAxis.RightX), Axis(PadAxis.RightY)) * FreeFlight.StickDegreesPerSecond * seconds;
            move += new System.Numerics.Vector3(Axis(PadAxis.LeftX), Axis(PadAxis.RightTrigger) - Axis(PadAxis.LeftTrigger), -Axis(PadAxis.LeftY));
        }
        _flight.Step(cam, look, move, _now.Scroll * 4f, seconds, Held(Key.LeftShift));
        _freePosition = cam.Transform.Position;
        _freeFov = cam.FieldOfView;
    }

    /// <summary>B puts depth of field on the camera (focus under the middle of the picture); [ and ] set its strength.</summary>
    private void Focus()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            return;
        }
        var dof = cam.GetComponent<DepthOfField>();
        if (Pressed(Key.B))
        {
            dof ??= cam.SceneObject.AddComponent<DepthOfField>();
            dof.Enabled = !FocusBlur;
            FocusBlur = dof.Enabled;
            dof.Strength = _focusStrength;
        }
        if (dof != null && FocusBlur && (Pressed(Key.LeftBracket) || Pressed(Key.RightBracket)))
        {
            dof.Adjust(Pressed(Key.RightBracket) ? 0.1f : -0.1f);
            _focusStrength = dof.Strength;
        }
    }

    public bool FocusBlur { get; private set; }

    private float _focusStrength = 0.5f;

    public void Draw(UiRenderer ui, double gameTime, int screenWidth)
    {
        var font = ui.FontAt(18);
        var small = ui.FontAt(16);
        string speed = Speed.ToString("0.##", CultureInfo.InvariantCulture);
        string mode = FreeCamera ? "  FREE CAMERA" : Director ? "  DIRECTOR" : "";
        string state = Seeking is { } s ? string.Create(CultureInfo.InvariantCulture, $"  SEEKING {s.Progress * 100:0}%") : Ended ? "  END" : Paused ? "  PAUSED" : "";
        string length = Length > 0 ? " / " + Clock(Length) : "";
        string status = string.Create(CultureInfo.InvariantCulture, $"REPLAY  x{speed}{state}{mode}  {Clock(gameTime)}{length}");
        string keys = Engine.Current?.TryService<SplitViews>() is { Active: true }
            ? "Space pause  1 2 3 speed  <- -> seek  Home start  N player's view  F free  B focus  H hide  K photo"
            : "Space pause  1 2 3 speed  <- -> seek  Home start  C car  V director  F free  B focus  [ ] blur  H hide  K photo";
        // two lines, so the banner stays between the match's damage outline (top left) and the screen's right edge
        var statusSize = Raylib.MeasureTextEx(font, status, 18, 0);
        var keysSize = Raylib.MeasureTextEx(small, keys, 16, 0);
        float width = MathF.Max(statusSize.X, keysSize.X);
        int x = (int)((screenWidth - width) / 2f);
        Raylib.DrawRectangleRounded(new Rectangle(x - 14, 88, width + 28, 68), 0.3f, 6, new Color(10, 14, 22, 200));
        Raylib.DrawTextEx(font, status, new System.Numerics.Vector2(x, 94), 18, 0, new Color(255, 196, 40, 255));
        Raylib.DrawTextEx(small, keys, new System.Numerics.Vector2(x, 115), 16, 0, new Color(222, 226, 234, 255));
        // whose car the chase camera (and the speedometer and damage outline with it) is on, at the line's end
        var views = Engine.Current?.TryService<SplitViews>();
        // a split-screen replay: each view is its player's; the line says which is shown alone
        var followed = views is { Active: true }
            ? (_soloView >= 0 && _soloView < views.Cameras.Count ? views.Cameras[_soloView].GetComponent<ChaseCamera>()?.target : null)
            : SceneObject.FindObjectOfType<ChaseCamera>()?.target;
        if (!FreeCamera && followed != null)
        {
            string on = (views is { Active: true } ? "VIEW OF " : "CAMERA ON ") + followed.SceneObject.Name.ToUpperInvariant();
            float onWidth = Raylib.MeasureTextEx(small, on, 16, 0).X;
            if (statusSize.X + 24 + onWidth <= width)
            {
                Raylib.DrawTextEx(small, on, new System.Numerics.Vector2(x + width - onWidth, 96), 16, 0, new Color(222, 226, 234, 255));
            }
        }
        var size = new System.Numerics.Vector2(width, 0f);
        // the seek bar: the part played, and where a drag or a seek under way is heading
        _bar = new Rectangle(x, 139, size.X, 8);
        Raylib.DrawRectangleRec(_bar, new Color(70, 76, 90, 255));
        if (Length > 0)
        {
            float played = (float)Math.Clamp(gameTime / Length, 0.0, 1.0);
            Raylib.DrawRectangleRec(new Rectangle(_bar.X, _bar.Y, _bar.Width * played, _bar.Height), new Color(255, 196, 40, 255));
            double? heading = _dragging ? _dragTo : Seeking?.To;
            if (heading is double to)
            {
                float at = (float)Math.Clamp(to / Length, 0.0, 1.0);
                Raylib.DrawRectangleRec(new Rectangle(_bar.X + _bar.Width * at - 2, _bar.Y - 4, 4, _bar.Height + 8), Color.White);
            }
        }
    }

    private static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0.0, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}.{t.Milliseconds / 100}");
    }
}
