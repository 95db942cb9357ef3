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

    [Fact]
    public void TheSlowestFramesAreKeptWholeEachWithItsOwnParts()
    {
        // frame k takes 10 + k % 7 ms (and k hundredths) and spends k ms in physics; frames 6 and 18 collect
        var stats = new FrameStats { TraceWorst = 3 };
        for (int k = 0; k < 20; k++)
        {
            stats.AddPass("physics", k);
            stats.AddCount("uploads", 1);
            if (k is 6 or 18)
            {
                stats.Note("gc0", 1);
            }
            stats.AddFrame(10 + k % 7 + k * 0.01, 10, 100);
        }
        var worst = stats.Worst();

        // 16.13 and 16.06 ms, then the slowest of the 15 ms frames (5, 12, 19)
        Assert.Equal(new[] { 13, 6, 19 }, worst.Select(w => w.Frame));
        Assert.Equal(16.13, worst[0].Ms, 6);
        foreach (var (frame, _, values) in worst)
        {
            // nothing of another frame leaks in, not even through an array handed on from a frame pushed out
            Assert.Equal(frame, values.Single(v => v.Name == "physics").Value);
            Assert.Equal(1, values.Single(v => v.Name == "uploads").Value);
            Assert.Equal(frame == 6 ? 1 : 0, values.Where(v => v.Name == "gc0").Sum(v => v.Value));
        }
        // the trace leaves the summary's means alone
        Assert.Equal(190 / 20.0, stats.Summarise().Passes.Single().Ms, 6);
    }

    [Fact]
    public void WithoutATraceNotesAreDroppedAndNoFrameIsKept()
    {
        var stats = new FrameStats();
        stats.Note("gc0", 1);
        stats.AddPass("physics", 2);
        stats.AddFrame(50, 1, 1);

        Assert.Empty(stats.Worst());
        Assert.DoesNotContain("gc0", stats.Summarise().ToLine(), StringComparison.Ordinal);
    }
}
