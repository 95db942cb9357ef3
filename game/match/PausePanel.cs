using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Services;
using Dentwork.IO;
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

    /// <summary>Photo mode, opened from here (the PHOTO button, or K).</summary>
    public PhotoMode? photoMode;

    /// <summary>Set by photo mode as it hands the screen back: the panel comes back as it was, with no ad.</summary>
    public bool ReturningFromPhoto { get; set; }

    public int VehicleAmount => vehicleAmount;

    /// <summary>The settings panel of the pause screen, closed until SETTINGS opens it.</summary>
    public SceneObject? settings;

    public bool SettingsOpen => settings != null && settings.ActiveSelf;

    protected override void OnEnable()
    {
        SyncHud();
        ShowStoredCount();
        if (ReturningFromPhoto)
        {
            ReturningFromPhoto = false;
            return;
        }
        AdsManager.TryShowInterstitial();
    }

    // The panel opens on the count the next match will really have: counting from 0 each match showed
    // "-" and turned a stored 8 into 1, then 2, at the first presses. Nothing stored yet is the round
    // manager's own default of one rival.
    private void ShowStoredCount()
    {
        vehicleAmount = Math.Clamp(Prefs.GetInt(StoreKeys.TotalVehicles, 1), 1, MostCars);
        if (NumberOfCars != null)
        {
            NumberOfCars.Value = vehicleAmount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private int MostCars => Math.Max(1, spawnPosition?.Transform.ChildCount ?? 1);

    protected override void OnDisable()
    {
        // resuming closes the settings with the card: the next pause opens on the card
        settings?.SetActive(false);
        SyncHud();
    }

    public void Settings()
    {
        Common.MenuSounds.PlayClick();
        settings?.SetActive(true);
    }

    public void CloseSettings() => settings?.SetActive(false);

    // the display shows exactly while the panel does not
    private void SyncHud() => HUD?.SetActive(!SceneObject.ActiveInHierarchy);

    public void Photo() => photoMode?.Enter();

    public void Resume()
    {
        Time.Scale = 1f;
        SceneObject.SetActive(false);
    }

    public void Restart()
    {
        // time runs again first: an interstitial that opens now holds the running scale and gives it
        // back on its close, instead of the new match running under it
        Time.Scale = 1f;
        AdsManager.TryShowInterstitial();
        IO.Scenes.Load(Engine.ActiveScene.BuildIndex);
    }

    public void Home()
    {
        Time.Scale = 1f;
        IO.Scenes.Load("Main Menu");
    }

    public void ManageVehicles(int number)
    {
        vehicleAmount = Math.Clamp(vehicleAmount + number, 1, MostCars);
        if (NumberOfCars != null)
        {
            NumberOfCars.Value = vehicleAmount.ToString(CultureInfo.InvariantCulture);
        }
        Prefs.SetInt(StoreKeys.TotalVehicles, vehicleAmount);
    }
}
