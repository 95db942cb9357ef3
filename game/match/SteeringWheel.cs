using System.Numerics;
using Dentwork.Core;
using Dentwork.UI;

namespace Dentwork.Game.Match;

/// <summary>
/// The on-screen steering wheel: a drag around its centre turns it, a released wheel turns back, and its
/// angle over the largest angle is the steering input handed to <see cref="MobileInput"/> every frame.
/// </summary>
public class SteeringWheel : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private static readonly Vector2 ScreenUp = new(0f, -1f);

    public float steeringWheelMaximumsteerAngle = 200f;
    public float steeringWheelResetPosSpeed = 200f;
    public float steeringWheelCenterDeadZoneRadius = 5f;
    public MobileInput? mobileInput;
    public float input;
    public float steeringWheelAngle;
    public bool steeringWheelPressed;
    public float steeringWheelTempAngle;
    public Vector2 steeringWheelCenter;
    public Vector2 steeringWheelTouchPos;

    /// <summary>
    /// The mark on the rim that shows how far the wheel is turned. The UI draws boxes upright, so turning
    /// the wheel's picture alone shows nothing: the mark is carried round the rim instead.
    /// </summary>
    public RectTransform? mark;

    /// <summary>How far the mark's centre sits from the wheel's centre, in the UI's reference pixels.</summary>
    public float markRadius = 79f;

    /// <summary>Where the wheel's centre is on screen; the widget's own box once the UI lays it out.</summary>
    public Func<Vector2>? centreSource;

    public void OnPointerDown(PointerEvent e)
    {
        steeringWheelCenter = Centre();
        steeringWheelPressed = true;
        steeringWheelTouchPos = e.Position;
        steeringWheelTempAngle = UnsignedAngleFromUp(steeringWheelTouchPos - steeringWheelCenter);
    }

    public void OnDrag(PointerEvent e) => steeringWheelTouchPos = e.Position;

    public void OnPointerUp(PointerEvent e) => steeringWheelPressed = false;

    private Vector2 Centre() => centreSource?.Invoke() ?? steeringWheelCenter;

    protected override void Update()
    {
        if (steeringWheelPressed)
        {
            Vector2 d = steeringWheelTouchPos - steeringWheelCenter;
            float angle = UnsignedAngleFromUp(d);
            if (d.Length() > steeringWheelCenterDeadZoneRadius)
            {
                steeringWheelAngle += d.X > 0f ? angle - steeringWheelTempAngle : -(angle - steeringWheelTempAngle);
            }
            steeringWheelAngle = MathX.Clamp(steeringWheelAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
            steeringWheelTempAngle = angle;
        }
        else if (steeringWheelAngle != 0f)
        {
            steeringWheelAngle = MathF.Abs(steeringWheelAngle) < steeringWheelResetPosSpeed
                ? 0f
                : steeringWheelAngle - MathF.Sign(steeringWheelAngle) * steeringWheelResetPosSpeed;
        }
        // clockwise on screen for a positive angle: the canvas' z axis points into the screen
        float turn = steeringWheelAngle * MathX.Deg2Rad;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -turn);
        if (mark != null)
        {
            // y grows downwards on screen: a wheel turned right carries its top mark to the right
            mark.AnchoredPosition = new Vector2(MathF.Sin(turn), -MathF.Cos(turn)) * markRadius;
        }
        input = InputFor(steeringWheelAngle, steeringWheelMaximumsteerAngle);
        mobileInput?.SetSteerWheel(input);
    }

    protected override void OnDisable()
    {
        input = 0f;
        steeringWheelPressed = false;
    }

    /// <summary>The steering input for a wheel angle: the share of the largest angle, to two decimals (halves to even).</summary>
    public static float InputFor(float angle, float maximumAngle) =>
        maximumAngle <= 0f ? 0f : (float)Math.Round(angle / maximumAngle, 2, MidpointRounding.ToEven);

    /// <summary>Degrees between the screen's up and a direction in window pixels (y grows downwards), 0..180.</summary>
    public static float UnsignedAngleFromUp(Vector2 d)
    {
        float len = d.Length();
        if (len < 1e-6f)
        {
            return 0f;
        }
        float cos = Math.Clamp(Vector2.Dot(d / len, ScreenUp), -1f, 1f);
        return MathF.Acos(cos) * MathX.Rad2Deg;
    }
}
