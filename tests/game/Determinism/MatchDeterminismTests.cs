using System.Globalization;
using System.Runtime.CompilerServices;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests.Determinism;

/// <summary>
/// A whole match is its seed, its settings and the player's input: the same three give the same match,
/// bit for bit, whatever the graphics quality. The stored reference catches a change to the simulation
/// that nobody meant; when a change is meant, rewrite it with DENTWORK_WRITE_REFERENCE=1 and say so.
/// </summary>
public sealed class MatchDeterminismTests
{
    private static List<string> Run(int quality, int physicsThreads = 1, bool nothingDraws = false) =>
        ReferenceMatch.Run(quality, physicsThreads, nothingDraws);

    internal static List<string> Reference() =>
        File.ReadAllLines(ReferencePath()).Where(l => !l.StartsWith('#')).ToList();

    private static void AssertIsTheReference(List<string> run, string how)
    {
        var reference = Reference();
        int first = Enumerable.Range(0, Math.Min(reference.Count, run.Count)).FirstOrDefault(i => reference[i] != run[i], -1);
        Assert.True(first < 0 && reference.Count == run.Count,
            first < 0 ? $"the match {how} has another length" : $"{how} second {first + 1} was \"{run[first]}\", the reference \"{reference[first]}\"");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_physics_step_on_several_threads_gives_the_inline_match(int threads)
    {
        // the reference is the inline step's; a thread count that shows in a bit would make a replay
        // recorded on one machine drift on another
        AssertIsTheReference(Run(quality: 2, physicsThreads: threads), $"on {threads} threads");
    }

    [Fact]
    public void A_match_that_nothing_draws_is_the_match_a_window_would_show()
    {
        // a headless run leaves out the chase camera, the particles' flight and the normals: none may move a car,
        // or a replay checked headless would not be the match the player watched
        AssertIsTheReference(Run(quality: 2, nothingDraws: true), "with nothing drawing");
    }

    [Fact]
    public void A_match_after_the_physics_warm_up_is_the_reference()
    {
        // the window runs a throw-away physics world while the first scene loads: it must leave no trace in a match
        Dentwork.Physics.PhysicsWarmup.Run();
        AssertIsTheReference(Run(quality: 2), "after the warm-up");
    }

    private static string ReferencePath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "match-reference.txt");

    [Fact]
    public void The_same_seed_gives_the_same_match_at_any_quality_and_matches_the_reference()
    {
        var high = Run(quality: 2);
        var again = Run(quality: 2);
        var low = Run(quality: 0);
        Assert.Equal(high, again);
        Assert.Equal(high, low);
        Assert.True(int.Parse(high[^1].AsSpan(4, 2), CultureInfo.InvariantCulture) >= ReferenceMatch.Opponents,
            "the field should be on the floor by the end: " + high[^1]);

        string path = ReferencePath();
        if (Environment.GetEnvironmentVariable("DENTWORK_WRITE_REFERENCE") == "1")
        {
            File.WriteAllLines(path, new[]
            {
                "# every car's place each second of a 12-car autopilot match in Concrete, seed 7: second, cars, fingerprint",
                "# rewritten on purpose only: DENTWORK_WRITE_REFERENCE=1 dotnet test tests/game --filter MatchDeterminism",
            }.Concat(high));
        }
        var reference = Reference();
        int first = Enumerable.Range(0, Math.Min(reference.Count, high.Count)).FirstOrDefault(i => reference[i] != high[i], -1);
        Assert.True(first < 0 && reference.Count == high.Count,
            first < 0 ? "the reference has another length" :
            $"the simulation changed: second {first + 1} was \"{reference[first]}\", now \"{high[first]}\". " +
            "If that is meant, rewrite the reference with DENTWORK_WRITE_REFERENCE=1 and say so in the commit.");
    }
}
