/*
 * Pairs a sample array, kept by reference and not copied, with the rate that playback steps
 * through it.
 */
namespace Dentwork.Audio;

/// <summary>Sound as samples: mono, −1..1, at <see cref="SampleRate"/> a second.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        // A zero or negative rate becomes 44100, so Length never divides by zero.
        SampleRate = sampleRate <= 0 ? 44100 : sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
