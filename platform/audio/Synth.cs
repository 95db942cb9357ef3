using System.Collections.Concurrent;
namespace Dentwork.Audio;

/// <summary>
/// The game's sounds, made from noise and tones at start (no sound files ship). Each is short, starts and
/// ends at zero (no clicks) and peaks below full scale so several can overlap.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    public static readonly string[] Names =
    {
        "click", "cash", "car start", "engine", "engine heavy", "engine light", "gear", "crash 1", "crash 2", "crash 3",
        "scrape", "clatter", "bricks", "wreck", "skid", "boost", "boost loop", "glass",
    };

    /// <summary>The clips made to loop: they run on from their end into their start without a seam.</summary>
    public static readonly string[] Loops = { "engine", "engine heavy", "engine light", "boost loop" };

    /// <summary>The tunes: long loops, made on first use (a few tens of milliseconds each).</summary>
    public static readonly string[] TuneNames = { Tunes.MenuTheme, Tunes.FightMusic };

    // one maker a name: a second caller waits for the clip being made instead of making it again (the tunes
    // are made on a worker at start; a scene that wants one meanwhile waits for it, not for a second copy),
    // and a click is never held up by a tune
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip?>> Cache = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A synthesised clip by name (see <see cref="Names"/>), made once; null for an unknown name.</summary>
    public static AudioClip? Get(string name) =>
        Cache.GetOrAdd(name, static n => new Lazy<AudioClip?>(() => Make(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static AudioClip? Make(string name)
    {
        float[]? s = name.ToLowerInvariant() switch
        {
            "click" => Click(),
            "cash" => Cash(),
            "car start" => CarStart(),
            "engine" => EngineLoop(55f, 22, Engine),
            "engine heavy" => EngineLoop(42f, 16, HeavyEngine),
            "engine light" => EngineLoop(72f, 28, LightEngine),
            "gear" => Gear(),
            "crash 1" => Crash(1, 0.45f, 220f),
            "crash 2" => Crash(2, 0.6f, 140f),
            "crash 3" => Crash(3, 0.8f, 90f),
            "scrape" => Scrape(),
            "clatter" => Clatter(),
            "bricks" => Bricks(),
            "wreck" => Wreck(),
            "skid" => Skid(),
            "boost" => Boost(),
            "boost loop" => BoostLoop(),
            "glass" => Glass(),
            Tunes.MenuTheme => Tunes.Menu(Rate),
            Tunes.FightMusic => Tunes.Fight(Rate),
            _ => null,
        };
        return s == null ? null : new AudioClip(name, s, Rate);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static float Env(int i, int n, float attack, float decayPower)
    {
        float t = i / (float)Rate;
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float d = MathF.Pow(1f - i / (float)n, decayPower);
        return a * d;
    }

    private static float[] Click()
    {
        var s = Buffer(0.05f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = 0.5f * MathF.Sin(2f * MathF.PI * 1800f * t) * Env(i, s.Length, 0.001f, 4f);
        }
        return s;
    }

    private static float[] Cash()
    {
        // two bright bell notes, the second a fifth above
        var s = Buffer(0.45f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = Bell(t, 1318.5f) * 0.5f;
            if (t > 0.09f)
            {
                v += Bell(t - 0.09f, 1975.5f) * 0.5f;
            }
            s[i] = v * 0.6f * Env(i, s.Length, 0.002f, 1.2f);
        }
        return s;
    }

    private static float Bell(float t, float f) =>
        MathF.Exp(-t * 9f) * (MathF.Sin(2f * MathF.PI * f * t) + 0.4f * MathF.Sin(2f * MathF.PI * f * 2.76f * t) + 0.2f * MathF.Sin(2f * MathF.PI * f * 5.4f * t)) / 1.6f;

    private static float[] CarStart()
    {
        // starter motor whirr, then the engine catching and settling to idle
        var s = Buffer(1.2f);
        var noise = new Noise(7);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f;
            float v;
            if (t < 0.5f)
            {
                float crank = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 9f * t);
                f = 60f + 20f * crank;
                v = 0.35f * crank;
            }
            else
            {
                float k = MathF.Min(1f, (t - 0.5f) / 0.15f);
                f = 55f + 80f * MathF.Exp(-(t - 0.5f) * 5f) * k;
                v = 0.5f;
            }
            phase += f / Rate;
            s[i] = v * Engine(phase) * Env(i, s.Length, 0.01f, 0.6f) + 0.05f * noise.Next();
        }
        return Normalise(s, 0.7f);
    }

    private static float Engine(float phase)
    {
        // a pulse train rich in low harmonics: firing strokes of a four-cylinder
        float p = phase - MathF.Floor(phase);
        return 0.6f * MathF.Sin(2f * MathF.PI * p) + 0.3f * MathF.Sin(4f * MathF.PI * p + 0.5f) + 0.2f * MathF.Sin(6f * MathF.PI * p + 1.1f) + (p < 0.12f ? 0.4f : 0f) - 0.05f;
    }

    // a big slow engine: deep firing with a lope, every other stroke a little weaker
    private static float HeavyEngine(float phase)
    {
        float p = phase - MathF.Floor(phase);
        bool odd = ((int)MathF.Floor(phase) & 1) == 1;
        float lope = odd ? 0.75f : 1f;
        return lope * (0.7f * MathF.Sin(2f * MathF.PI * p) + 0.45f * MathF.Sin(4f * MathF.PI * p + 0.3f) + 0.15f * MathF.Sin(8f * MathF.PI * p)) + (p < 0.18f ? 0.35f * lope : 0f) - 0.06f;
    }

    // a small buzzy engine: a narrow pulse, bright and thin
    private static float LightEngine(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return 0.35f * MathF.Sin(2f * MathF.PI * p) + 0.3f * MathF.Sin(6f * MathF.PI * p + 0.7f) + 0.2f * MathF.Sin(10f * MathF.PI * p + 1.3f) + (p < 0.07f ? 0.55f : 0f) - 0.04f;
    }

    private static float[] EngineLoop(float f, int cycles, Func<float, float> voice)
    {
        // a whole number of cycles so the loop has no seam; the game pitches it with the revs
        var s = new float[(int)(cycles * Rate / f)];
        for (int i = 0; i < s.Length; i++)
        {
            float phase = i * cycles / (float)s.Length;
            s[i] = 0.5f * voice(phase);
        }
        return Normalise(s, 0.6f, ramp: false);
    }

    private static float[] Gear()
    {
        // the gearbox's clunk: a short knock of two low tones and a click of metal
        var s = Buffer(0.12f);
        var noise = new Noise(17);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float knock = (MathF.Sin(2f * MathF.PI * 160f * t) + 0.6f * MathF.Sin(2f * MathF.PI * 410f * t)) * MathF.Exp(-t * 45f);
            float click = noise.Next() * MathF.Exp(-t * 160f);
            s[i] = (0.7f * knock + 0.5f * click) * Env(i, s.Length, 0.0005f, 1f);
        }
        return Normalise(s, 0.6f);
    }

    private static float[] Scrape()
    {
        // metal dragged on metal: rough noise with a grinding, wavering resonance
        var s = Buffer(0.5f);
        var noise = new Noise(23);
        float lp = 0f;
        float bp = 0f;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            lp += (n - lp) * 0.35f;
            bp = 0.96f * bp + (n - lp) * 0.3f;
            phase += (1400f + 500f * MathF.Sin(2f * MathF.PI * 23f * t)) / Rate;
            float grind = MathF.Sin(2f * MathF.PI * phase) * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 61f * t));
            s[i] = (0.6f * bp + 0.25f * grind) * Env(i, s.Length, 0.01f, 1.3f);
        }
        return Normalise(s, 0.7f);
    }

    // a loose part hitting the ground: a few hollow knocks, each bouncing less
    private static float[] Clatter() => Knocks(29, 0.6f, 300f, 500f, 0.6f, 38f);

    // a wall coming down: many dull knocks tumbling over each other
    private static float[] Bricks() => Knocks(43, 1.1f, 110f, 260f, 0.8f, 22f);

    /// <summary>Knocks of falling things, each bouncing lower (<paramref name="bounce"/>) and sooner.</summary>
    private static float[] Knocks(int seed, float seconds, float lowHz, float spreadHz, float bounce, float damping)
    {
        var s = Buffer(seconds);
        var noise = new Noise(seed);
        var rand = new Random(seed);
        float at = 0f;
        float height = 1f;
        var knocks = new List<(float At, float Gain, float F)>();
        while (at < seconds * 0.75f)
        {
            knocks.Add((at, height, lowHz + (float)rand.NextDouble() * spreadHz));
            at += 0.03f + 0.14f * height * (float)(0.5 + rand.NextDouble());
            height *= bounce;
        }
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            float n = noise.Next();
            foreach (var (k, g, f) in knocks)
            {
                if (t >= k)
                {
                    float u = t - k;
                    v += g * (MathF.Sin(2f * MathF.PI * f * u) + 0.5f * MathF.Sin(2f * MathF.PI * f * 2.7f * u) + 0.6f * n) * MathF.Exp(-u * damping);
                }
            }
            s[i] = v * Env(i, s.Length, 0.0005f, 1f);
        }
        return Normalise(s, 0.7f);
    }

    private static float[] Wreck()
    {
        // a car done for: a deep burst, a rush of noise and metal settling
        var s = Buffer(1.4f);
        var noise = new Noise(37);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            lp += (n - lp) * (0.04f + 0.4f * MathF.Exp(-t * 6f));
            float boom = MathF.Sin(2f * MathF.PI * 48f * t * (1f - 0.3f * t)) * MathF.Exp(-t * 5f);
            float ring = MathF.Sin(2f * MathF.PI * 310f * t) * MathF.Sin(2f * MathF.PI * 3.1f * t) * MathF.Exp(-t * 3f) * 0.25f;
            s[i] = (1.0f * boom + 1.1f * lp + ring) * Env(i, s.Length, 0.002f, 1.2f);
        }
        return Normalise(s, 0.95f);
    }

    private static float[] BoostLoop()
    {
        // the boost held: a steady roar of filtered noise with a whine above
        var s = Buffer(1.05f);
        var noise = new Noise(41);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (noise.Next() - lp) * 0.18f;
            // a whole number of whine cycles in the second, so the loop has no seam
            float whine = 0.15f * MathF.Sin(2f * MathF.PI * 880f * t);
            s[i] = 0.8f * lp + whine;
        }
        return Normalise(Seam(s, (int)(0.05f * Rate)), 0.6f, ramp: false);
    }

    /// <summary>
    /// Folds the last <paramref name="fold"/> samples over the first, fading one into the other, so noise
    /// loops without a click: the loop's end runs straight on into what followed it.
    /// </summary>
    private static float[] Seam(float[] s, int fold)
    {
        int n = s.Length - fold;
        var o = new float[n];
        Array.Copy(s, o, n);
        for (int i = 0; i < fold; i++)
        {
            float k = i / (float)fold;
            o[i] = s[i] * k + s[n + i] * (1f - k);
        }
        return o;
    }

    private static float[] Crash(int seed, float seconds, float body)
    {
        // a thump, metal ringing and a noise tail
        var s = Buffer(seconds);
        var noise = new Noise(seed * 31);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            lp += (n - lp) * (0.15f + 0.3f * MathF.Exp(-t * 10f));
            float thump = MathF.Sin(2f * MathF.PI * body * t * (1f - t * 0.5f)) * MathF.Exp(-t * 14f);
            float ring = (MathF.Sin(2f * MathF.PI * (body * 4.1f) * t) + 0.6f * MathF.Sin(2f * MathF.PI * (body * 6.7f) * t)) * MathF.Exp(-t * 7f) * 0.3f;
            s[i] = (0.9f * thump + 0.8f * lp + ring) * Env(i, s.Length, 0.001f, 1.5f);
        }
        return Normalise(s, 0.9f);
    }

    private static float[] Skid()
    {
        // tyre squeal: a wobbling high tone over hiss; loops cleanly when faded at both ends
        var s = Buffer(0.8f);
        var noise = new Noise(11);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (900f + 60f * MathF.Sin(2f * MathF.PI * 7f * t)) / Rate;
            float v = 0.35f * MathF.Sin(2f * MathF.PI * phase) + 0.15f * noise.Next();
            float fade = MathF.Min(1f, MathF.Min(t, 0.8f - t) / 0.05f);
            s[i] = v * fade;
        }
        return Normalise(s, 0.6f);
    }

    private static float[] Boost()
    {
        // a rising whoosh
        var s = Buffer(0.7f);
        var noise = new Noise(5);
        float lp = 0f;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float k = 0.02f + 0.5f * t / 0.7f;
            lp += (noise.Next() - lp) * k;
            phase += (200f + 600f * t) / Rate;
            s[i] = (0.8f * lp + 0.2f * MathF.Sin(2f * MathF.PI * phase)) * MathF.Sin(MathF.PI * t / 0.7f);
        }
        return Normalise(s, 0.7f);
    }

    private static float[] Glass()
    {
        // a crack, then tinkling high partials at random moments
        var s = Buffer(0.7f);
        var noise = new Noise(3);
        var rand = new Random(3);
        var hits = new (float At, float F)[12];
        for (int h = 0; h < hits.Length; h++)
        {
            hits[h] = ((float)rand.NextDouble() * 0.45f, 2500f + (float)rand.NextDouble() * 4000f);
        }
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = noise.Next() * MathF.Exp(-t * 40f);
            foreach (var (at, f) in hits)
            {
                if (t >= at)
                {
                    float u = t - at;
                    v += 0.25f * MathF.Sin(2f * MathF.PI * f * u) * MathF.Exp(-u * 30f);
                }
            }
            s[i] = v * Env(i, s.Length, 0.0005f, 1f);
        }
        return Normalise(s, 0.7f);
    }

    private static float[] Normalise(float[] s, float peak, bool ramp = true)
    {
        float max = 1e-6f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
        // the first and last few samples ramp so a clip never starts or stops with a click
        int n = ramp ? Math.Min(64, s.Length / 4) : 0;
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
        return s;
    }

    /// <summary>A small white-noise generator of its own, so clips are the same on every run.</summary>
    private struct Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
