using Dentwork.Audio;
using Dentwork.Core;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// The window's sound: the engine's blocks mixed on the mixdown's own thread, played through one stereo
/// float stream when a device exists and written to a wav file when asked (both hear the same mix). With
/// neither, nothing is mixed and the model keeps time by itself.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int Rate = AudioWorld.OutputRate;
    private const int Frames = 1024;

    private readonly float[] _buffer = new float[Frames * 2];
    private readonly Mixdown? _mixdown;
    private AudioStream _stream;
    private bool _ready;
    private AudioWorld? _world;

    /// <param name="mixAnyway">mix with nothing to hear it (a benchmark measures what a player's device would cost)</param>
    public AudioOutput(string? recordTo = null, bool mixAnyway = false)
    {
        OpenDevice();
        if (_ready || recordTo != null || mixAnyway)
        {
            _mixdown = new Mixdown(threaded: true);
            if (_ready)
            {
                _mixdown.FeedDevice();
            }
            if (recordTo != null)
            {
                _mixdown.Record(recordTo);
            }
        }
    }

    /// <summary>The mixer everything the window shows is heard through (null: nothing listens).</summary>
    public Mixdown? Mixdown => _mixdown;

    private void OpenDevice()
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

    /// <summary>Hears the world shown now; hands the device what the mixer has made (a copy, the mixing is done).</summary>
    public void Pump(AudioWorld world)
    {
        if (world != _world)
        {
            // a replay's engines take turns in the window: only the one shown is heard
            if (_world != null)
            {
                _world.Sink = null;
            }
            _world = world;
        }
        world.Sink = _mixdown;
        if (!_ready || _mixdown == null)
        {
            return;
        }
        int guard = 0;
        // a whole buffer or none: topping up with silence would gap the sound every frame
        while (Raylib.IsAudioStreamProcessed(_stream) && _mixdown.DeviceFrames >= Frames && guard++ < 4)
        {
            _mixdown.ReadDevice(_buffer);
            fixed (float* p = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, p, Frames);
            }
        }
    }

    public void Dispose()
    {
        _mixdown?.Dispose();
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
