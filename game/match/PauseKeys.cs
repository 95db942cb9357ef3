using Dentwork.Core;
using Dentwork.Inputs;

namespace Dentwork.Game.Match;

/// <summary>
/// Pause from the keyboard and the pad: P, Escape and the pad's Start open the pause panel and, pressed
/// again, resume. It reads the devices every frame, paused or not: a reader that waits for time to run
/// could never let the player out of a pause.
/// </summary>
public class PauseKeys : Component
{
    public MobileInput? mobileInput;
    public PausePanel? pausePanel;
    public GameManager? gameManager;

    /// <summary>A split-screen match: each player's own pause key pauses it for everyone.</summary>
    public SplitMatch? split;

    /// <summary>In a ring level: once the course is done the end panel has the screen.</summary>
    public LevelManager? levelManager;

    protected override void Update()
    {
        // photo mode has the keys while it flies, and in the frame it hands the panel back
        if (pausePanel?.photoMode is { } photo && (photo.Active || photo.JustSwitched))
        {
            return;
        }
        if (pausePanel != null && pausePanel.SceneObject.ActiveInHierarchy && !pausePanel.SettingsOpen && Input.GetKeyDown(Key.K))
        {
            pausePanel.Photo();
            return;
        }
        if (!Input.GetButtonDown("Pause") && !Input.BackPressed && split?.PausePressed() != true)
        {
            return;
        }
        // a full-screen ad over the match takes that press for its own close
        if (Engine.TryService<Dentwork.Services.AdClient>()?.TakesInput == true)
        {
            return;
        }
        if (pausePanel != null && pausePanel.SceneObject.ActiveInHierarchy)
        {
            // the controls page waiting for a key takes Escape for itself; open settings close first
            if (Common.MenuInputLock.Held)
            {
                return;
            }
            if (pausePanel.SettingsOpen)
            {
                pausePanel.CloseSettings();
                return;
            }
            pausePanel.Resume();
            return;
        }
        // once the round is decided the result card has the screen and its own buttons
        if ((gameManager != null && gameManager.isLevelComplete) || levelManager is { Finished: true })
        {
            return;
        }
        mobileInput?.Pause();
    }
}
