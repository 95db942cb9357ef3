using Dentwork.Graphics;

namespace Dentwork.Tests.Graphics;

public sealed class FrameStatsTests
{
    private static FrameStats Frames(IEnumerable<double> ms)
    {
        var stats = new FrameStats();
        foreach (double m in ms)
        {
            stats.AddFrame(m, 10, 100);
        }
        return stats;
    }

    [Fact]
    public void TheWorstBurstIsThePileUpNotTheSingleWorstFrame()
    {
        // steady 10 ms, one lone 90 ms hitch early, and later a pile-up of 30 frames at 25 ms
        var ms = Enumerable.Repeat(10.0, 300).ToArray();
        ms[20] = 90;
        for (int i = 200; i < 230; i++)
        {
            ms[i] = 25;
        }
        ms[215] = 40;
        var s = Frames(ms).Summarise();

        Assert.Equal(90, s.MaxMs);
        Assert.Equal(20, s.MaxAt);
        Assert.Equal(10, s.P50Ms);
        Assert.Equal(25, s.P99Ms);
        // the pile-up holds 29 × 25 + 40 ms; the window around the hitch only 29 × 10 + 90
        Assert.Equal((29 * 25 + 40) / 30.0, s.BurstMeanMs, 6);
        Assert.Equal(40, s.BurstMaxMs);
        Assert.Equal(10, s.DrawCalls);
    }

    [Theory]
    [InlineData(new double[] { 16, 17, 18 }, 17, 18, 17)]
    [InlineData(new double[] { 5 }, 5, 5, 5)]
    public void AShortRunIsOneBurst(double[] ms, double p50, double max, double burst)
    {
        var s = Frames(ms).Summarise();
        Assert.Equal(p50, s.P50Ms);
        Assert.Equal(max, s.MaxMs);
        Assert.Equal(burst, s.BurstMeanMs, 6);
        Assert.Equal(1000.0 / ms.Average(), s.Fps, 6);
    }

    [Fact]
    public void AnEmptyRunSummarisesToZeroesRatherThanFailing()
    {
        var s = new FrameStats().Summarise();
        Assert.Equal(0, s.Frames);
        Assert.Equal(0, s.Fps);
        Assert.Contains("frames=0", s.ToLine(), StringComparison.Ordinal);
    }

    [Fact]
    public void PassesAndCountsAreMeansPerFrameInTheOrderTheyCame()
    {
        var stats = Frames(new double[] { 10, 10 });
        stats.AddPass("shadow", 3);
        stats.AddPass("lit", 8);
        stats.AddPass("shadow", 5);
        stats.AddCount("lit.calls", 300);
        stats.AddCount("lit.calls", 500);
        var s = stats.Summarise();

        Assert.Equal(new[] { ("shadow", 4.0), ("lit", 4.0) }, s.Passes);
        Assert.Equal(new[] { ("lit.calls", 400.0) }, s.Counts);
        Assert.EndsWith("shadow=4.00 lit=4.00 lit.calls=400", s.ToLine(), StringComparison.Ordinal);
    }
}
