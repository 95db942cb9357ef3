using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Audio;

/// <summary>One playing clip: a source's own voice, a one-shot on a source, or a clip at a point.</summary>
public sealed class Voice
{
    internal Voice(AudioClip clip, AudioSource? source, bool loop, float scale, Vector3? position)
    {
        Clip = clip;
        Source = source;
        OwnLoop = loop;
        Scale = scale;
        Point = position;
    }

    public AudioClip Clip { get; }

    public AudioSource? Source { get; }

    public Vector3? Point { get; }

    public float Scale { get; }

    /// <summary>Read head in clip samples (fractional: pitch moves it at other speeds).</summary>
    public double Position { get; internal set; }

    public bool Finished { get; internal set; }

    internal bool OwnLoop { get; }
}

/// <summary>
/// One engine's sound: the voices playing and the listeners. The window host pulls mixed stereo from
/// <see cref="Mix"/>; without a sound device the voices still advance with the frame time, so a headless
/// run sees a clip end when it would have ended.
/// </summary>
public sealed class AudioWorld
{
    public const int MaxVoices = 48;

    internal readonly List<AudioListener> ListenerList = new();
    private readonly List<Voice> _voices = new();
    private bool _hooked;

    public float MasterVolume { get; set; } = 1f;

    public bool Paused { get; set; }

    /// <summary>Set by the host while a device pulls samples; the frame then leaves the advancing to it.</summary>
    public bool DeviceDriven { get; set; }

    public IReadOnlyList<Voice> Voices => _voices;

    public static AudioWorld Current
    {
        get
        {
            var engine = Engine.RequireCurrent();
            var w = engine.Service<AudioWorld>();
            if (!w._hooked)
            {
                w._hooked = true;
                engine.FrameEnded += () => w.AdvanceSilently(engine.Clock.UnscaledDeltaTime);
            }
            return w;
        }
    }

    internal void Add(Voice v)
    {
        if (_voices.Count >= MaxVoices)
        {
            // drop the oldest one-shot: a new crash matters more than the tail of an old one
            int oldest = _voices.FindIndex(x => !x.OwnLoop);
            if (oldest < 0)
            {
                Log.Warning($"audio: {MaxVoices} voices busy, {v.Clip.Name} not played");
                return;
            }
            _voices[oldest].Finished = true;
            _voices.RemoveAt(oldest);
        }
        _voices.Add(v);
    }

    internal void Remove(Voice v) => _voices.Remove(v);

    private void AdvanceSilently(float dt)
    {
        if (DeviceDriven || dt <= 0f)
        {
            return;
        }
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            float pitch = v.Source?.Pitch ?? 1f;
            Step(v, dt * v.Clip.SampleRate * Math.Clamp(pitch, 0.1f, 3f));
            if (v.Finished)
            {
                _voices.RemoveAt(i);
            }
        }
    }

    private static void Step(Voice v, double samples)
    {
        if (v.Finished)
        {
            return;
        }
        v.Position += samples;
        int n = v.Clip.Samples.Length;
        if (v.Position >= n)
        {
            if (v.Source != null && v.Source.LoopsOwnVoice(v) && n > 0)
            {
                v.Position %= n;
            }
            else
            {
                v.Finished = true;
            }
        }
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> stereo frames at <paramref name="rate"/> into <paramref name="output"/>
    /// (interleaved left, right) and moves every voice on. Runs on the main thread.
    /// </summary>
    public void Mix(Span<float> output, int frames, int rate)
    {
        output[..(frames * 2)].Clear();
        var listener = ListenerList.Count > 0 ? ListenerList[0] : null;
        var ear = listener?.Transform.Position ?? Vector3.Zero;
        var right = listener?.Transform.Right ?? Vector3.UnitX;
        for (int vi = _voices.Count - 1; vi >= 0; vi--)
        {
            var v = _voices[vi];
            var src = v.Source;
            if (src != null && (src.IsDestroyed || (!src.IsLive && !v.OwnLoop)))
            {
                // a one-shot outlives a disabled source only if the source still exists
                if (src.IsDestroyed)
                {
                    v.Finished = true;
                }
            }
            float pitch = Math.Clamp(src?.Pitch ?? 1f, 0.1f, 3f);
            double step = pitch * v.Clip.SampleRate / rate;
            if (Paused || v.Finished)
            {
                if (v.Finished)
                {
                    _voices.RemoveAt(vi);
                }
                continue;
            }
            float gain = v.Scale * MasterVolume * (src == null ? 1f : (src.Mute ? 0f : src.Volume));
            float pan = 0f;
            Vector3? at = v.Point ?? (src != null && src.SpatialBlend > 0f ? src.Transform.Position : null);
            if (at is { } p)
            {
                float blend = src?.SpatialBlend ?? 1f;
                var d = p - ear;
                float dist = d.Length();
                float min = src?.MinDistance ?? 3f;
                float max = src?.MaxDistance ?? 150f;
                float fall = dist <= min ? 1f : dist >= max ? 0f : min / dist * (1f - (dist - min) / (max - min));
                gain *= 1f - blend + blend * fall;
                if (dist > 1e-3f)
                {
                    pan = blend * Math.Clamp(Vector3.Dot(d / dist, right), -1f, 1f) * 0.8f;
                }
            }
            float gl = gain * MathF.Sqrt(0.5f * (1f - pan));
            float gr = gain * MathF.Sqrt(0.5f * (1f + pan));
            var s = v.Clip.Samples;
            int n = s.Length;
            bool loop = src != null && src.LoopsOwnVoice(v);
            double pos = v.Position;
            for (int f = 0; f < frames; f++)
            {
                if (pos >= n)
                {
                    if (loop && n > 0)
                    {
                        pos %= n;
                    }
                    else
                    {
                        v.Finished = true;
                        break;
                    }
                }
                int i0 = (int)pos;
                int i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
                float frac = (float)(pos - i0);
                float x = s[i0] + (s[i1] - s[i0]) * frac;
                output[f * 2] += x * gl;
                output[f * 2 + 1] += x * gr;
                pos += step;
            }
            v.Position = pos;
            if (v.Finished)
            {
                _voices.RemoveAt(vi);
            }
        }
        // a soft limit so many crashes at once distort gently instead of wrapping
        for (int i = 0; i < frames * 2; i++)
        {
            float x = output[i];
            output[i] = x / (1f + MathF.Abs(x) * 0.3f);
        }
    }
}
