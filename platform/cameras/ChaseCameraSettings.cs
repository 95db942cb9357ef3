using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Cameras;

/// <summary>
/// How the chase camera frames this car: distance, height and the point it looks at. The camera follows
/// the car whose settings are enabled (the match switches them off on the computer's cars).
/// </summary>
public sealed class ChaseCameraSettings : Component
{
    public float distance = 6.5f;

    public float height = 2.3f;

    /// <summary>Height above the car's origin the camera looks at.</summary>
    public float lookHeight = 0.9f;

    public float fieldOfView = 62f;

    /// <summary>Where the bonnet view's lens sits, in the car's own frame: over the bonnet, ahead of the windscreen.</summary>
    public Vector3 bonnet = new(0f, 1.15f, 0.9f);
}
