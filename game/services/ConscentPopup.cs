using Dentwork.Core;
using Dentwork.IO;

#pragma warning disable IDE1006 // fields and operations keep the names the game's code is written against

namespace Dentwork.Game.Services;

/// <summary>
/// The consent pop-up of the first launch. Until the player accepts, neither the splash nor the
/// cross-promotion manager starts; once the answer is stored, later launches pass straight through.
/// </summary>
public class ConscentPopup : Component
{
    public const string ConsentKey = "ConsentPopUp";
    public const float AcceptDelay = 3f;

    /// <summary>The splash component to enable once consent is stored (may be unset in a bare scene).</summary>
    public Component? splash;

    public SceneObject? acceptButton;

    public SceneObject? brenxManager;

    protected override void OnEnable()
    {
        acceptButton?.SetActive(false);
        CheckConsent();
        if (SceneObject.ActiveSelf)
        {
            Invoke(nameof(EnableAcceptButton), AcceptDelay);
        }
    }

    public void EnableAcceptButton() => acceptButton?.SetActive(true);

    public void ConscentAccept()
    {
        Prefs.SetInt(ConsentKey, 1);
        CheckConsent();
    }

    public void PrivacyPolicy() => OutsideLinks.Open(Constant.PP);

    private void CheckConsent()
    {
        if (Prefs.GetInt(ConsentKey, 0) != 1)
        {
            return;
        }
        brenxManager?.SetActive(true);
        if (splash != null)
        {
            splash.Enabled = true;
        }
        SceneObject.SetActive(false);
    }
}
