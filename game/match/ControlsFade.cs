using Dentwork.Core;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Match;

/// <summary>
/// On the desktop the touch wheel, pedals and buttons are only in the way of a player who drives with the
/// keyboard or a pad: they fade out at the first key or pad input and come back at the next click (or
/// touch). The control kind chosen stays as it is; only its widgets fade.
/// </summary>
public class ControlsFade : Component
{
    /// <summary>Shares of full opacity per second, either way.</summary>
    public const float FadeSpeed = 4f;

    /// <summary>Stick travel that counts as using the pad (a resting stick drifts a little).</summary>
    public const float StickThreshold = 0.3f;

    /// <summary>The groups faded: one per control kind.</summary>
    public FadeGroup[] groups = Array.Empty<FadeGroup>();

    /// <summary>The tilt kind's hint, which says what steers when the device has no tilt sensor.</summary>
    public Text? tiltHint;

    public const string SensorHint = "TILT TO STEER";
    public const string NoSensorHint = "TILT: LEFT STICK OR ARROW KEYS";

    /// <summary>True while the touch controls are meant to be seen.</summary>
    public bool Shown { get; private set; } = true;

    public float Alpha { get; private set; } = 1f;

    protected override void Update()
    {
        if (Input.PointerDown)
        {
            Shown = true;
        }
        else if (KeysOrPadUsed())
        {
            Shown = false;
        }
        float target = Shown ? 1f : 0f;
        float step = FadeSpeed * Time.UnscaledDeltaTime;
        Alpha = Alpha < target ? MathF.Min(target, Alpha + step) : MathF.Max(target, Alpha - step);
        foreach (var g in groups)
        {
            if (g != null)
            {
                g.Alpha = Alpha;
            }
        }
        if (tiltHint != null)
        {
            tiltHint.Value = Input.HasTiltSensor ? SensorHint : NoSensorHint;
        }
    }

    private static bool KeysOrPadUsed()
    {
        if (Input.AnyKeyDown && !Input.PointerDown)
        {
            return true;
        }
        if (!Input.GamepadConnected)
        {
            return false;
        }
        for (var b = (PadButton)0; b < PadButton.Count; b++)
        {
            if (Input.GetPadButton(b))
            {
                return true;
            }
        }
        return MathF.Abs(Input.GetPadAxis(PadAxis.LeftX)) > StickThreshold || MathF.Abs(Input.GetPadAxis(PadAxis.LeftY)) > StickThreshold
            || Input.GetPadAxis(PadAxis.RightTrigger) > StickThreshold || Input.GetPadAxis(PadAxis.LeftTrigger) > StickThreshold;
    }
}
