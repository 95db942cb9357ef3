using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentwork.Platform.Tests;

/// <summary>The cheap proof that two shapes cannot touch, which spares Jitter's own test on most pairs.</summary>
public class PhysicsPairCullTests
{
    private static Quaternion Turn(Random r) =>
        Quaternion.Normalize(new Quaternion((float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f));

    [Fact]
    public void Boxes_it_calls_apart_never_touch_by_Jitters_own_test()
    {
        // cars and panels near each other at every angle: a single pair called apart that touches would drop a contact
        var r = new Random(5);
        int apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            var ha = new Vector3(0.1f + (float)r.NextDouble() * 2f, 0.05f + (float)r.NextDouble(), 0.1f + (float)r.NextDouble() * 2.5f);
            var hb = new Vector3(0.1f + (float)r.NextDouble() * 2f, 0.05f + (float)r.NextDouble(), 0.1f + (float)r.NextDouble() * 2.5f);
            var qa = Turn(r);
            var qb = Turn(r);
            var cb = new Vector3((float)r.NextDouble() * 8f - 4f, (float)r.NextDouble() * 4f - 2f, (float)r.NextDouble() * 8f - 4f);
            bool called = PairCull.Apart(Vector3.Zero, qa, ha, cb, qb, hb, PairCull.Margin);
            var a = new BoxShape((2f * ha).J());
            var b = new BoxShape((2f * hb).J());
            bool touch = NarrowPhase.Overlap(a, b, new JQuaternion(qa.X, qa.Y, qa.Z, qa.W), new JQuaternion(qb.X, qb.Y, qb.Z, qb.W), JVector.Zero, cb.J());
            Assert.False(called && touch, $"Pair {i} was called apart but touches: {ha} turned {qa} against {hb} turned {qb} at {cb}.");
            apart += called ? 1 : 0;
        }
        Assert.True(apart > 1000, $"Only {apart} of 4000 pairs were called apart: the test would spare Jitter little.");
    }

    [Theory]
    // a car on its wheels over the floor slab: 5 cm clear, sunk 2 cm, 3 mm clear (inside the margin: left to Jitter)
    [InlineData("on the floor", 0.05f, true)]
    [InlineData("on the floor", -0.02f, false)]
    [InlineData("on the floor", 0.003f, false)]
    // two cars turned 45° nose to nose, whose world-aligned boxes overlap by a metre: 10 cm clear, and touching
    [InlineData("nose to nose", 0.1f, true)]
    [InlineData("nose to nose", -0.01f, false)]
    public void Turned_boxes_are_called_apart_only_with_a_gap_past_the_margin(string where, float gap, bool apart)
    {
        var car = new Vector3(0.95f, 0.45f, 2.4f);
        bool called;
        if (where == "on the floor")
        {
            // the slab's top at y = 0
            called = PairCull.Apart(new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(30f, 0.5f, 30f),
                new Vector3(0f, car.Y + gap, 0f), Quaternion.Identity, car, PairCull.Margin);
        }
        else
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
            var ahead = Vector3.Transform(new Vector3(0f, 0f, 2f * car.Z + gap), turn);
            called = PairCull.Apart(Vector3.Zero, turn, car, ahead, turn, car, PairCull.Margin);
        }
        Assert.Equal(apart, called);
    }
}
