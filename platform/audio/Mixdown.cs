using System.Collections.Concurrent;
using Dentwork.Core;

namespace Dentwork.Audio;

/// <summary>
/// Turns the world's blocks into sound, in the order they came: for a sound device (a short ring it reads
/// from) and for a wav file. Threaded, the mixing runs on its own thread and the frame only hands the block
/// over; inline, it mixes at once (a headless run, where the file must be the same every time). Either
/// way the samples are the same: a block's sound depends only on the blocks before it.
/// </summary>
public sealed class Mixdown : IMixSink, IDisposable
{
    // half a second: a frame that stalls longer than this loses sound rather than lagging behind for good
    private const int RingFrames = AudioWorld.OutputRate / 2;

    private readonly Mixer _mixer = new();
    private readonly BlockingCollection<MixBlock>? _queue;
    private readonly Thread? _thread;
    private readonly object _gate = new();
    private float[] _buffer = new float[4096];
    private float[]? _ring;
    private int _ringStart;
    private int _ringCount;
    private WavWriter? _wav;
    private StreamWriter? _cues;
    private long _submitted;
    private long _mixed;
    private bool _disposed;

    public Mixdown(bool threaded)
    {
        if (threaded)
        {
            _queue = new BlockingCollection<MixBlock>(new ConcurrentQueue<MixBlock>());
            _thread = new Thread(Run) { IsBackground = true, Name = "audio mixer", Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }
    }

    /// <summary>Seconds spent mixing, on whichever thread did it.</summary>
    public double MixSeconds { get; private set; }

    /// <summary>Stereo frames mixed so far.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The loudest sample written so far (after the limiter).</summary>
    public float Peak { get; private set; }

    /// <summary>
    /// Writes everything mixed from now on to a 16-bit stereo wav file, and beside it (PATH.cues) a line
    /// for every one-shot as it starts: its time in seconds, its clip, its volume and its loudness where
    /// the listener stood. A test lines the file's loud moments up with those.
    /// </summary>
    public void Record(string path)
    {
        lock (_gate)
        {
            _wav = new WavWriter(path, AudioWorld.OutputRate);
            _cues = new StreamWriter(IO.SafeFile.OpenWrite(path + ".cues"), IO.SafeFile.Utf8) { AutoFlush = false };
            _cues.WriteLine("# seconds clip volume heard");
        }
    }

    /// <summary>Keeps a short ring of mixed sound for a device to read with <see cref="ReadDevice"/>.</summary>
    public void FeedDevice()
    {
        lock (_gate)
        {
            _ring ??= new float[RingFrames * 2];
        }
    }

    /// <summary>Stereo frames waiting in the device's ring.</summary>
    public int DeviceFrames
    {
        get
        {
            lock (_gate)
            {
                return _ringCount;
            }
        }
    }

    public void Submit(MixBlock block)
    {
        if (_disposed)
        {
            block.Release();
            return;
        }
        Interlocked.Increment(ref _submitted);
        if (_queue != null)
        {
            _queue.Add(block);
        }
        else
        {
            Render(block);
        }
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) from the ring; what the ring lacks is silence.</summary>
    public int ReadDevice(Span<float> output)
    {
        lock (_gate)
        {
            if (_ring == null)
            {
                output.Clear();
                return 0;
            }
            int want = output.Length / 2;
            int take = Math.Min(want, _ringCount);
            for (int f = 0; f < take; f++)
            {
                int at = (_ringStart + f) % RingFrames * 2;
                output[f * 2] = _ring[at];
                output[f * 2 + 1] = _ring[at + 1];
            }
            output[(take * 2)..].Clear();
            _ringStart = (_ringStart + take) % RingFrames;
            _ringCount -= take;
            return take;
        }
    }

    /// <summary>Waits until every block handed over so far is mixed (and written).</summary>
    public void Flush()
    {
        if (_queue == null)
        {
            return;
        }
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (Interlocked.Read(ref _mixed) < Interlocked.Read(ref _submitted) && DateTime.UtcNow < until && _thread!.IsAlive)
        {
            Thread.Sleep(1);
        }
    }

    private void Run()
    {
        foreach (var block in _queue!.GetConsumingEnumerable())
        {
            try
            {
                Render(block);
            }
            catch (Exception e)
            {
                // whatever went wrong, the thread lives on: it dying would leave every later block queued for ever
                Log.Warning($"audio: the mixed sound cannot be written: {e.Message}");
                lock (_gate)
                {
                    _wav?.Dispose();
                    _wav = null;
                    _cues?.Dispose();
                    _cues = null;
                }
            }
        }
    }

    private void Render(MixBlock block)
    {
        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        int frames = block.Frames;
        if (_buffer.Length < frames * 2)
        {
            _buffer = new float[frames * 2];
        }
        var mixed = _buffer.AsSpan(0, frames * 2);
        _mixer.Render(block, mixed);
        float peak = Peak;
        foreach (float x in mixed)
        {
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        Peak = peak;
        lock (_gate)
        {
            if (_cues != null)
            {
                double at = FramesMixed / (double)AudioWorld.OutputRate;
                foreach (var (clip, scale, heard) in block.Cues)
                {
                    _cues.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{at:0.000} {clip.Replace(' ', '_')} {scale:0.000} {heard:0.000}"));
                }
            }
            _wav?.Write(mixed);
            if (_ring != null)
            {
                Push(mixed);
            }
        }
        block.Release();
        FramesMixed += frames;
        MixSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(mark).TotalSeconds;
        Interlocked.Increment(ref _mixed);
    }

    // the newest sound wins: a ring that overflows drops its oldest frames
    private void Push(ReadOnlySpan<float> mixed)
    {
        int frames = mixed.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            int end = (_ringStart + _ringCount) % RingFrames * 2;
            _ring![end] = mixed[f * 2];
            _ring[end + 1] = mixed[f * 2 + 1];
            if (_ringCount < RingFrames)
            {
                _ringCount++;
            }
            else
            {
                _ringStart = (_ringStart + 1) % RingFrames;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Flush();
        _disposed = true;
        _queue?.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            _wav?.Dispose();
            _wav = null;
            _cues?.Dispose();
            _cues = null;
        }
    }
}
