using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Audio;

/// <summary>One playing clip: a source's own voice, a one-shot on a source, or a clip at a point.</summary>
public sealed class Voice
{
    internal Voice(AudioClip clip, AudioSource? source, bool loop, float scale, Vector3? position, float pitch = 1f)
    {
        Clip = clip;
        Source = source;
        OwnLoop = loop;
        Scale = scale;
        Point = position;
        PitchScale = pitch;
    }

    public AudioClip Clip { get; }

    public AudioSource? Source { get; }

    public Vector3? Point { get; }

    public float Scale { get; }

    /// <summary>A one-shot's own pitch, on top of its source's.</summary>
    public float PitchScale { get; }

    /// <summary>Read head in clip samples (fractional: pitch moves it at other speeds).</summary>
    public double Position { get; internal set; }

    public bool Finished { get; internal set; }

    /// <summary>Mixed in the last frame (false: culled, or silent where it stands).</summary>
    public bool Audible { get; internal set; }

    /// <summary>How much the voice mattered in the last frame: its loudness weighed by its source's priority.</summary>
    public float Score { get; internal set; }

    internal bool OwnLoop { get; }

    internal int Priority => Source?.Priority ?? AudioSource.DefaultPriority;

    internal string? Group => Source?.Group;

    // what the mixer was told last frame, so this frame's block ramps from there (no zipper, no click)
    internal float LastLeft;
    internal float LastRight;
    internal double LastStep = -1;
    internal bool Cued;
    internal float LastDistance = float.NaN;
    internal float DopplerPitch = 1f;
}

/// <summary>
/// One engine's sound: the voices playing and the listeners. At the end of every frame it works out each
/// voice's loudness, pan and pitch from where it stands, keeps the loudest few (<see cref="MaxAudible"/>,
/// and no more of a group than its limit), and hands the frame's share of samples as a <see cref="MixBlock"/>
/// to <see cref="Sink"/>, which mixes it where it likes (a worker thread in the window). Without a sink
/// the voices still advance with the frame time, so a run with nobody listening sees a clip end when it
/// would have ended, and mixes nothing.
/// </summary>
public sealed class AudioWorld
{
    /// <summary>Voices held at once, heard or not.</summary>
    public const int MaxVoices = 160;

    /// <summary>Voices mixed at once: beyond this the quietest wait silently (24 engines do not make a wall of noise).</summary>
    public const int MaxAudible = 28;

    /// <summary>Stereo frames a second of every mixed block.</summary>
    public const int OutputRate = 44100;

    // a voice quieter than this where the listener stands is not worth a mixer pass
    private const float Inaudible = 1e-4f;

    internal readonly List<AudioListener> ListenerList = new();
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<string, int> _groupLimits = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _groupHeard = new(StringComparer.Ordinal);
    private readonly Stack<MixBlock> _pool = new();
    private float[] _left = new float[64];
    private float[] _right = new float[64];
    private double[] _step = new double[64];
    private float[] _order = new float[64];
    private int[] _index = new int[64];
    private double _carry;
    private bool _hooked;

    public float MasterVolume { get; set; } = 1f;

    public bool Paused { get; set; }

    /// <summary>Where mixed blocks go; null mixes nothing.</summary>
    public IMixSink? Sink { get; set; }

    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>Seconds spent on the main thread on sound: the blocks, and what the game's sound code charges (the benchmark reads it).</summary>
    public double MainThreadSeconds { get; private set; }

    /// <summary>Adds main-thread time spent on sound elsewhere (a car's sounds following its engine).</summary>
    public void Charge(long stopwatchTicks) => MainThreadSeconds += stopwatchTicks / (double)System.Diagnostics.Stopwatch.Frequency;

    public static AudioWorld Current => For(Engine.RequireCurrent());

    /// <summary>The engine's sound, hooked to its frame: from the first frame on, every frame yields its block.</summary>
    public static AudioWorld For(Engine engine)
    {
        var w = engine.Service<AudioWorld>();
        if (!w._hooked)
        {
            w._hooked = true;
            engine.FrameEnded += () => w.EndFrame(engine.Clock.UnscaledDeltaTime);
        }
        return w;
    }

    /// <summary>At most <paramref name="audible"/> voices of sources in this group are mixed at once; the rest wait silently.</summary>
    public void SetGroupLimit(string group, int audible) => _groupLimits[group] = Math.Max(0, audible);

    internal void Add(Voice v)
    {
        if (_voices.Count >= MaxVoices)
        {
            // drop the one-shot that mattered least: a new crash matters more than the tail of a faint one
            int weakest = -1;
            for (int i = 0; i < _voices.Count; i++)
            {
                if (!_voices[i].OwnLoop && (weakest < 0 || _voices[i].Score < _voices[weakest].Score))
                {
                    weakest = i;
                }
            }
            if (weakest < 0)
            {
                Log.Warning($"audio: {MaxVoices} voices busy, {v.Clip.Name} not played");
                return;
            }
            _voices[weakest].Finished = true;
            _voices.RemoveAt(weakest);
        }
        _voices.Add(v);
    }

    internal void Remove(Voice v) => _voices.Remove(v);

    private void EndFrame(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        // whole frames only; the fraction carries, so a minute of 1/60 s frames is exactly a minute of sound
        double exact = dt * OutputRate + _carry;
        int frames = (int)exact;
        _carry = exact - frames;
        var block = Produce(frames, OutputRate, Sink != null);
        if (block != null)
        {
            Sink!.Submit(block);
        }
        MainThreadSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(mark).TotalSeconds;
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> stereo frames at <paramref name="rate"/> into <paramref name="output"/>
    /// (interleaved left, right) at once and moves every voice on: the same work a frame hands its sink.
    /// </summary>
    public void Mix(Span<float> output, int frames, int rate)
    {
        var block = Produce(frames, rate, true)!;
        new Mixer().Render(block, output);
        block.Release();
    }

    /// <summary>Works out this stretch's block (when asked for) and moves every voice on by it.</summary>
    private MixBlock? Produce(int frames, int rate, bool wanted)
    {
        Weigh(rate, frames / (float)rate);
        Cull();
        MixBlock? block = null;
        if (wanted)
        {
            block = Rent();
            block.Frames = frames;
            block.Count = 0;
            block.Cues.Clear();
        }
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            float l = v.Audible ? _left[i] : 0f;
            float r = v.Audible ? _right[i] : 0f;
            double step = _step[i];
            double from = v.LastStep < 0 ? step : v.LastStep;
            if (Paused)
            {
                // held where it is, fading out over the block and back in after
                l = r = 0f;
                step = from = 0;
            }
            if (block != null && !v.Cued && !v.OwnLoop && !Paused)
            {
                v.Cued = true;
                block.Cues.Add((v.Clip.Name, v.Scale, MathF.Max(l, r) * MathF.Sqrt(2f)));
            }
            if (block != null && (l > 0f || r > 0f || v.LastLeft > 0f || v.LastRight > 0f))
            {
                block.Add(new MixVoice(v.Clip.Samples, v.Position, from, step, v.LastLeft, v.LastRight, l, r, LoopsNow(v)));
            }
            Advance(v, frames, from, step);
            v.LastLeft = l;
            v.LastRight = r;
            v.LastStep = Paused ? -1 : step;
            if (v.Finished)
            {
                _voices.RemoveAt(i);
            }
        }
        return block;
    }

    private MixBlock Rent()
    {
        lock (_pool)
        {
            if (_pool.Count > 0)
            {
                return _pool.Pop();
            }
        }
        return new MixBlock(this);
    }

    internal void Return(MixBlock block)
    {
        lock (_pool)
        {
            if (_pool.Count < 16)
            {
                _pool.Push(block);
            }
        }
    }

    private static bool LoopsNow(Voice v) => v.Source != null && v.Source.LoopsOwnVoice(v);

    /// <summary>Moves the read head just as the mixer's ramp from <paramref name="from"/> to <paramref name="to"/> does.</summary>
    private static void Advance(Voice v, int frames, double from, double to)
    {
        if (v.Finished || frames <= 0)
        {
            return;
        }
        v.Position += frames * from + (to - from) * (frames - 1) * 0.5;
        int n = v.Clip.Samples.Length;
        if (v.Position >= n)
        {
            if (LoopsNow(v) && n > 0)
            {
                v.Position %= n;
            }
            else
            {
                v.Finished = true;
            }
        }
    }

    // each voice's gains for the two ears and its step through the clip, from where it stands now
    private void Weigh(int rate, float seconds)
    {
        int count = _voices.Count;
        if (_left.Length < count)
        {
            int size = Math.Max(count, _left.Length * 2);
            _left = new float[size];
            _right = new float[size];
            _step = new double[size];
            _order = new float[size];
            _index = new int[size];
        }
        var listener = ListenerList.Count > 0 ? ListenerList[0] : null;
        var ear = listener?.Transform.Position ?? Vector3.Zero;
        var right = listener?.Transform.Right ?? Vector3.UnitX;
        for (int i = 0; i < count; i++)
        {
            var v = _voices[i];
            var src = v.Source;
            if (src != null && src.IsDestroyed)
            {
                // a one-shot outlives a disabled source, not a destroyed one
                v.Finished = true;
            }
            float gain = v.Finished ? 0f : v.Scale * MasterVolume * (src == null ? 1f : (src.Mute ? 0f : src.Volume * src.Fade));
            float pan = 0f;
            float doppler = 1f;
            Vector3? at = v.Point ?? (src != null && src.SpatialBlend > 0f ? src.Transform.Position : null);
            if (at is { } p)
            {
                float blend = src?.SpatialBlend ?? 1f;
                var d = p - ear;
                float dist = d.Length();
                float min = src?.MinDistance ?? 3f;
                float max = src?.MaxDistance ?? 150f;
                gain *= 1f - blend + blend * Falloff(dist, min, max);
                if (dist > 1e-3f)
                {
                    pan = blend * Math.Clamp(Vector3.Dot(d / dist, right), -1f, 1f) * 0.8f;
                }
                doppler = Doppler(v, src, dist, seconds);
            }
            float pitch = Math.Clamp((src?.Pitch ?? 1f) * v.PitchScale * doppler, 0.1f, 3f);
            _step[i] = pitch * v.Clip.SampleRate / (double)rate;
            gain = MathF.Max(0f, gain);
            // equal power: a sound moving across keeps its loudness
            _left[i] = gain * MathF.Sqrt(0.5f * (1f - pan));
            _right[i] = gain * MathF.Sqrt(0.5f * (1f + pan));
            v.Score = gain / (1f + v.Priority / 64f);
            _order[i] = -v.Score;
            _index[i] = i;
        }
    }

    /// <summary>
    /// A car coming closer sounds a little higher, one going away lower, as in air (sound at 343 m/s),
    /// as far as its source asks (<see cref="AudioSource.Doppler"/>). Eased from frame to frame, and a jump
    /// faster than any car (a respawn) leaves it as it was.
    /// </summary>
    private static float Doppler(Voice v, AudioSource? src, float dist, float seconds)
    {
        float level = src?.Doppler ?? 0f;
        float last = v.LastDistance;
        v.LastDistance = dist;
        if (level <= 0f || float.IsNaN(last) || seconds <= 0f)
        {
            return v.DopplerPitch;
        }
        float closing = (last - dist) / seconds;
        if (MathF.Abs(closing) < 150f)
        {
            float target = Math.Clamp(343f / (343f - level * closing), 0.8f, 1.25f);
            v.DopplerPitch += (target - v.DopplerPitch) * 0.3f;
        }
        return v.DopplerPitch;
    }

    /// <summary>Full loudness inside <paramref name="min"/>, then min / distance, faded to nothing at <paramref name="max"/>.</summary>
    public static float Falloff(float dist, float min, float max) =>
        dist <= min ? 1f : dist >= max ? 0f : min / dist * (1f - (dist - min) / (max - min));

    // the loudest voices (weighed by priority) are heard, within each group's limit and the overall one
    private void Cull()
    {
        int count = _voices.Count;
        Array.Sort(_order, _index, 0, count);
        _groupHeard.Clear();
        int heard = 0;
        for (int k = 0; k < count; k++)
        {
            var v = _voices[_index[k]];
            bool audible = v.Score > Inaudible && heard < MaxAudible;
            if (audible && v.Group is { } g && _groupLimits.TryGetValue(g, out int limit))
            {
                _groupHeard.TryGetValue(g, out int inGroup);
                audible = inGroup < limit;
                if (audible)
                {
                    _groupHeard[g] = inGroup + 1;
                }
            }
            v.Audible = audible;
            if (audible)
            {
                heard++;
            }
        }
    }
}
