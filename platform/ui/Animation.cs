using Dentwork.Core;

namespace Dentwork.UI;

/// <summary>
/// A timed change of an object (a panel sliding in, a button pulsing): <see cref="Length"/> seconds long,
/// applied through <see cref="Apply"/> with the time 0..1, with events at given times.
/// </summary>
public sealed class ClipAnimation : Component
{
    private readonly List<(float At, Action Call)> _events = new();
    private float _time;

    public string ClipName { get; set; } = "clip";

    public float Length { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Runs on real time, so a paused game (time scale 0) still animates its menus.</summary>
    public bool UnscaledTime { get; set; } = true;

    /// <summary>Sets the object's state for a normalised time 0..1.</summary>
    public Action<float>? Apply { get; set; }

    public bool IsPlaying { get; private set; }

    public float Time => _time;

    public float NormalizedTime => Length > 0f ? Math.Clamp(_time / Length, 0f, 1f) : 1f;

    public event Action? Finished;

    public void AddEvent(float at, Action call) => _events.Add((at, call));

    public void Play()
    {
        _time = 0f;
        IsPlaying = true;
        Sample();
        Fire(-1f, 0f);
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Jumps to the end state at once.</summary>
    public void Complete()
    {
        _time = Length;
        IsPlaying = false;
        Sample();
    }

    public void Advance(float dt)
    {
        if (!IsPlaying || dt <= 0f)
        {
            return;
        }
        float before = _time;
        _time += dt;
        if (_time >= Length)
        {
            if (Loop && Length > 0f)
            {
                Fire(before, Length);
                _time %= Length;
                Fire(-1f, _time);
            }
            else
            {
                _time = Length;
                Fire(before, _time);
                IsPlaying = false;
                Sample();
                Finished?.Invoke();
                return;
            }
        }
        else
        {
            Fire(before, _time);
        }
        Sample();
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update() => Advance(UnscaledTime ? Dentwork.Core.Time.UnscaledDeltaTime : Dentwork.Core.Time.DeltaTime);

    private void Sample()
    {
        try
        {
            Apply?.Invoke(NormalizedTime);
        }
        catch (Exception e) when (!(Engine.Current?.RethrowErrors ?? false))
        {
            Log.Error($"ui: animation {ClipName} failed: {e.Message}");
        }
    }

    private void Fire(float after, float upTo)
    {
        foreach (var (at, call) in _events)
        {
            if (at > after && at <= upTo)
            {
                call();
            }
        }
    }
}

/// <summary>
/// Chooses which clip plays from integer parameters: each state names a parameter, a value and a clip;
/// setting a parameter to a state's value plays that clip.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly List<(string Parameter, int Value, ClipAnimation Clip)> _states = new();

    public ClipAnimation? Current { get; private set; }

    public void AddState(string parameter, int value, ClipAnimation clip) => _states.Add((parameter, value, clip));

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetInteger(string name, int value)
    {
        bool changed = !_ints.TryGetValue(name, out var old) || old != value;
        _ints[name] = value;
        if (!changed)
        {
            return;
        }
        foreach (var (p, v, clip) in _states)
        {
            if (p == name && v == value)
            {
                Current?.Stop();
                Current = clip;
                clip.Play();
                return;
            }
        }
    }
}
