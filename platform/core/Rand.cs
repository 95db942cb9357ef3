using System.Numerics;

namespace Dentwork.Core;

/// <summary>
/// A small seeded generator (xoshiro128**) whose sequence is ours, so a seed gives the same match on
/// every machine and every .NET version.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Reset(seed);

    public void Reset(int seed)
    {
        // splitmix32 spreads a small seed over the whole state
        uint x = unchecked((uint)seed);
        _s0 = Mix(ref x);
        _s1 = Mix(ref x);
        _s2 = Mix(ref x);
        _s3 = Mix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    private static uint Mix(ref uint x)
    {
        x += 0x9E3779B9u;
        uint z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A fraction in 0..1, both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A whole number in min..max-1 (max itself never); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A fraction in min..max, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}

/// <summary>
/// The engine's random numbers, seeded by the engine (see <see cref="Engine.Seed"/>). The game's own
/// choices draw from <see cref="Source"/>; looks and sounds (sparks, smoke, which crash clip plays) draw
/// from <see cref="Effects"/>, so how many particles the quality setting asks for never changes a match.
/// </summary>
public static class Rand
{
    public static RandomSource Source => Engine.Current?.Random ?? Fallback;

    /// <summary>The stream for anything only seen or heard.</summary>
    public static RandomSource Effects => Engine.Current?.EffectsRandom ?? EffectsFallback;

    // outside an engine (a tool, a stray call) nothing is shared between threads but these two, and
    // nothing that must repeat depends on them
    [ThreadStatic]
    private static RandomSource? _fallback;

    [ThreadStatic]
    private static RandomSource? _effectsFallback;

    private static RandomSource Fallback => _fallback ??= new RandomSource(12345);

    private static RandomSource EffectsFallback => _effectsFallback ??= new RandomSource(54321);

    public static float Value => Source.Value;

    public static int Range(int min, int max) => Source.Range(min, max);

    public static float Range(float min, float max) => Source.Range(min, max);

    public static void InitState(int seed) => Source.Reset(seed);
}
