using System.Numerics;
using Dentwork.Core;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>Turns an on-screen camera control's value into orbit input for the camera controller beside it.</summary>
public class BasicCameraInput : Component
{
    public const float LowEdge = -0.1f;
    public const float HighEdge = 0.3f;

    public CameraController? cam;

    protected override void Start() => cam = GetComponent<CameraController>();

    public void CameraControl(float value)
    {
        var orbit = OrbitFor(value);
        cam?.SetInput(orbit.X, orbit.Y);
    }

    /// <summary>The orbit input (horizontal, vertical) for a control value; the dead zone is open at both ends.</summary>
    public static Vector2 OrbitFor(float value)
    {
        if (value > LowEdge && value < HighEdge)
        {
            return Vector2.Zero;
        }
        return value <= LowEdge ? new Vector2(1f, value + 1f) : new Vector2(-1f, 1f - value);
    }
}
