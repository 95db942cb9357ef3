using System.Numerics;
using Dentwork.Core;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Garage;

/// <summary>
/// Turns the showroom about its vertical axis by a horizontal drag (or the right stick of a pad), and lets
/// the turn run on after the drag, slowing down, until a new press stops it. A drag that starts on a
/// button belongs to the button.
/// </summary>
public class OrbitCameraShowRoom : Component
{
    /// <summary>The spin's units are degrees per frame at this rate; other frame rates are scaled to it.</summary>
    public const float ReferenceFrame = 1f / 60f;

    /// <summary>Degrees per reference frame with the stick pushed all the way.</summary>
    public const float StickSpin = 2.5f;

    private const float StickDeadZone = 0.2f;

    /// <summary>The share of the spin taken off each reference frame, 0..1.</summary>
    public float _lerpRate = 0.08f;

    /// <summary>The current spin in degrees per reference frame.</summary>
    public float _xRotation;

    public float _yYRotation;
    public float xMovement;
    public float yMovement;

    // set while a press that began on a widget is held: that drag is not ours
    private bool _pressOnWidget;

    protected override void Start()
    {
        if (Input.PointerHeld && !OverButton())
        {
            xMovement = Input.GetAxis("Mouse X");
            yMovement = Input.GetAxis("Mouse Y");
        }
        _xRotation += xMovement;
        _yYRotation += yMovement;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        float frames = dt / ReferenceFrame;

        if (Input.PointerDown)
        {
            _pressOnWidget = OverButton();
        }
        bool dragging = Input.PointerHeld && !_pressOnWidget;
        if (dragging)
        {
            // a movement is a distance, already smaller per frame at a higher frame rate: added as it is, the
            // spin it builds up (with the decay and the turn scaled by frame time) matches 60 Hz
            xMovement = Input.MouseDelta.X * MouseScale;
            yMovement = -Input.MouseDelta.Y * MouseScale;
            _xRotation += xMovement;
            _yYRotation += yMovement;
        }
        if (Input.PointerDown && !_pressOnWidget)
        {
            // a new touch stops the spin
            _xRotation = 0f;
            _yYRotation = 0f;
        }

        float stick = PadStick();
        if (!dragging && stick != 0f)
        {
            // the stick holds a steady turn; letting go leaves the spin to run down like a drag's
            _xRotation = stick * StickSpin;
        }

        float rate = Math.Clamp(_lerpRate, 0f, 1f);
        _xRotation *= MathF.Pow(1f - rate, frames);
        _yYRotation = 0f;
        Transform.Rotate(new Vector3(0f, -_xRotation * frames, -_yYRotation * frames));
    }

    private const float MouseScale = 0.1f;

    private static float PadStick()
    {
        var state = InputSystem.Current.State;
        if (!state.PadConnected)
        {
            return 0f;
        }
        float x = state.PadAxes[(int)PadAxis.RightX];
        return MathF.Abs(x) < StickDeadZone ? 0f : x;
    }

    private static bool OverButton()
    {
        var ui = UiSystem.Current;
        var over = ui.Raycast(Input.PointerPosition);
        return over != null && over.GetComponentInParent<Selectable>() != null;
    }
}
