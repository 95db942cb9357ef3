using Dentwork.Core;
using Dentwork.Game.Menus;
using Dentwork.IO;

namespace Dentwork.Game.Services;

/// <summary>
/// The consent pop-up of the first launch: until "ConsentPopUp" is 1, neither the splash nor the
/// cross-promotion manager starts. On later launches it lets the game through in the frame it is enabled.
/// </summary>
public class ConscentPopup : Component
{
    public const float AcceptDelay = 3f;

    public Splash? splash;
    public SceneObject? acceptButton;
    public SceneObject? brenxManager;

    protected override void OnEnable()
    {
        acceptButton?.SetActive(false);
        if (CheckConsent())
        {
            return;
        }
        // a moment to read before the button shows up
        Invoke(nameof(EnableAcceptButton), AcceptDelay);
    }

    public void EnableAcceptButton() => acceptButton?.SetActive(true);

    public void ConscentAccept()
    {
        Prefs.SetInt("ConsentPopUp", 1);
        CheckConsent();
    }

    public void PrivacyPolicy() => OutsideLinks.Open(MenuLinks.Current.privacyPolicy);

    private bool CheckConsent()
    {
        if (Prefs.GetInt("ConsentPopUp", 0) != 1)
        {
            return false;
        }
        brenxManager?.SetActive(true);
        if (splash != null)
        {
            splash.Enabled = true;
        }
        SceneObject.SetActive(false);
        return true;
    }
}
