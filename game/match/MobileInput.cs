using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Game.Damage;
using Dentwork.Game.Services;
using Dentwork.Graphics;
using Dentwork.UI;
using Dentwork.Vehicles;

using Prefs = Dentwork.IO.Prefs;
using Dentwork.Game.Common;

namespace Dentwork.Game.Match;

/// <summary>
/// The driving inputs of the in-match display (throttle, brake, steering, handbrake, boost), the
/// widgets of the chosen control kind and the pause, repair and flip buttons. The car's mobile input
/// reader takes the values from here every physics step: the touch controls' values and the keyboard's
/// and pad's together, so one never writes over the other (the wheel sets its angle every frame, and a
/// held key would otherwise lose to it).
/// </summary>
public class MobileInput : Component, IMobileInputSource
{
    /// <summary>
    /// These strings are also the values saved under "GameMode", so renaming one sends choices
    /// already saved to the unknown-kind branch of ControlsSetter.
    /// </summary>
    public const string ButtonMode = "Button";
    public const string TiltMode = "Tilt";
    public const string WheelMode = "Wheel";

    public static readonly Color Selected = new(0f, 180f / 255f, 1f, 1f);

    public SceneObject? pausePanel;
    private SceneObject? car;
    public SceneObject? tiltControl;
    public SceneObject? touchButton;
    public SceneObject? steerWheelControl;
    public Button? tiltCtrl;
    public Button? buttonCtrl;
    public Button? wheelCtrl;
    /// <summary>
    /// The setters keep accel, brake and ebrake in 0 to 1 and steer in -1 to 1; code that writes
    /// the fields directly skips that clamp.
    /// </summary>
    public float accel;
    public float brake;
    public float steer;
    public float ebrake;
    public bool boost;
    public bool accelerometer;

    private DeviceHands _devices;

    /// <summary>The control kind shown now ("" when none is).</summary>
    public string Mode { get; private set; } = "";

    /// <summary>What the keyboard and the pad ask for now, beside the touch controls' own values.</summary>
    public DeviceHands Devices => _devices;

    /// <summary>Throttle as the car gets it: the more of the pedal and the keys, full while either boosts.</summary>
    public float Accel => boost || _devices.Boost ? 1f : MathF.Max(accel, _devices.Accel);

    public float Brake => MathF.Max(brake, _devices.Brake);

    /// <summary>The touch steering and the keys' or stick's added: either alone steers, opposite ones cancel.</summary>
    public float Steer => MathX.Clamp(steer + _devices.Steer, -1f, 1f);

    public float Ebrake => MathF.Max(ebrake, _devices.Ebrake);

    public bool Boost => boost || _devices.Boost;

    bool IMobileInputSource.Accelerometer => accelerometer;

    protected override void Start()
    {
        string mode = Prefs.GetString(StoreKeys.ControlKind, WheelMode);
        DisableAllControl();
        ControlsSetter(mode, true);
    }

    public void SetAccel(float f) => accel = MathX.Clamp(f, 0f, 1f);

    public void SetBrake(float f) => brake = MathX.Clamp(f, 0f, 1f);

    public void SetSteer(float f) => steer = MathX.Clamp(f, -1f, 1f);

    public void SetSteerWheel(float setSteeer_) => steer = MathX.Clamp(setSteeer_, -1f, 1f);

    public void SetEbrake(float f) => ebrake = MathX.Clamp(f, 0f, 1f);

    /// <summary>The keyboard's and pad's driving this frame; they add to the touch controls, never replace them.</summary>
    public void SetDevices(float accel, float brake, float steer, float ebrake, bool boost) =>
        _devices = new DeviceHands(MathX.Clamp01(accel), MathX.Clamp01(brake), MathX.Clamp(steer, -1f, 1f), MathX.Clamp01(ebrake), boost);

    /// <summary>Boost is full throttle while held; letting go lets go of the throttle too.</summary>
    public void SetBoost(bool b)
    {
        // The throttle is shared with SetAccel and its earlier value is not kept: 0.6 becomes 1 on
        // boost and 0 on release.
        accel = 1f;
        boost = b;
        if (!b)
        {
            accel = 0f;
        }
    }

    public void InputResetter()
    {
        brake = 0f;
        steer = 0f;
        ebrake = 0f;
        accel = 0f;
        boost = false;
        _devices = default;
    }

    public void Pause()
    {
        // Time stays stopped until something sets the scale back to 1, as PausePanel does in
        // Resume, Restart and Home.
        Time.Scale = 0f;
        pausePanel?.SetActive(true);
    }

    public void RepairCar()
    {
        var debug = PlayerDebug();
        debug?.RepairCar();
    }

    public void FlipCar()
    {
        var debug = PlayerDebug();
        debug?.FlipVehicle();
    }

    private VehicleDebug? PlayerDebug()
    {
        AdsManager.TryShowInterstitial();
        Counter.Add(StoreKeys.Repairs, 1f);
        car = SceneObject.FindWithTag("Car");
        if (car == null)
        {
            Log.Warning("no player's car to repair or flip");
            return null;
        }
        return car.GetComponent<VehicleDebug>();
    }

    public void SetControl(string mode)
    {
        DisableAllControl();
        ControlsSetter(mode, true);
    }

    private void DisableAllControl()
    {
        touchButton?.SetActive(false);
        tiltControl?.SetActive(false);
        steerWheelControl?.SetActive(false);
        // ControlsSetter only ever turns this on, for tilt, so leaving tilt for another kind
        // depends on clearing it here.
        accelerometer = false;
    }

    private void ControlsSetter(string type, bool state)
    {
        switch (type)
        {
            case ButtonMode:
                touchButton?.SetActive(state);
                SetCotrolUI(buttonCtrl);
                break;
            case TiltMode:
                tiltControl?.SetActive(state);
                accelerometer = state;
                SetCotrolUI(tiltCtrl);
                break;
            case WheelMode:
                steerWheelControl?.SetActive(state);
                SetCotrolUI(wheelCtrl);
                break;
            default:
                Log.Warning($"unknown control kind '{type}'; no controls are shown");
                break;
        }
        Mode = type is ButtonMode or TiltMode or WheelMode ? type : "";
        Prefs.SetString(StoreKeys.ControlKind, type);
    }

    private void SetCotrolUI(Button? selectedControlButton)
    {
        // All three go white before the chosen one is tinted; in the reverse order the highlight
        // would be wiped. Buttons not assigned, or without a graphic, are passed over.
        foreach (var b in new[] { tiltCtrl, buttonCtrl, wheelCtrl })
        {
            if (b?.TargetGraphic is { } g)
            {
                g.Color = Color.White;
            }
        }
        if (selectedControlButton?.TargetGraphic is { } selected)
        {
            selected.Color = Selected;
        }
    }
}

/// <summary>Throttle, brake, steering, handbrake and boost from the keyboard or a pad.</summary>
public readonly record struct DeviceHands(float Accel, float Brake, float Steer, float Ebrake, bool Boost);
