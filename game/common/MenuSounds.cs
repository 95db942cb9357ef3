using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;

namespace Dentwork.Game.Common;

/// <summary>
/// The interface sounds and the one rule for the overall volume. The listener's switch and the volume
/// always move together: heard at "SoundVolume" while "Sound" is 1, silent otherwise, whichever
/// component applied the settings last. (Switching only the listener back on once left a menu silent.)
/// </summary>
public static class MenuSounds
{
    public const string Click = "ClickSound";
    public const string Cash = "cash";
    public const string CarStart = "carstart";

    /// <summary>Plays a clip of the resource store as a one-shot where the "Main Camera" stands; an unloaded clip plays nothing.</summary>
    public static void PlayAtCamera(string clip)
    {
        if (!Resources.TryLoad<AudioClip>(clip, out var c))
        {
            return;
        }
        var cam = SceneObject.Find("Main Camera");
        AudioSource.PlayClipAtPoint(c, cam?.Transform.Position ?? System.Numerics.Vector3.Zero);
    }

    public static void PlayClick() => PlayAtCamera(Click);

    public static bool SoundOn => Prefs.GetInt(StoreKeys.Sound, 1) == 1;

    /// <summary>Sets the listener's switch and the overall volume from the stored sound settings.</summary>
    public static void ApplyListener()
    {
        bool on = SoundOn;
        var listener = SceneObject.FindWithTag("MainCamera")?.GetComponent<AudioListener>();
        if (listener != null)
        {
            listener.Enabled = on;
        }
        AudioListener.Volume = on ? Prefs.GetFloat(StoreKeys.SoundVolume, 1f) : 0f;
    }
}
