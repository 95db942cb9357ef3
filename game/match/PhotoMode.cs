using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Match;

/// <summary>
/// Photo mode, from the pause panel (its PHOTO button or K): the match stays paused and the display goes,
/// a free camera flies (W A S D, Q and E, the right mouse button or the right stick to look, the left stick
/// and the triggers to fly, the wheel for the field of view). The picture opens sharp, as it was in play;
/// ] or the right shoulder adds a depth of field that keeps the point under the middle of the picture
/// sharp, [ or the left shoulder takes it back off. K, Enter or the pad's south button saves the picture on
/// the screen to the data folder's screenshots, Escape goes back to the pause panel with the camera where
/// it was.
/// </summary>
public class PhotoMode : Component
{
    public PausePanel? pausePanel;

    /// <summary>The one line of help shown while flying (left out of the pictures).</summary>
    public SceneObject? hint;

    private readonly FreeFlight _flight = new();
    private Vector3 _position;
    private Quaternion _rotation;
    private float _fov;
    private bool _chaseWasOn;
    private bool _hadFocus;
    private int _changedAt = -1;
    private readonly List<SceneObject> _hidden = new();
    private bool _shotThisFrame;

    public bool Active { get; private set; }

    /// <summary>True in the frame photo mode opened or closed: the keys of that frame were the switch's.</summary>
    public bool JustSwitched => _changedAt == Engine.Clock.FrameCount;

    /// <summary>The last picture saved (for tests and the log).</summary>
    public string? LastPhoto { get; private set; }

    public void Enter()
    {
        var cam = Camera.Main;
        if (Active || cam == null)
        {
            return;
        }
        Active = true;
        _changedAt = Engine.Clock.FrameCount;
        _position = cam.Transform.Position;
        _rotation = cam.Transform.Rotation;
        _fov = cam.FieldOfView;
        var chase = SceneObject.FindObjectOfType<ChaseCamera>();
        _chaseWasOn = chase is { Enabled: true };
        if (chase != null)
        {
            chase.Enabled = false;
        }
        _flight.TakeOver(cam);
        var dof = cam.GetComponent<DepthOfField>();
        _hadFocus = dof is { Enabled: true };
        dof ??= cam.SceneObject.AddComponent<DepthOfField>();
        dof.Enabled = true;
        // the view opens as it was in play, sharp: the blur is the player's to add with ]
        dof.Strength = 0f;
        // everything on the screen goes but the help: the panel, the display (which the panel shows as it
        // closes), the countdown's words
        _hidden.Clear();
        var canvas = hint?.Transform.Parent;
        for (int i = 0; canvas != null && i < canvas.ChildCount; i++)
        {
            var o = canvas.GetChild(i).SceneObject;
            if (o != hint && o != pausePanel?.SceneObject && o.ActiveSelf)
            {
                _hidden.Add(o);
            }
        }
        pausePanel?.SceneObject.SetActive(false);
        pausePanel?.HUD?.SetActive(false);
        foreach (var o in _hidden)
        {
            o.SetActive(false);
        }
        hint?.SetActive(true);
        Log.Info("photo mode");
    }

    public void Leave()
    {
        if (!Active)
        {
            return;
        }
        Active = false;
        _changedAt = Engine.Clock.FrameCount;
        if (Camera.Main is { } cam)
        {
            cam.Transform.Position = _position;
            cam.Transform.Rotation = _rotation;
            cam.FieldOfView = _fov;
            if (cam.GetComponent<DepthOfField>() is { } dof)
            {
                dof.Enabled = _hadFocus;
            }
        }
        if (SceneObject.FindObjectOfType<ChaseCamera>() is { } chase)
        {
            chase.Enabled = _chaseWasOn;
        }
        hint?.SetActive(false);
        foreach (var o in _hidden)
        {
            o.SetActive(true);
        }
        _hidden.Clear();
        if (pausePanel != null)
        {
            pausePanel.ReturningFromPhoto = true;
            pausePanel.SceneObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (_shotThisFrame)
        {
            // the picture was taken at the end of the last frame: the help comes back
            _shotThisFrame = false;
            hint?.SetActive(Active);
        }
        if (!Active || JustSwitched || Camera.Main is not { } cam)
        {
            return;
        }
        if (Input.BackPressed)
        {
            Leave();
            return;
        }
        float seconds = Engine.Clock.UnscaledDeltaTime;
        var look = Input.GetMouseButton(1) ? Input.MouseDelta * FreeFlight.LookDegreesPerPixel : Vector2.Zero;
        look += new Vector2(Input.GetPadAxis(PadAxis.RightX), Input.GetPadAxis(PadAxis.RightY)) * FreeFlight.StickDegreesPerSecond * seconds;
        var move = new Vector3(
            Axis(Key.D, Key.A) + Input.GetPadAxis(PadAxis.LeftX),
            Axis(Key.E, Key.Q) + Input.GetPadAxis(PadAxis.RightTrigger) - Input.GetPadAxis(PadAxis.LeftTrigger),
            Axis(Key.W, Key.S) - Input.GetPadAxis(PadAxis.LeftY));
        _flight.Step(cam, look, move, Input.Scroll * 4f, seconds, Input.GetKey(Key.LeftShift));
        if (cam.GetComponent<DepthOfField>() is { } dof)
        {
            if (Input.GetKeyDown(Key.RightBracket) || PadDown(PadButton.RightShoulder))
            {
                dof.Adjust(0.1f);
            }
            if (Input.GetKeyDown(Key.LeftBracket) || PadDown(PadButton.LeftShoulder))
            {
                dof.Adjust(-0.1f);
            }
        }
        if (Input.GetKeyDown(Key.K) || Input.GetKeyDown(Key.Enter) || PadDown(PadButton.South))
        {
            // the help stays out of the picture, which is taken once this frame has been drawn
            hint?.SetActive(false);
            _shotThisFrame = true;
            LastPhoto = FreeFlight.PhotoPath();
            Screen.CaptureScreenshot(LastPhoto);
            Log.Info($"photo mode: saved {LastPhoto}");
        }
    }

    private static float Axis(Key plus, Key minus) => (Input.GetKey(plus) ? 1f : 0f) - (Input.GetKey(minus) ? 1f : 0f);

    private bool PadDown(PadButton b) => Input.GetPadButton(b) && !_padBefore[(int)b];

    private readonly bool[] _padBefore = new bool[(int)PadButton.Count];

    protected override void LateUpdate()
    {
        for (int i = 0; i < _padBefore.Length; i++)
        {
            _padBefore[i] = Input.GetPadButton((PadButton)i);
        }
    }
}
