using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Audio;

/// <summary>
/// Plays clips from its object's position. <see cref="Play"/> plays <see cref="Clip"/> on the source's own
/// voice (restarting it); <see cref="PlayOneShot"/> adds an overlapping voice that plays once. With
/// <see cref="SpatialBlend"/> 1 the sound fades with distance from the listener and pans to its side.
/// </summary>
public sealed class AudioSource : Component
{
    private Voice? _voice;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed (and so pitch), 0.1..3.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Mute { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>0 heard the same everywhere (interface sounds), 1 placed in the world.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>How much the pitch follows the source's speed towards or away from the listener: 0 not at all, 1 as in air.</summary>
    public float Doppler { get; set; }

    /// <summary>Full volume up to this distance, then fading as min / distance.</summary>
    public float MinDistance { get; set; } = 3f;

    /// <summary>Silent beyond this distance.</summary>
    public float MaxDistance { get; set; } = 150f;

    public const int DefaultPriority = 128;

    /// <summary>0 matters most, 256 least: when too many sounds play, the least of them wait silently.</summary>
    public int Priority { get; set; } = DefaultPriority;

    /// <summary>Sources of a group share its limit of voices heard at once (see <see cref="AudioWorld.SetGroupLimit"/>).</summary>
    public string? Group { get; set; }

    /// <summary>
    /// A second volume for the game's own moves (ducking, fading a tune in and out), so they never
    /// overwrite the volume the player set.
    /// </summary>
    public float Fade { get; set; } = 1f;

    public bool IsPlaying => _voice is { Finished: false };

    /// <summary>Seconds into the clip of the source's own voice.</summary>
    public float Time => _voice == null ? 0f : (float)(_voice.Position / (_voice.Clip.SampleRate));

    public void Play()
    {
        Stop();
        if (Clip == null)
        {
            return;
        }
        _voice = new Voice(Clip, this, loop: true, scale: 1f, position: null);
        AudioWorld.Current.Add(_voice);
    }

    public void Stop()
    {
        if (_voice != null)
        {
            _voice.Finished = true;
            Engine.Current?.TryService<AudioWorld>()?.Remove(_voice);
            _voice = null;
        }
    }

    /// <param name="pitch">the one-shot's own pitch on top of the source's (a little variety between hits)</param>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f, float pitch = 1f)
    {
        if (clip == null)
        {
            return;
        }
        AudioWorld.Current.Add(new Voice(clip, this, loop: false, scale: volumeScale, position: null, pitch: pitch));
    }

    /// <summary>Plays a clip once at a world point, with no object needed (a click at the camera, a crash).</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null)
        {
            return;
        }
        AudioWorld.Current.Add(new Voice(clip, null, loop: false, scale: volume, position: position));
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    internal bool LoopsOwnVoice(Voice v) => v == _voice && Loop;
}

/// <summary>Where sound is heard from; the overall volume of every sound.</summary>
public sealed class AudioListener : Component
{
    private static float _fallbackVolume = 1f;

    /// <summary>Overall volume 0..1 (the settings' sound slider).</summary>
    public static float Volume
    {
        get => Engine.Current?.TryService<AudioWorld>()?.MasterVolume ?? _fallbackVolume;
        set
        {
            float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (Engine.Current != null)
            {
                AudioWorld.Current.MasterVolume = v;
            }
            else
            {
                _fallbackVolume = v;
            }
        }
    }

    /// <summary>Silences everything while true (the game's pause may set it).</summary>
    public static bool Pause
    {
        get => Engine.Current?.TryService<AudioWorld>()?.Paused ?? false;
        set => AudioWorld.Current.Paused = value;
    }

    protected internal override void OnEnable() => AudioWorld.Current.ListenerList.Add(this);

    protected internal override void OnDisable() => Engine.TryService<AudioWorld>()?.ListenerList.Remove(this);
}
