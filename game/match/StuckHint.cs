using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.UI;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>
/// When the hint to back up is due: after <see cref="StuckSeconds"/> of full throttle in which the car has
/// not got anywhere (nose in a wall, wedged against a wreck). A car rocking on its springs or spinning
/// its wheels against a wall still creeps to and fro at a mile an hour or two, so the test is the ground
/// covered, not the speed. Braking, the handbrake or a lifted foot start the count again. Once shown the
/// hint stays until the car moves off, or until the player has left the pedals alone for
/// <see cref="IdleSeconds"/> (waiting for a rival is not being stuck).
/// </summary>
public sealed class StuckWatch
{
    public const float StuckSeconds = 2f;
    public const float IdleSeconds = 3f;

    /// <summary>Full throttle, with a little room for a pad's trigger that never quite reaches the end.</summary>
    public const float FullThrottle = 0.95f;

    /// <summary>Metres the car may creep while it counts as standing still.</summary>
    public const float StillMetres = 1f;

    /// <summary>Metres from where it stood stuck that count as having got away.</summary>
    public const float AwayMetres = 1.5f;

    private float _stuckFor;
    private float _idleFor;
    private Vector3 _stoodAt;

    public bool Shown { get; private set; }

    /// <param name="canDrive">The motor is on, the car is not a wreck, on its wheels, and the player drives it.</param>
    public bool Step(float seconds, float throttle, float brake, float handbrake, Vector3 position, bool canDrive)
    {
        if (!canDrive)
        {
            _stuckFor = 0f;
            Shown = false;
            return false;
        }
        var moved = new Vector2(position.X - _stoodAt.X, position.Z - _stoodAt.Z).Length();
        if (Shown)
        {
            _idleFor = throttle > 0f || brake > 0f ? 0f : _idleFor + seconds;
            if (moved > AwayMetres || _idleFor >= IdleSeconds)
            {
                Shown = false;
                _stuckFor = 0f;
                _stoodAt = position;
            }
            return Shown;
        }
        bool pushing = throttle >= FullThrottle && brake <= 0f && handbrake <= 0f;
        if (!pushing || moved > StillMetres)
        {
            // the count starts again from here
            _stuckFor = 0f;
            _stoodAt = position;
            return false;
        }
        _stuckFor += seconds;
        if (_stuckFor >= StuckSeconds)
        {
            Shown = true;
            _idleFor = 0f;
        }
        return Shown;
    }
}

/// <summary>Which hand the player last drove with: it decides which control the hints name.</summary>
public enum DrivingDevice
{
    Keyboard,
    Pad,
    Screen,
}

/// <summary>
/// The hint at the top of the display, "S to reverse", when the player's car is stuck under full
/// throttle. It names the brake as the player would press it now: the bound key, the pad's trigger when
/// the pad was used last, the on-screen pedal after a touch.
/// </summary>
public class StuckHint : Component
{
    private VehicleRoot? _healthOf;
    private VehicleHealth? _health;

    public SceneObject? panel;
    public Text? label;

    /// <summary>The player's car (found through the spawner when not set).</summary>
    public VehicleRoot? car;

    private readonly StuckWatch _watch = new();
    private VehicleSpawner? _spawner;
    private DrivingDevice _device = DrivingDevice.Keyboard;
    private DrivingDevice? _shownFor;

    public StuckWatch Watch => _watch;

    public DrivingDevice Device => _device;

    protected override void Update()
    {
        NoteDevice();
        if (car == null || car.SceneObject.IsDestroyed)
        {
            _spawner ??= SceneObject.FindObjectOfType<VehicleSpawner>();
            car = _spawner?.vp;
        }
        var c = car;
        bool shown = false;
        if (c != null && !c.SceneObject.IsDestroyed)
        {
            if (c != _healthOf)
            {
                // looked up when the car changes, not every frame
                _healthOf = c;
                _health = c.GetComponent<VehicleHealth>();
            }
            var health = _health;
            bool canDrive = c.IsLive && c.ignition && !c.IsAiDriven && c.groundedWheels > 0 && health is not { isVehicleDown: true };
            shown = _watch.Step(Time.DeltaTime, c.accel, c.brake, c.ebrake, c.Transform.Position, canDrive);
        }
        if (!shown)
        {
            // named afresh each time it shows: the bindings may have changed in the pause's settings
            _shownFor = null;
        }
        else if (_shownFor != _device && label != null)
        {
            _shownFor = _device;
            label.Value = Text(_device);
            Log.Info(FormattableString.Invariant($"stuck: \"{label.Value}\" shows at {Time.Now:0.0} s"));
        }
        if (panel != null && panel.ActiveSelf != shown)
        {
            panel.SetActive(shown);
            if (!shown)
            {
                Log.Info(FormattableString.Invariant($"stuck: the hint goes at {Time.Now:0.0} s"));
            }
        }
    }

    /// <summary>The words for a device: the control that backs the car up, then "to reverse".</summary>
    public static string Text(DrivingDevice device) => device switch
    {
        DrivingDevice.Pad => PadName(Brake()?.Pad) + " to reverse",
        DrivingDevice.Screen => "BRAKE to reverse",
        _ => KeyNames.Show(Brake() is { Positive: { Length: > 0 } keys } ? keys[0] : Key.S) + " to reverse",
    };

    private static AxisBinding? Brake() => InputSystem.Current.Axes.TryGetValue("Brake", out var a) ? a : null;

    private static string PadName(PadAxis? axis) => axis switch
    {
        PadAxis.LeftTrigger => "LT",
        PadAxis.RightTrigger => "RT",
        null => "The brake",
        _ => axis.Value.ToString(),
    };

    private void NoteDevice()
    {
        var input = InputSystem.Current;
        var now = input.State;
        var before = input.Previous;
        for (int i = 0; i < now.Keys.Length; i++)
        {
            if (now.Keys[i] && !before.Keys[i])
            {
                _device = DrivingDevice.Keyboard;
                return;
            }
        }
        if (now.PadConnected)
        {
            for (int i = 0; i < now.PadButtons.Length; i++)
            {
                if (now.PadButtons[i] && !before.PadButtons[i])
                {
                    _device = DrivingDevice.Pad;
                    return;
                }
            }
            for (int i = 0; i < now.PadAxes.Length; i++)
            {
                // the triggers rest at 0 and the sticks in the middle; a push past a third is the player's
                if (MathF.Abs(now.PadAxes[i]) > 0.35f && MathF.Abs(before.PadAxes[i]) <= 0.35f)
                {
                    _device = DrivingDevice.Pad;
                    return;
                }
            }
        }
        if (now.MouseButtons[0] && !before.MouseButtons[0])
        {
            _device = DrivingDevice.Screen;
        }
    }

    /// <summary>The hint's pill, top middle under the car count: clear of the car, the wheel and the pedals.</summary>
    internal static StuckHint Build(Transform hud)
    {
        var holder = new SceneObject("StuckHint", hud);
        holder.AddComponent<RectTransform>().Stretch();
        var hint = holder.AddComponent<StuckHint>();
        var pill = MatchWidgets.Box(holder.Transform, "Pill", new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(340f, 56f), new Color(0.05f, 0.06f, 0.08f, 0.85f), 28f);
        hint.panel = pill;
        hint.label = MatchWidgets.Label(pill.Transform, "Words", Text(DrivingDevice.Keyboard), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340f, 50f), 28f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        hint.label.Wrap = false;
        pill.SetActive(false);
        return hint;
    }
}
