using System.Diagnostics;
using System.Globalization;
using Dentwork.Audio;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterAudio() => Program.Loops["audio"] = AudioLoop.Run;
}

/// <summary>
/// `audio`: what the sound costs outside a match: making each tune (done once, on a worker, at start)
/// and mixing a second of a full house of voices (the mixer thread's work for a second of play).
/// </summary>
internal static class AudioLoop
{
    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var tune in new[] { Tunes.MenuTheme, Tunes.FightMusic })
        {
            var clock = Stopwatch.StartNew();
            var samples = tune == Tunes.MenuTheme ? Tunes.Menu(Synth.Rate) : Tunes.Fight(Synth.Rate);
            Console.WriteLine(string.Format(c, "audio: {0} made in {1:0.0} ms ({2:0.0} s of music)", tune, clock.Elapsed.TotalMilliseconds, samples.Length / (double)Synth.Rate));
        }
        var clip = Synth.Get("engine")!;
        var block = new MixBlock { Frames = AudioWorld.OutputRate / 60 };
        for (int v = 0; v < AudioWorld.MaxAudible; v++)
        {
            block.Add(new MixVoice(clip.Samples, v * 37.0, 0.5 + v * 0.03, 0.52 + v * 0.03, 0.02f, 0.03f, 0.03f, 0.02f, true));
        }
        var mixer = new Mixer();
        var output = new float[block.Frames * 2];
        for (int warm = 0; warm < 600; warm++)
        {
            mixer.Render(block, output);
        }
        var timer = Stopwatch.StartNew();
        const int Seconds = 20;
        for (int f = 0; f < Seconds * 60; f++)
        {
            mixer.Render(block, output);
        }
        Console.WriteLine(string.Format(c, "audio: {0} voices mixed at {1:0.000} ms a second of sound ({2:0.000} ms a 1/60 s frame)",
            AudioWorld.MaxAudible, timer.Elapsed.TotalMilliseconds / Seconds, timer.Elapsed.TotalMilliseconds / (Seconds * 60)));
        return 0;
    }
}
