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
