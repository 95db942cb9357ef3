/*
 * Checks the seeded number source and the Perlin noise, on which repeatable matches rest. The
 * number tests build fresh sources from fixed seeds and compare or bound what they draw, so a
 * failure repeats exactly on the next run. The noise tests walk many points, then hold the 4, 8
 * and 16 lane overloads to the one-point result, which acts as the reference.
 */
using System.Runtime.Intrinsics;
using Dentwork.Core;

namespace Dentwork.Platform.Tests.Core;

public class RandomNoiseTests
{
    [Fact]
    public void TheSameSeedGivesTheSameNumbers()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        // ToArray fixes the draws. A lazy query would draw again from the source at the second
        // comparison and compare other numbers.
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToArray());
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)).ToArray());
    }

    // a match is its seed: if these move, every stored replay and reference plays another match
    [Theory]
    [InlineData(1, new uint[] { 2442144158u, 3238099751u, 3819917871u, 2104621829u })]
    [InlineData(0, new uint[] { 3809008728u, 1133695204u, 53579671u, 2891528803u })]
    public void TheFirstNumbersOfASeedArePinned(int seed, uint[] first)
    {
        var r = new RandomSource(seed);
        // The pinned values only set how many draws are made: one NextUInt for each, in order.
        Assert.Equal(first, first.Select(_ => r.NextUInt()).ToArray());
    }

    [Fact]
    public void EffectsDrawFromAStreamOfTheirOwn()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        var game = new RandomSource(1);
        // This draw comes before the engine's first one. If both shared a stream, engine.Random
        // would be one number ahead of the fresh copy in game.
        float effect = Rand.Effects.Value;
        // drawing for a spark leaves the game's numbers where they were
        Assert.Equal(game.NextUInt(), engine.Random.NextUInt());
        Assert.NotEqual(new RandomSource(1).Value, effect);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    public void WholeNumbersStayInTheHalfOpenRangeAndReachBothEnds(int min, int max)
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Every value must turn up: -5 to 5 gives ten, from -5 to 4, and 7 to 8 gives only 7.
        Assert.Equal(max - min, seen.Count);
        // An empty range gives back its lower bound instead of failing.
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void FractionsStayInTheClosedRange()
    {
        var r = new RandomSource(9);
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(r.Range(-1f, 2f), -1f, 2f);
        }
    }

    [Fact]
    public void PerlinNoiseIsSmoothAndWithin0To1()
    {
        // The bounds start at the wrong ends so that the first sample replaces both.
        float min = 1f, max = 0f;
        for (int i = 0; i < 4000; i++)
        {
            float x = i * 0.173f, y = i * 0.091f;
            float n = Noise.Perlin(x, y);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            Assert.True(MathF.Abs(n - Noise.Perlin(x + 0.001f, y)) < 0.01f, "noise must not jump between close points");
        }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        // On whole coordinates gradient noise is zero, which is 0.5 once moved to the 0 to 1
        // scale.
        Assert.Equal(0.5f, Noise.Perlin(3f, 4f), 4);
    }

    [Fact]
    public void EightAndSixteenPointNoiseGiveTheScalarNoiseLaneByLane()
    {
        var rand = new RandomSource(6);
        // The buffers are allocated once outside the loop, because stack memory is not given back
        // until the method returns.
        Span<float> xs = stackalloc float[16];
        Span<float> ys = stackalloc float[16];
        for (int i = 0; i < 500; i++)
        {
            for (int lane = 0; lane < 16; lane++)
            {
                // across lattice cells, negative coordinates and the wrap at 256
                xs[lane] = lane % 3 == 0 ? rand.Range(250f, 260f) : rand.Range(-400f, 400f);
                // Lane 9 meets both conditions, so it crosses the wrap in x and y together.
                ys[lane] = lane % 4 == 1 ? rand.Range(-260f, -250f) : rand.Range(-3f, 3f);
            }
            var n8 = Noise.Perlin(Vector256.Create<float>(xs[..8]), Vector256.Create<float>(ys[..8]));
            var n16 = Noise.Perlin(Vector512.Create<float>(xs), Vector512.Create<float>(ys));
            for (int lane = 0; lane < 16; lane++)
            {
                float scalar = Noise.Perlin(xs[lane], ys[lane]);
                if (lane < 8)
                {
                    // Equality is exact, with no tolerance: a lane that rounds differently from
                    // the scalar path fails.
                    Assert.Equal(scalar, n8.GetElement(lane));
                }
                Assert.Equal(scalar, n16.GetElement(lane));
            }
        }
    }

    [Fact]
    public void FourPointNoiseGivesTheScalarNoiseLaneByLane()
    {
        var rand = new RandomSource(5);
        for (int i = 0; i < 2_000; i++)
        {
            // across lattice cells, negative coordinates and the wrap at 256
            var x = Vector128.Create(rand.Range(-400f, 400f), rand.Range(-3f, 3f), rand.Range(250f, 260f), i * 0.25f);
            // The last lane is not random: its quarter and half steps land exactly on cell corners
            // and edges, where i = 4 gives (1, -2).
            var y = Vector128.Create(rand.Range(-400f, 400f), rand.Range(-3f, 3f), rand.Range(-260f, -250f), -i * 0.5f);
            var n = Noise.Perlin(x, y);
            for (int lane = 0; lane < 4; lane++)
            {
                Assert.Equal(Noise.Perlin(x.GetElement(lane), y.GetElement(lane)), n.GetElement(lane));
            }
        }
    }
}
