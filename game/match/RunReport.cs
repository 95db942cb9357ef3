using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>
/// Adds what a scripted or recorded run needs to tell at its end to the run's summary line: how far the
/// player's car drove, where it stopped, and a fingerprint of every car's place (two runs of the same
/// seed and input give the same fingerprint, bit for bit), and how far it turned: `heading` is its compass
/// bearing (degrees clockwise from +z seen from above) and `turned` the sum of its turns, positive to the
/// right, so a script can tell that steering right turned the car right.
/// </summary>
public class RunReport : Component
{
    private Transform? _player;
    private readonly DriveTally _tally = new();
    private Engine? _engine;

    protected override void Start()
    {
        _engine = Engine.Current;
        if (_engine != null)
        {
            _engine.ShuttingDown += Report;
            _engine.Reporting += Report;
        }
    }

    protected override void FixedUpdate()
    {
        if (_player == null || _player.SceneObject.IsDestroyed)
        {
            // the round manager knows the player's car once it has registered (a template is tagged "Car" too);
            // a ring level has no round manager, only the spawner that made the car
            var car = GetComponent<GameManager>()?.playerVehicle ?? SceneObject.FindObjectOfType<VehicleSpawner>()?.car;
            if (car == null || !car.CompareTag("Car"))
            {
                return;
            }
            _player = car.Transform;
            _tally.Restart();
        }
        _tally.Step(_player);
    }

    /// <summary>Compass bearing of a forward direction: 0 along +z, 90 along +x (the right in a left-handed world).</summary>
    public static float Heading(Vector3 forward) => MathX.WrapDegrees(MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg);

    protected override void OnDestroy()
    {
        if (_engine != null)
        {
            _engine.ShuttingDown -= Report;
            _engine.Reporting -= Report;
        }
    }

    private void Report()
    {
        var inv = CultureInfo.InvariantCulture;
        Summary.Set("driven", _tally.Driven.ToString("0.0", inv));
        if (_player != null)
        {
            var p = _player.Position;
            Summary.Set("player", string.Create(inv, $"{p.X:0.00},{p.Y:0.00},{p.Z:0.00}"));
            Summary.Set("heading", Heading(_player.Forward).ToString("0", inv));
            Summary.Set("turned", _tally.Turned.ToString("0", inv));
        }
        Summary.Set("field", FieldHash.OfScene().ToString("x16", inv));
    }
}

/// <summary>
/// How far a car has driven over the ground and how far it has turned, the short way round each step
/// (positive clockwise, to the right), from where it stood when the count began or began again.
/// </summary>
internal sealed class DriveTally
{
    private Vector3 _last;
    private float _heading;
    private bool _started;

    public float Driven { get; private set; }

    public float Turned { get; private set; }

    /// <summary>The next step counts from where the car is then (another car to follow), keeping the sums.</summary>
    public void Restart() => _started = false;

    public void Step(Transform car)
    {
        var p = car.Position;
        float heading = RunReport.Heading(car.Forward);
        if (_started)
        {
            Driven += Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(_last.X, _last.Z));
            Turned += MathX.DeltaAngle(_heading, heading);
        }
        _started = true;
        _last = p;
        _heading = heading;
    }
}
