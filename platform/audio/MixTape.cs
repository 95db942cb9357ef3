namespace Dentwork.Audio;

/// <summary>
/// A sink that keeps everything it is handed, mixed, in memory: how a test (or a tool) hears a run. The
/// mix is the same one a device or a wav file gets.
/// </summary>
public sealed class MixTape : IMixSink
{
    private readonly Mixer _mixer = new();
    private float[] _buffer = new float[4096];

    /// <summary>Interleaved stereo, every block in order.</summary>
    public List<float> Samples { get; } = new();

    /// <summary>Stereo frames of each block, in order.</summary>
    public List<int> BlockFrames { get; } = new();

    /// <summary>Stereo frames kept so far.</summary>
    public int Frames => Samples.Count / 2;

    public void Submit(MixBlock block)
    {
        int n = block.Frames * 2;
        if (_buffer.Length < n)
        {
            _buffer = new float[n];
        }
        _mixer.Render(block, _buffer);
        BlockFrames.Add(block.Frames);
        Samples.AddRange(new ArraySegment<float>(_buffer, 0, n));
        block.Release();
    }

    /// <summary>The loudest sample from this frame on.</summary>
    public float Peak(int fromFrame = 0)
    {
        float peak = 0f;
        for (int i = Math.Max(0, fromFrame) * 2; i < Samples.Count; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(Samples[i]));
        }
        return peak;
    }

    /// <summary>Root-mean-square loudness of both ears between two frames (the end left out).</summary>
    public float Rms(int fromFrame, int toFrame)
    {
        int a = Math.Clamp(fromFrame, 0, Frames) * 2;
        int b = Math.Clamp(toFrame, 0, Frames) * 2;
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            sum += Samples[i] * (double)Samples[i];
        }
        return b > a ? (float)Math.Sqrt(sum / (b - a)) : 0f;
    }
}
