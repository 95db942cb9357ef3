using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Game.Menus;

/// <summary>The interface click every menu button plays first, heard at the main camera.</summary>
public static class MenuSound
{
    public const string ClickClip = "ClickSound";

    public static void Click(Transform? at)
    {
        // a missing clip is a silent button, not a broken one
        var clip = Resources.TryLoad<AudioClip>(ClickClip, out var c) ? c : Synth.Get("click");
        AudioSource.PlayClipAtPoint(clip, at?.Position ?? Vector3.Zero);
    }

    /// <summary>The object tagged "MainCamera", where interface sounds play.</summary>
    public static Transform? CameraPosition() => SceneObject.FindWithTag("MainCamera")?.Transform;
}
