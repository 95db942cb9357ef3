using Dentwork.Cameras;
using Dentwork.Core;

namespace Dentwork.Game.Match;

/// <summary>
/// The beat between the player's wreck and the result card: time slows and the chase camera pulls back
/// from the wreck, then the card comes up and time runs at its own pace again. The standings and the pay
/// are settled at the wreck itself; only the card waits.
/// </summary>
public class WreckMoment : Component
{
    /// <summary>Seconds of real time the moment lasts.</summary>
    public float length = 1.8f;

    /// <summary>The game's time scale while it lasts.</summary>
    public float slowScale = 0.35f;

    /// <summary>Extra share of the camera's distance at the end of the moment.</summary>
    public float pullBack = 0.9f;

    private Action? _then;
    private float _elapsed;
    private ChaseCamera? _camera;

    public bool Playing => _then != null;

    /// <summary>True once the moment has started: a match has one.</summary>
    public bool Played { get; private set; }

    /// <summary>Starts the moment; <paramref name="then"/> runs once when it is over.</summary>
    public void Play(SceneObject wreck, Action then)
    {
        if (_then != null)
        {
            return;
        }
        Played = true;
        _then = then;
        _elapsed = 0f;
        _camera = SceneObject.FindObjectOfType<ChaseCamera>();
        Time.Scale = slowScale;
        // the wreck itself has its line from the round manager
        Log.Info($"the result card comes up over '{wreck.Name}' in {length:0.0} s");
    }

    protected override void Update()
    {
        if (_then == null)
        {
            return;
        }
        // a pause or a panel may have set the scale meanwhile: the moment waits for it
        if (Time.Scale == 0f)
        {
            return;
        }
        _elapsed += Time.UnscaledDeltaTime;
        float t = MathX.Clamp01(_elapsed / MathF.Max(0.01f, length));
        if (_camera != null)
        {
            // ease out: most of the pull in the first half
            _camera.pullBack = pullBack * (1f - (1f - t) * (1f - t));
        }
        if (t < 1f)
        {
            Time.Scale = slowScale;
            return;
        }
        var then = _then;
        _then = null;
        Time.Scale = 1f;
        then();
    }

    protected override void OnDisable()
    {
        // leaving the scene mid-moment must not leave the game in slow motion
        if (_then != null)
        {
            _then = null;
            Time.Scale = 1f;
        }
    }
}
