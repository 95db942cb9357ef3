namespace Dentwork.Audio;

/// <summary>One voice's share of a block: where it reads, how fast, and how loud in each ear at the block's two ends.</summary>
public readonly record struct MixVoice(float[] Samples, double Start, double StepFrom, double StepTo, float LeftFrom, float RightFrom, float LeftTo, float RightTo, bool Loop);

/// <summary>Where a world's mixed blocks go.</summary>
public interface IMixSink
{
    /// <summary>Takes the block (and calls <see cref="MixBlock.Release"/> once it is mixed).</summary>
    void Submit(MixBlock block);
}

/// <summary>
/// One frame's worth of sound, described, not yet mixed: the voices heard with their ramps. Everything the
/// mixer needs is copied in, so it can be mixed on another thread while the game moves on.
/// </summary>
public sealed class MixBlock
{
    private readonly AudioWorld? _owner;
    private MixVoice[] _voices = new MixVoice[32];

    internal MixBlock(AudioWorld? owner) => _owner = owner;

    public MixBlock()
    {
    }

    /// <summary>One-shots that started in this block: what, at what volume, and how loud where the listener stands.</summary>
    public List<(string Clip, float Scale, float Heard)> Cues { get; } = new();

    /// <summary>Stereo frames this block stands for.</summary>
    public int Frames { get; set; }

    public int Count { get; set; }

    public ReadOnlySpan<MixVoice> Voices => _voices.AsSpan(0, Count);

    public void Add(in MixVoice v)
    {
        if (Count == _voices.Length)
        {
            Array.Resize(ref _voices, _voices.Length * 2);
        }
        _voices[Count++] = v;
    }

    /// <summary>Done with: the world may fill it again.</summary>
    public void Release() => _owner?.Return(this);
}

/// <summary>
/// Mixes blocks into interleaved stereo, then limits the sum so a pile-up of crashes gets quieter for a
/// moment instead of clipping. Keeps the limiter's state from block to block: feed it blocks in order.
/// </summary>
public sealed class Mixer
{
    /// <summary>The limiter holds every sample within this.</summary>
    public const float Ceiling = 0.92f;

    // the whole mix sits a little low: one loud crash alone never needs the limiter
    private const float Headroom = 0.8f;

    // how fast the limiter lets go again: about a fifth of a second to come back up
    private const float Release = 1f / (0.2f * AudioWorld.OutputRate);

    private float _gain = 1f;

    /// <summary>The limiter's gain now (1: not limiting).</summary>
    public float Gain => _gain;

    /// <summary>Mixes the block into <paramref name="output"/> (2 × its frames long), overwriting it.</summary>
    public void Render(MixBlock block, Span<float> output)
    {
        int frames = block.Frames;
        var o = output[..(frames * 2)];
        o.Clear();
        foreach (ref readonly var v in block.Voices)
        {
            Add(v, o, frames);
        }
        Limit(o, frames);
    }

    private static void Add(in MixVoice v, Span<float> o, int frames)
    {
        var s = v.Samples;
        int n = s.Length;
        if (n == 0 || frames == 0)
        {
            return;
        }
        double pos = v.Start;
        double step = v.StepFrom;
        double dStep = (v.StepTo - v.StepFrom) / frames;
        float l = v.LeftFrom * Headroom;
        float r = v.RightFrom * Headroom;
        float dl = (v.LeftTo - v.LeftFrom) * Headroom / frames;
        float dr = (v.RightTo - v.RightFrom) * Headroom / frames;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!v.Loop)
                {
                    return;
                }
                pos %= n;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < n ? i0 + 1 : (v.Loop ? 0 : i0);
            float frac = (float)(pos - i0);
            float x = s[i0] + (s[i1] - s[i0]) * frac;
            o[f * 2] += x * l;
            o[f * 2 + 1] += x * r;
            pos += step;
            step += dStep;
            l += dl;
            r += dr;
        }
    }

    // instant attack, slow release: the loudest sample of a frame sets the gain, which eases back to 1
    private void Limit(Span<float> o, int frames)
    {
        float g = _gain;
        for (int f = 0; f < frames; f++)
        {
            float a = o[f * 2];
            float b = o[f * 2 + 1];
            float peak = MathF.Max(MathF.Abs(a), MathF.Abs(b));
            g += (1f - g) * Release;
            if (peak * g > Ceiling)
            {
                g = Ceiling / peak;
            }
            o[f * 2] = a * g;
            o[f * 2 + 1] = b * g;
        }
        _gain = g;
    }
}
