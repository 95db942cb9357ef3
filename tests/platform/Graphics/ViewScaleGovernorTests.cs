using Dentwork.Graphics;

namespace Dentwork.Tests.Graphics;

public sealed class ViewScaleGovernorTests
{
    private const double Budget = 1.0 / 60.0;

    /// <summary>Feeds frames of one length and GPU wait; returns the scale after each.</summary>
    private static List<float> Run(ViewScaleGovernor g, int frames, double frameMs, double waitMs)
    {
        var scales = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            g.Add(frameMs / 1000.0, waitMs / 1000.0);
            scales.Add(g.Scale);
        }
        return scales;
    }

    [Fact]
    public void SlowPixelBoundFramesStepDownOneStepAtATimeToTheFloor()
    {
        var g = new ViewScaleGovernor(Budget);
        var scales = Run(g, 2000, 25, 10);

        Assert.Equal(ViewScaleGovernor.MinScale, scales[^1], 3);
        // never a jump of more than one step between frames, never below the floor
        for (int i = 1; i < scales.Count; i++)
        {
            Assert.True(scales[i - 1] - scales[i] <= ViewScaleGovernor.Step + 1e-4f, $"frame {i}: {scales[i - 1]} to {scales[i]}");
            Assert.True(scales[i] >= ViewScaleGovernor.MinScale - 1e-4f);
        }
        // the first step waits for a full window of frames, the next ones for the new size to show
        Assert.Equal(1f, scales[28]);
        int firstStep = scales.FindIndex(s => s < 1f);
        int secondStep = scales.FindIndex(s => s < 1f - ViewScaleGovernor.Step - 1e-4f);
        Assert.True(secondStep - firstStep >= 20, $"steps at {firstStep} and {secondStep}");
    }

    [Theory]
    // slow, but the GPU was not what it waited for (the game's code, a load): fewer pixels would not help
    [InlineData(25.0, 0.5)]
    // on budget with pixel work to spare
    [InlineData(16.0, 8.0)]
    // a little over, within the margin
    [InlineData(17.2, 8.0)]
    public void FramesFewerPixelsWouldNotSpeedUpKeepTheFullSize(double frameMs, double waitMs)
    {
        var g = new ViewScaleGovernor(Budget);
        Run(g, 600, frameMs, waitMs);
        Assert.Equal(1f, g.Scale);
        Assert.Equal(0, g.Steps);
    }

    [Fact]
    public void ALoneLongFrameIsNotATrend()
    {
        var g = new ViewScaleGovernor(Budget);
        for (int i = 0; i < 600; i++)
        {
            bool hitch = i % 40 == 0;
            g.Add(hitch ? 0.2 : 0.012, hitch ? 0.1 : 0.004);
        }
        Assert.Equal(1f, g.Scale);
    }

    [Fact]
    public void RoomToSpareStepsBackUpToFullSizeAndNoFurther()
    {
        var g = new ViewScaleGovernor(Budget);
        Run(g, 400, 25, 10);
        float low = g.Scale;
        Assert.True(low < 1f);

        var scales = Run(g, 3000, 8, 3);
        Assert.Equal(1f, scales[^1]);
        // up steps come only after a long run of quick frames: slower than the way down
        int firstUp = scales.FindIndex(s => s > low + 1e-4f);
        Assert.True(firstUp >= 119, $"first step up after {firstUp} frames");
        Assert.All(scales, s => Assert.True(s <= 1f));
    }

    [Fact]
    public void AFrameRateAtTheEdgeDoesNotSwing()
    {
        // a view that makes its budget at 0.8 and misses it at 0.85: frame time follows the pixel count
        var g = new ViewScaleGovernor(Budget);
        for (int i = 0; i < 6000; i++)
        {
            double pixels = g.Scale * g.Scale;
            double ms = 4 + 18 * pixels;
            g.Add(ms / 1000.0, ms * 0.5 / 1000.0);
        }
        // it settles where the frame fits and then stays: a few steps, not one every couple of seconds
        Assert.InRange(g.Scale, 0.75f, 0.86f);
        Assert.True(g.Steps <= 6, $"{g.Steps} steps");
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    public void NonsenseFrameTimesAreIgnored(double seconds)
    {
        var g = new ViewScaleGovernor(Budget);
        for (int i = 0; i < 200; i++)
        {
            Assert.False(g.Add(seconds, 0.01));
        }
        Assert.Equal(1f, g.Scale);
    }

    [Fact]
    public void TheViewScaleIsTheLowerOfTheChosenAndTheGovernedUnlessHeld()
    {
        var q = new QualitySettings { RenderScale = 0.9f, GovernedScale = 0.6f };
        Assert.Equal(0.6f, q.ViewScale);
        q.GovernedScale = 1f;
        Assert.Equal(0.9f, q.ViewScale);
        q.GovernedScale = 0.6f;
        q.AdaptiveScale = false;
        Assert.Equal(0.9f, q.ViewScale);
    }
}
