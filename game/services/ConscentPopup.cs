using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;

#pragma warning disable IDE1006 // fields and operations keep the names the game's code is written against

namespace Dentwork.Game.Services;

/// <summary>
/// The consent pop-up of the first launch. Until the player accepts, neither the splash nor the
/// cross-promotion manager starts; once the answer is stored, later launches pass straight through in
/// the frame the pop-up is enabled. The advertising wrapper hands the stored answer to its partners.
/// </summary>
public class ConscentPopup : Component
{
    public const string ConsentKey = StoreKeys.Consent;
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
        Prefs.SetInt(ConsentKey, 1);
        CheckConsent();
    }

    public void PrivacyPolicy() => OutsideLinks.Open(Constant.PP);

    private bool CheckConsent()
    {
        if (Prefs.GetInt(ConsentKey, 0) != 1)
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
