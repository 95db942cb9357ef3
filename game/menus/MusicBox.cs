using Dentwork.Audio;
using Dentwork.Core;

namespace Dentwork.Game.Menus;

/// <summary>
/// Plays the music through every scene load, so a restarted match or a trip back to the menu never
/// leaves a gap. Each scene says what it wants with the audio source on its "Main Camera": its clip is
/// the tune, its volume the music volume (the one the settings' Music slider moves). That source itself
/// stays silent; this box plays the tune on its own two sources, fading from one tune to the next,
/// and ducks it under pause panels and full-screen ads. A scene with no music source keeps the tune on.
/// The sound switch reaches it through the overall volume like every other sound.
/// </summary>
public class MusicBox : Component
{
    public const string ObjectName = "Music";

    /// <summary>Seconds for one tune to fade into the next.</summary>
    public const float CrossFade = 1.5f;

    /// <summary>The music's share under a pause panel or an ad.</summary>
    public const float Ducked = 0.3f;

    // how fast the duck moves: about a third of a second either way
    private const float DuckRate = 3f;

    // the scene's music source is looked for again this often while it has none (frames)
    private const int LookEvery = 30;

    private AudioSource? _playing;
    private AudioSource? _fading;
    private AudioSource? _request;
    private float _mix = 1f;
    private float _duck = 1f;
    private int _lookIn;

    /// <summary>The tune now playing (null: none yet).</summary>
    public AudioClip? Tune => _playing?.Clip;

    /// <summary>The duck's level now, 1 when nothing covers the game.</summary>
    public float Duck => _duck;

    /// <summary>The box of this engine, made (and kept through every scene load) on first use.</summary>
    public static MusicBox Ensure()
    {
        var engine = Engine.RequireCurrent();
        foreach (var o in engine.PersistentScene.RootObjects)
        {
            if (o.GetComponent<MusicBox>() is { IsDestroyed: false } box)
            {
                return box;
            }
        }
        var holder = new SceneObject(ObjectName);
        holder.DontDestroyOnLoad();
        return holder.AddComponent<MusicBox>();
    }

    /// <summary>A new scene is up: its music source is looked for at once.</summary>
    public void SceneChanged()
    {
        _request = null;
        _lookIn = 0;
    }

    protected override void Awake()
    {
        _playing = NewSource();
        _fading = NewSource();
    }

    private AudioSource NewSource()
    {
        var s = SceneObject.AddComponent<AudioSource>();
        s.Loop = true;
        s.SpatialBlend = 0f;
        s.Priority = 0;
        s.Fade = 0f;
        return s;
    }

    protected override void Update()
    {
        if (_playing == null || _fading == null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        var request = Request();
        if (request?.Clip is { } tune && tune != _playing.Clip)
        {
            // the new tune comes in on the quiet source as the old one goes out
            (_playing, _fading) = (_fading, _playing);
            _playing.Clip = tune;
            _playing.Play();
            _mix = 1f - _mix;
        }
        if (request != null)
        {
            _playing.Volume = request.Volume;
            _fading.Volume = request.Volume;
        }
        _mix = MathF.Min(1f, _mix + dt / CrossFade);
        bool covered = Time.Scale <= 0f || Engine.TryService<Dentwork.Services.AdClient>()?.Showing != null;
        float duckTo = covered ? Ducked : 1f;
        _duck += (duckTo - _duck) * MathX.Clamp01(DuckRate * dt);
        _playing.Fade = _mix * _duck;
        _fading.Fade = (1f - _mix) * _duck;
        if (_mix >= 1f && _fading.IsPlaying)
        {
            _fading.Stop();
        }
    }

    private AudioSource? Request()
    {
        if (_request is { IsLive: true })
        {
            return _request;
        }
        if (--_lookIn > 0)
        {
            return null;
        }
        _lookIn = LookEvery;
        // only a scene that is up: one still being built has not set its music volume yet
        var found = SceneObject.Find("Main Camera")?.GetComponent<AudioSource>();
        _request = found is { IsLive: true } ? found : null;
        return _request;
    }
}
