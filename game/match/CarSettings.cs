using Dentwork.Core;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>
/// On every car: half a second after start it hands the player's car to the on-screen controls; a
/// split-screen player's car (each of them) to that player's own controls.
/// </summary>
public class CarSettings : Component
{
    public const float Delay = 0.5f;

    protected override void Start() => Invoke(nameof(Car_Settings), Delay);

    public void Car_Settings()
    {
        if (!CompareTag("Car") && GetComponent<PlayerSeat>() == null)
        {
            return;
        }
        if (Engine.TryService<BootSettingsHolder>()?.Settings.Autopilot == true)
        {
            // the computer drives the player's car: its follower stays in charge
            return;
        }
        PlayerCarSetting();
    }

    private void PlayerCarSetting()
    {
        SetEnabled(GetComponentInChildren<AiFollower>(includeInactive: true), false);
        SetEnabled(GetComponentInChildren<DrivingAssist>(includeInactive: true), true);
        if (GetComponent<PlayerSeat>() != null)
        {
            // the keys of one keyboard half or one pad, read by the axis reader for that player alone
            SetEnabled(GetComponentInChildren<MobileInputReader>(includeInactive: true), false);
            SetEnabled(GetComponentInChildren<AxisInputReader>(includeInactive: true), true);
            return;
        }
        ActiveMobileControls();
    }

    private void ActiveMobileControls()
    {
        SetEnabled(GetComponentInChildren<MobileInputReader>(includeInactive: true), true);
        SetEnabled(GetComponentInChildren<AxisInputReader>(includeInactive: true), false);
    }

    /// <summary>The opposite switch, for driving from the editor's axes.</summary>
    public void EditorControls()
    {
        SetEnabled(GetComponentInChildren<MobileInputReader>(includeInactive: true), false);
        SetEnabled(GetComponentInChildren<AxisInputReader>(includeInactive: true), true);
    }

    private static void SetEnabled(Component? c, bool on)
    {
        if (c != null)
        {
            c.Enabled = on;
        }
    }
}
