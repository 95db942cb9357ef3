using Dentwork.Cameras;
using Dentwork.Core;

namespace Dentwork.Vehicles;

/// <summary>
/// Takes orbit input (horizontal, vertical, each -1..1) from an on-screen control and turns the chase
/// camera on the same object about the car while it is held.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>Degrees per second at full input.</summary>
    public float orbitSpeed = 140f;

    public float horizontal;

    public float vertical;

    private ChaseCamera? _chase;

    public void SetInput(float horizontalInput, float verticalInput)
    {
        horizontal = MathX.Clamp(horizontalInput, -1f, 1f);
        vertical = MathX.Clamp(verticalInput, -1f, 1f);
    }

    protected internal override void Awake()
    {
        _chase = GetComponent<ChaseCamera>();
    }

    protected internal override void Update()
    {
        if (_chase == null || (horizontal == 0f && vertical == 0f))
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        _chase.Orbit(horizontal * orbitSpeed * dt, vertical * orbitSpeed * 0.5f * dt);
    }
}
