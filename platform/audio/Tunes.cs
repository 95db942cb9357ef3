namespace Dentwork.Audio;

/// <summary>
/// The game's two tunes, played by a small sequencer of our own: drums from noise and falling sines, a
/// bass, chords and a lead from a few waveforms. Each is a whole number of bars and wraps its note tails
/// round to the start, so it loops without a seam.
/// </summary>
public static class Tunes
{
    public const string MenuTheme = "menu theme";
    public const string FightMusic = "fight music";

    /// <summary>Laid back, mid tempo: the garage and the menus.</summary>
    public static float[] Menu(int rate) => new Song(rate, bpm: 96, bars: 8)
    {
        Chords = new[] { Am, F, C, G, Am, F, G, E },
        Kick = "x.......x.......",
        Snare = "....x.......x...",
        Hat = "..x...x...x...x.",
        Bass = "x.....x.x.......",
        BassOctave = -2,
        PadLevel = 0.22f,
        Arp = "x.x.x.x.x.x.x.x.",
        ArpLevel = 0.12f,
        Lead = new[] { 0, -1, 4, -1, 2, -1, 1, 0, 4, -1, 5, -1, 4, 2, 1, -1 },
        LeadLevel = 0.14f,
        Drive = 0f,
    }.Render();

    /// <summary>Fast and hard: the derby.</summary>
    public static float[] Fight(int rate) => new Song(rate, bpm: 144, bars: 16)
    {
        Chords = new[] { Em, Em, C, D, Em, Em, C, B, Em, G, C, D, Am, C, B, B },
        Kick = "x..x..x.x..x..x.",
        Snare = "....x.......x..x",
        Hat = "xxxxxxxxxxxxxxxx",
        Bass = "x.xx.xx.x.xx.xx.",
        BassOctave = -2,
        PadLevel = 0.1f,
        Arp = "",
        ArpLevel = 0f,
        Lead = new[] { 0, -1, 0, 2, -1, 1, 0, -1, 4, -1, 2, -1, 1, -1, 0, -1 },
        LeadLevel = 0.11f,
        Drive = 0.6f,
    }.Render();

    // chords as semitones above A (A = 220 Hz), root first
    private static readonly int[] Am = { 0, 3, 7 };
    private static readonly int[] F = { -4, 0, 3 };
    private static readonly int[] C = { 3, 7, 10 };
    private static readonly int[] G = { -2, 2, 5 };
    private static readonly int[] E = { -5, -1, 2 };
    private static readonly int[] Em = { -5, -2, 2 };
    private static readonly int[] D = { -7, -3, 0 };
    private static readonly int[] B = { 2, 6, 9 };

    private sealed class Song(int rate, float bpm, int bars)
    {
        public int[][] Chords { get; init; } = Array.Empty<int[]>();
        public string Kick { get; init; } = "";
        public string Snare { get; init; } = "";
        public string Hat { get; init; } = "";
        public string Bass { get; init; } = "";
        public int BassOctave { get; init; }
        public float PadLevel { get; init; }
        public string Arp { get; init; } = "";
        public float ArpLevel { get; init; }

        /// <summary>A note a step, as an index into the bar's chord stretched over octaves; −1 rests.</summary>
        public int[] Lead { get; init; } = Array.Empty<int>();
        public float LeadLevel { get; init; }

        /// <summary>0 clean, up to 1: the bass and lead pushed into a grinding saturation.</summary>
        public float Drive { get; init; }

        private float[] _out = Array.Empty<float>();
        private uint _noise = 12345u;

        private int StepSamples => (int)(rate * 60f / bpm / 4f);

        public float[] Render()
        {
            int step = StepSamples;
            _out = new float[step * 16 * bars];
            for (int bar = 0; bar < bars; bar++)
            {
                var chord = Chords[bar % Chords.Length];
                int barStart = bar * 16 * step;
                Note(barStart, 16 * step, Pad, chord, PadLevel);
                for (int k = 0; k < 16; k++)
                {
                    int at = barStart + k * step;
                    if (On(Kick, k))
                    {
                        Hit(at, (int)(0.3f * rate), KickSound, 0.9f);
                    }
                    if (On(Snare, k))
                    {
                        Hit(at, (int)(0.22f * rate), SnareSound, 0.5f);
                    }
                    if (On(Hat, k))
                    {
                        Hit(at, (int)(0.05f * rate), HatSound, k % 4 == 0 ? 0.18f : 0.11f);
                    }
                    if (On(Bass, k))
                    {
                        Note(at, 2 * step, BassSound, new[] { chord[0] + 12 * BassOctave }, 0.4f);
                    }
                    if (On(Arp, k))
                    {
                        int n = chord[k / 2 % chord.Length] + 12 * (k % 4 < 2 ? 0 : 1);
                        Note(at, step, Pluck, new[] { n }, ArpLevel);
                    }
                    if (Lead.Length > 0 && Lead[k % Lead.Length] is int degree and >= 0 && bar % 4 != 3)
                    {
                        int n = chord[degree % chord.Length] + 12 * (1 + degree / chord.Length);
                        Note(at, 2 * step, LeadSound, new[] { n }, LeadLevel);
                    }
                }
            }
            float peak = 1e-6f;
            foreach (float x in _out)
            {
                peak = MathF.Max(peak, MathF.Abs(x));
            }
            // the tune sits under the crashes: its loudest moment at 0.7 of full scale
            float k2 = 0.7f / peak;
            for (int i = 0; i < _out.Length; i++)
            {
                _out[i] *= k2;
            }
            return _out;
        }

        private static bool On(string pattern, int k) => pattern.Length > 0 && pattern[k % pattern.Length] == 'x';

        private static float Hz(int semitones) => 220f * MathF.Pow(2f, semitones / 12f);

        // a sound from its time since the start (s) and its frequency
        private delegate float Voice(float t, float f);

        // adds notes (all of the given pitches) from `at` for `length` samples, wrapping past the end
        private void Note(int at, int length, Voice voice, int[] pitches, float level)
        {
            int tail = length + rate / 10;
            foreach (int p in pitches)
            {
                float f = Hz(p);
                for (int i = 0; i < tail; i++)
                {
                    float t = i / (float)rate;
                    // held for its length, then a short release
                    float env = MathF.Min(1f, t / 0.005f) * (i < length ? 1f : 1f - (i - length) / (float)(tail - length));
                    _out[(at + i) % _out.Length] += level * env * voice(t, f);
                }
            }
        }

        private void Hit(int at, int length, Func<float, float> sound, float level)
        {
            for (int i = 0; i < length; i++)
            {
                _out[(at + i) % _out.Length] += level * sound(i / (float)rate) * (1f - i / (float)length);
            }
        }

        private float Saturate(float x) => Drive <= 0f ? x : MathF.Tanh(x * (1f + 4f * Drive)) / MathF.Tanh(1f + 4f * Drive);

        private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));

        private float Pad(float t, float f) =>
            (MathF.Sin(2f * MathF.PI * f * t) + 0.5f * MathF.Sin(2f * MathF.PI * f * 1.006f * t) + 0.25f * MathF.Sin(4f * MathF.PI * f * t)) / 1.75f
            * (0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 0.5f * t));

        private float BassSound(float t, float f) =>
            Saturate(0.7f * MathF.Sin(2f * MathF.PI * f * t) + 0.35f * Saw(f * t)) * MathF.Exp(-t * 3f);

        private float Pluck(float t, float f) => (MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(6f * MathF.PI * f * t)) * MathF.Exp(-t * 9f);

        private float LeadSound(float t, float f) =>
            Saturate(0.6f * Saw(f * t) + 0.4f * MathF.Sin(2f * MathF.PI * f * t * (1f + 0.004f * MathF.Sin(2f * MathF.PI * 5f * t)))) * MathF.Exp(-t * 2.5f);

        private float KickSound(float t) => MathF.Sin(2f * MathF.PI * (50f * t + 90f * (1f - MathF.Exp(-t * 30f)) / 30f)) * MathF.Exp(-t * 9f);

        private float SnareSound(float t) => (0.7f * NextNoise() + 0.4f * MathF.Sin(2f * MathF.PI * 190f * t)) * MathF.Exp(-t * 18f);

        private float HatSound(float t) => NextNoise() * MathF.Exp(-t * 70f);

        private float NextNoise()
        {
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            return _noise / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
