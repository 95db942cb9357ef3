using System.Numerics;
using Dentwork.Core;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Cameras;

/// <summary>
/// Looking around on the desktop: a drag with the mouse (either button) that starts on the open screen,
/// or the pad's right stick, swings the chase camera about the car; let go and the camera drifts back
/// behind it. A press on a button, a pedal or the wheel is theirs, never a drag.
/// </summary>
public sealed class ChaseCameraLook : Component
{
    /// <summary>Pixels the pointer must travel before a press becomes a drag, so a click never nudges the view.</summary>
    public float dragDeadZone = 6f;

    /// <summary>Degrees of swing per pixel of drag.</summary>
    public float degreesPerPixel = 0.3f;

    /// <summary>Degrees per second with the stick pushed all the way.</summary>
    public float stickDegreesPerSecond = 150f;

    /// <summary>The stick's own dead zone (worn sticks rest a little off centre).</summary>
    public float stickDeadZone = 0.2f;

    private ChaseCamera? _chase;
    private int _button = -1;
    private Vector2 _pressedAt;
    private bool _dragging;

    /// <summary>True while a drag is turning the view.</summary>
    public bool Dragging => _dragging;

    protected internal override void Awake() => _chase = GetComponent<ChaseCamera>();

    protected internal override void Update()
    {
        if (_chase == null)
        {
            return;
        }
        Pointer();
        Stick();
    }

    private void Pointer()
    {
        var at = Input.PointerPosition;
        if (_button < 0)
        {
            for (int b = 0; b < 2; b++)
            {
                // a press over a widget belongs to the widget
                if (Input.GetMouseButtonDown(b) && !UiSystem.Current.PointerOverWidget && UiSystem.Current.Raycast(at) == null)
                {
                    _button = b;
                    _pressedAt = at;
                    _dragging = false;
                    break;
                }
            }
            return;
        }
        if (!Input.GetMouseButton(_button))
        {
            _button = -1;
            _dragging = false;
            return;
        }
        if (!_dragging && Vector2.Distance(at, _pressedAt) < dragDeadZone)
        {
            return;
        }
        _dragging = true;
        var d = Input.MouseDelta;
        // held still mid-drag, the view stays where it was put
        _chase!.Orbit(d.X * degreesPerPixel, -d.Y * degreesPerPixel * 0.6f);
    }

    private void Stick()
    {
        if (!Input.GamepadConnected)
        {
            return;
        }
        var axes = InputSystem.Current.State.PadAxes;
        float x = Dead(axes[(int)PadAxis.RightX]);
        // pads report y down the stick: pushing it up lifts the view
        float y = Dead(-axes[(int)PadAxis.RightY]);
        if (x == 0f && y == 0f)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        _chase!.Orbit(x * stickDegreesPerSecond * dt, y * stickDegreesPerSecond * 0.5f * dt);
    }

    private float Dead(float v) => MathF.Abs(v) < stickDeadZone ? 0f : v;
}
