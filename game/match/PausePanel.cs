using System.Globalization;
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Game.Services;
using Dentwork.UI;

namespace Dentwork.Game.Match;

/// <summary>
/// The pause panel: resume, restart, home, and the count of AI cars for the next match. While it is
/// shown the in-match display is hidden.
/// </summary>
public class PausePanel : Component
{
    public Text? NumberOfCars;
    public SceneObject? spawnPosition;
    public SceneObject? HUD;
    private int vehicleAmount;

    public int VehicleAmount => vehicleAmount;

    protected override void OnEnable()
    {
        SyncHud();
        AdsManager.TryShowInterstitial();
    }

    protected override void OnDisable() => SyncHud();

    // the display shows exactly while the panel does not
    private void SyncHud() => HUD?.SetActive(!SceneObject.ActiveInHierarchy);

    public void Resume()
    {
        Time.Scale = 1f;
        SceneObject.SetActive(false);
    }

    public void Restart()
    {
        AdsManager.TryShowInterstitial();
        Time.Scale = 1f;
        IO.Scenes.Load(Engine.ActiveScene.BuildIndex);
    }

    public void Home()
    {
        Time.Scale = 1f;
        IO.Scenes.Load("Main Menu");
    }

    public void ManageVehicles(int number)
    {
        int most = Math.Max(1, spawnPosition?.Transform.ChildCount ?? 1);
        vehicleAmount = Math.Clamp(vehicleAmount + number, 1, most);
        if (NumberOfCars != null)
        {
            NumberOfCars.Value = vehicleAmount.ToString(CultureInfo.InvariantCulture);
        }
        Prefs.SetInt("TotalVehicles", vehicleAmount);
    }
}
