using Dentwork.Core;
using Dentwork.Game.Economy;
using Dentwork.Game.Match;
using Dentwork.IO;
using Xunit.Abstractions;

namespace Dentwork.Game.Tests.Career;

/// <summary>Every career course driven end to end by the autopilot, with the real cars and physics.</summary>
public sealed class RingLevelDriveTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly Engine _engine;
    private readonly ITestOutputHelper _out;

    public RingLevelDriveTests(ITestOutputHelper output)
    {
        _out = output;
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i <= CareerLevels.Count; i++)
        {
            d.Add(i);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_course(int level)
    {
        Prefs.SetInt("LevelComplete", level);
        Assert.True(Scenes.Load(CareerLevels.SceneOf(level)), $"Level {level} has no scene.");
        var lm = SceneObject.FindObjectOfType<LevelManager>()!;
        var pilot = lm.GetComponent<RingPilot>()!;
        pilot.Enabled = true;
        var rescue = lm.GetComponent<RingRescue>()!;
        float limit = lm.parTime * 3f + 20f;
        int frames = (int)(limit / Step);
        int lastRing = -1;
        for (int i = 0; i < frames && !lm.Finished; i++)
        {
            _engine.Frame(Step);
            if (lm.collectedRings != lastRing)
            {
                lastRing = lm.collectedRings;
                var p = lm.spawner!.vp!.Transform.Position;
                _out.WriteLine($"t={i * Step,6:F1}s ring {lastRing}/{lm.RingCount} car at ({p.X:F1}, {p.Y:F1}, {p.Z:F1}) speed {lm.spawner.vp.speed:F1} rescues {rescue.rescues}");
            }
        }
        var car = lm.spawner!.vp!.Transform.Position;
        Assert.True(lm.Finished, $"Level {level}: the autopilot passed {lm.collectedRings} of {lm.RingCount} rings in {limit:F0} s; the car is at {car} after {rescue.rescues} rescues.");
        _out.WriteLine($"level {level}: {lm.elapsed:F1} s against par {lm.parTime:F0} s, {lm.stars} stars, {rescue.rescues} rescues");
        Assert.Equal(level + 1, Prefs.GetInt("LevelComplete", 1));
    }
}
