using Dentwork.Audio;
using Dentwork.Core;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// One stereo float stream fed from the audio model's mixer on the main thread. With no sound device it
/// says so once and the model keeps time by itself.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int Rate = 44100;
    private const int Frames = 2048;

    private readonly float[] _buffer = new float[Frames * 2];
    private AudioStream _stream;
    private bool _ready;

    public AudioOutput()
    {
        // without a device the sound library's back ends each print a screenful of errors while they
        // look for one; say it once ourselves and leave them unasked
        if (!SoundDevice.Likely(out string why))
        {
            Log.Info($"audio: no sound device ({why}); the game runs silent");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: no sound device; the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(Frames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(_stream);
        _ready = true;
    }

    public void Pump(AudioWorld world)
    {
        world.DeviceDriven = _ready;
        if (!_ready)
        {
            return;
        }
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            world.Mix(_buffer, Frames, Rate);
            fixed (float* p = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, p, Frames);
            }
        }
    }

    public void Dispose()
    {
        if (_ready)
        {
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
        _ready = false;
    }
}

/// <summary>Whether this machine is likely to have somewhere to play sound, judged without opening a device.</summary>
internal static class SoundDevice
{
    public static bool Likely(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        // a sound server answers for whatever cards it has (or streams to another machine)
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        try
        {
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards))
            {
                why = "no sound cards and no sound server";
                return false;
            }
            string text = File.ReadAllText(cards);
            if (text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) || text.Trim().Length == 0)
            {
                why = "no sound cards and no sound server";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // cannot tell: let the library try
            return true;
        }
        return true;
    }
}
