namespace Dentwork.Audio;

/// <summary>
/// A 16-bit stereo PCM wav file written as sound arrives. The header's lengths are brought up to date
/// every second of sound, so a run that is killed still leaves a file that plays to where it stopped.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;

    private readonly FileStream _file;
    private readonly int _rate;
    private readonly byte[] _bytes = new byte[8192];
    private long _dataBytes;
    private long _sinceHeader;

    public WavWriter(string path, int rate)
    {
        _rate = rate;
        // never through a link, never blocking on a pipe: the path is the player's to give
        _file = IO.SafeFile.OpenWrite(path);
        WriteHeader();
    }

    /// <summary>Interleaved stereo, −1..1 (beyond is held at full scale).</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        int at = 0;
        while (at < stereo.Length)
        {
            int n = Math.Min(stereo.Length - at, _bytes.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float x = Math.Clamp(stereo[at + i], -1f, 1f);
                short s = (short)MathF.Round(x * 32767f);
                _bytes[i * 2] = (byte)s;
                _bytes[i * 2 + 1] = (byte)(s >> 8);
            }
            _file.Write(_bytes, 0, n * 2);
            at += n;
            _dataBytes += n * 2;
            _sinceHeader += n * 2;
        }
        if (_sinceHeader >= _rate * 4)
        {
            _sinceHeader = 0;
            WriteHeader();
            _file.Flush();
        }
    }

    private void WriteHeader()
    {
        long end = _file.Position;
        _file.Position = 0;
        Span<byte> h = stackalloc byte[HeaderBytes];
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], data + HeaderBytes - 8);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BitConverter.TryWriteBytes(h[16..], 16);
        BitConverter.TryWriteBytes(h[20..], (short)1);
        BitConverter.TryWriteBytes(h[22..], (short)2);
        BitConverter.TryWriteBytes(h[24..], _rate);
        BitConverter.TryWriteBytes(h[28..], _rate * 4);
        BitConverter.TryWriteBytes(h[32..], (short)4);
        BitConverter.TryWriteBytes(h[34..], (short)16);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], data);
        _file.Write(h);
        _file.Position = Math.Max(end, HeaderBytes);
    }

    public void Dispose()
    {
        WriteHeader();
        _file.Dispose();
    }
}
