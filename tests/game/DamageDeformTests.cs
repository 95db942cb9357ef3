/*
 * Tests how a crash bends, breaks and loosens a car, from the arithmetic on single vertices up to
 * whole collisions. The first tests build a rig around a three-vertex mesh and compare ApplyDamage
 * with results worked out by hand, then use the same hit of 16 against glass, panels and wheels.
 * Two tests go through TakeCollision instead, where contacts are filtered and meshes uploaded. The
 * rest compare the fast vertex pass with a plain reference and with itself at other lane widths
 * and array positions, using seeded random dents so that each run sees the same ones.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

public class DamageDeformTests
{
    // one contact at (0, 0, 1.2) pushed straight in at 16 m/s: C = 16, P = 2^1.5, s = 0.01 P, A = 1, m = 1
    private static readonly Vector3 HitPoint = new(0f, 0f, 1.2f);
    /// <summary>
    /// The force points along the normal, so the alignment A is 1 and none of the push is lost;
    /// this keeps the hand calculation on one axis.
    /// </summary>
    private static readonly Vector3 Force = new(0f, 0f, -16f);
    private static readonly Vector3 Normal = new(0f, 0f, -1f);

    /// <summary>
    /// Distances from the contact are 0.2, 0 and 3.2: one vertex near it, one exactly on it and one
    /// that must stay put.
    /// </summary>
    private static readonly Vector3[] Fixture = { new(0f, 0f, 1f), HitPoint, new(0f, 0f, -2f) };

    /// <summary>A car whose only bendable mesh is the three-vertex fixture, optionally with a far-off window whose seam keeper sits at (0, 1, 1).</summary>
    private static DamageRig FixtureCar(bool seamKeeper, Action<DamageRig>? more = null) => new(before: r =>
    {
        // The array is cloned because the tests compare against Fixture afterwards; sharing it
        // would let a dent change the expected values too.
        r.BodyRenderer.Mesh = new Mesh("fixture") { Vertices = (Vector3[])Fixture.Clone() };
        // The body goes in first, so its vertices are found at meshVertices[0] whether or not the
        // glass is added.
        var meshes = new List<MeshRenderer> { r.BodyRenderer };
        if (seamKeeper)
        {
            var keeper = new SceneObject("Keeper", r.Car.Transform);
            keeper.Transform.LocalPosition = new Vector3(0f, 1f, 1f);
            var glass = new SceneObject("Glass", r.Car.Transform);
            // The glass hangs 5 above the car, outside the impact radius of 1.6, and its threshold
            // of 1000 is far above the hit of 16. It is there to supply the seam keeper and stays
            // whole.
            glass.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
            var gr = glass.AddComponent<MeshRenderer>();
            gr.Mesh = new Mesh("glass") { Vertices = new[] { Vector3.Zero } };
            var shatter = glass.AddComponent<ShatterPart>();
            shatter.seamKeeper = keeper.Transform;
            shatter.breakThreshold = 1000f;
            meshes.Add(gr);
        }
        r.Damage.deformMeshes = meshes.ToArray();
        r.Damage.strength = 0f;
        // The caller's setup runs last, so it can replace the mesh list and strength set above.
        more?.Invoke(r);
    });

    private const float Shift = 0.08f; // s × |T| = 0.01 P² = 0.08

    /// <summary>
    /// In each row a vertex moves by (T - b) × s, where T is the push cut to length P = 2.828427
    /// and s is 0.02828427. Seamless rows have no b and move the full 0.08. For "projected" the
    /// step is -1.828427 × 0.02828427 = -0.0517157, which takes 1 to 0.9482843. Noise multiplies b
    /// by 1.5, so the step shrinks to -0.0375736 and 1 becomes 0.9624264.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, float, float> FormulaCases => new()
    {
        // what, seamless, noise, seam keeper, new z of (0,0,1), new z of the vertex on the contact
        { "seamless", true, false, false, 1f - Shift, 1.2f - Shift },
        { "seamless ignores noise", true, true, false, 1f - Shift, 1.2f - Shift },
        // b = (0,0,-1): (T - b) s = (-2.828427 + 1) × 0.02828427
        { "projected", false, false, false, 0.9482843f, 1.1482843f },
        // on the noise lattice Perlin gives 0.5: g = 1.5
        { "projected with noise", false, true, false, 0.9624264f, 1.1624264f },
        // x' = (0,-1,0): d is square to it, b = 0
        { "seam keeper", false, false, true, 1f - Shift, 1.1210878f },
    };

    [Theory]
    [MemberData(nameof(FormulaCases))]
    public void One_contact_moves_the_fixture_vertices_as_computed_by_hand(string what, bool seamless, bool noise, bool keeper, float nearZ, float onZ)
    {
        using var rig = FixtureCar(keeper);
        rig.Damage.seamlessDeform = seamless;
        rig.Damage.usePerlinNoise = noise;
        rig.Damage.ApplyDamage(HitPoint, Force, 100f, Normal, 1f);

        // The working vertices are read here, not the mesh. Their mesh is uploaded later, and that
        // upload clears the damagedMeshes flag, as the two-contact test shows.
        var v = rig.Damage.meshVertices[0].verts;
        Assert.True(MathF.Abs(v[0].Z - nearZ) < 1e-5f, $"{what}: near vertex at z {v[0].Z}, expected {nearZ}");
        Assert.True(MathF.Abs(v[1].Z - onZ) < 1e-5f, $"{what}: vertex on the contact at z {v[1].Z}, expected {onZ}");
        // The far vertex is compared exactly, without a tolerance: it must not be touched at all.
        Assert.Equal(Fixture[2], v[2]);
        Assert.True(rig.Damage.damagedMeshes[0]);
        // From the keeper at (0, 1, 1) to the contact vertex x' is (0, -1, 0.2), so d·x' = -0.2
        // and |x'|² = 1.04. That gives b = (0, 0.1923, -0.0385), and -0.1923 × 0.02828427 =
        // -0.0054393 in Y. The other vertex has x' square to d and therefore no sideways part.
        if (keeper)
        {
            // b = x' (d·x')/|x'|² with x' = (0,-1,0.2) pulls the contact vertex sideways too
            Assert.Equal(-0.0054393f, v[1].Y, 5);
        }
    }

    [Fact]
    public void The_impact_quantities_follow_the_formula()
    {
        using var rig = FixtureCar(false);
        // ImpactOf is the calculation behind ApplyDamage without its effects, so it can be asked
        // for numbers and leaves the car as it was.
        var hit = rig.Damage.ImpactOf(HitPoint, Force, 100f, Normal, 1f);
        Assert.Equal(16f, hit.C);
        Assert.Equal(MathF.Pow(2f, 1.5f), hit.P, 5);
        Assert.Equal(1f, hit.A, 6);
        Assert.Equal(16f, hit.W, 5);
        Assert.Equal(1.6f, hit.R, 5);
        // a glancing push along the surface counts for nothing
        Assert.Equal(0f, rig.Damage.ImpactOf(HitPoint, new Vector3(16f, 0f, 0f), 100f, Normal, 1f).A);
    }

    [Fact]
    public void A_far_vertex_a_dead_push_or_an_unbreakable_car_moves_nothing()
    {
        using var rig = FixtureCar(false);
        // The contact is 38.8 away from the nearest vertex, so the mesh must not even be marked as
        // damaged.
        rig.Damage.ApplyDamage(new Vector3(0f, 0f, 40f), Force, 100f, Normal, 1f);
        Assert.Equal(Fixture, rig.Damage.meshVertices[0].verts);
        Assert.False(rig.Damage.damagedMeshes[0]);
        // A zero force has no direction. Exact equality with the fixture also catches a NaN that a
        // careless normalization would spread into the vertices.
        rig.Damage.ApplyDamage(HitPoint, Vector3.Zero, 100f, Normal, 1f);
        Assert.Equal(Fixture, rig.Damage.meshVertices[0].verts);
    }

    /// <summary>
    /// The first value places the glass as a share of the 1.6 radius, the second is its threshold
    /// against a hit of 16. At share 1 it sits on the edge and survives even a threshold of 0; at
    /// half the radius 16 is not above 16 but is above 15.9.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, false)]
    [InlineData(0.5f, 16f, false)]
    [InlineData(0.5f, 15.9f, true)]
    [InlineData(0.99f, 0f, true)]
    public void Glass_breaks_only_strictly_inside_the_radius_and_strictly_above_its_threshold(float ofRadius, float threshold, bool breaks)
    {
        ShatterPart? glass = null;
        using var rig = FixtureCar(false, r =>
        {
            var o = new SceneObject("Glass", r.Car.Transform);
            var gr = o.AddComponent<MeshRenderer>();
            gr.Mesh = new Mesh("glass") { Vertices = new[] { Vector3.Zero } };
            glass = o.AddComponent<ShatterPart>();
            r.Damage.deformMeshes = new[] { r.BodyRenderer, gr };
        });
        var hit = rig.Damage.ImpactOf(HitPoint, Force, 100f, Normal, 1f);
        // The glass is moved only after the rig exists, because the radius has to be asked from
        // that rig's own damage component.
        glass!.Transform.Position = HitPoint + new Vector3(hit.R * ofRadius, 0f, 0f);
        glass.breakThreshold = threshold;
        rig.Damage.ApplyDamage(HitPoint, Force, 100f, Normal, 1f);
        Assert.Equal(breaks, glass.shattered);
        // Two renderers went in and were sorted: the one with a ShatterPart is handled as glass,
        // the other as a bendable mesh.
        Assert.Single(rig.Damage.shatterParts_);
        Assert.Single(rig.Damage.deformAbleMeshes);
    }

    /// <summary>
    /// The hit on this door lies between 10 and 20. Above the loose threshold but below the break
    /// threshold it hangs; above the break threshold it comes off without hanging; below both
    /// nothing happens. With a loose threshold of -1 the door does not hang: it either falls off,
    /// at 10, or stays, at 20.
    /// </summary>
    [Theory]
    [InlineData(10f, 100f, true, true)]
    [InlineData(-1f, 10f, true, false)]
    [InlineData(-1f, 20f, false, false)]
    [InlineData(20f, 100f, false, false)]
    public void A_panel_hangs_loose_or_falls_off_by_its_thresholds(float loose, float breaks, bool detached, bool hanging)
    {
        DetachablePart? part = null;
        using var rig = FixtureCar(false, r =>
        {
            r.Car.AddComponent<RigidBody>().IsKinematic = true;
            var o = new SceneObject("Door", r.Car.Transform);
            o.Transform.LocalPosition = new Vector3(0.3f, 0f, 1.2f);
            part = o.AddComponent<DetachablePart>();
            part.looseThreshold = loose;
            part.breakThreshold = breaks;
            r.Damage.displaceParts = new[] { o.Transform };
        });
        float health = part!.health;
        rig.Damage.ApplyDamage(HitPoint, Force, 100f, Normal, 1f);
        Assert.Equal((detached, hanging), (part.detached, part.hanging));
        // The hit costs one point of health in all four rows, also when the door stays in place.
        Assert.Equal(health - 1f, part.health);
    }

    /// <summary>
    /// The wheel is spared in one combination only, when it is grounded and the option is on. A
    /// wheel in the air is bent although the option is set.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_grounded_wheel_is_spared_only_when_asked(bool grounded, bool ignoreGrounded, bool bent)
    {
        Suspension? suspension = null;
        using var rig = FixtureCar(false, r =>
        {
            var o = new SceneObject("Suspension", r.Car.Transform);
            o.Transform.LocalPosition = new Vector3(0.4f, 0.2f, 1f);
            suspension = o.AddComponent<Suspension>();
            // The low jam threshold makes a hit that counts jam the suspension, while the huge
            // detach threshold below keeps the wheel attached, so its damage can still be read.
            suspension.jamThreshold = 0.1f;
            var w = new SceneObject("Wheel", o.Transform).AddComponent<Wheel>();
            w.detachThreshold = 1e9f;
            suspension.wheel = w;
            r.Damage.displaceParts = new[] { o.Transform };
            r.Damage.ignoreGroundedWheels = ignoreGrounded;
        });
        // The flag is set by hand after the rig is built, and no frame runs before the hit that
        // could update it.
        suspension!.wheel!.grounded = grounded;
        var turn = suspension.Transform.LocalRotation;
        rig.Damage.ApplyDamage(HitPoint, Force, 100f, Normal, 1f);
        // Rotation, wheel damage and jamming have to change together or not at all; a spared wheel
        // keeps its exact rotation.
        Assert.Equal(bent, suspension.Transform.LocalRotation != turn);
        Assert.Equal(bent, suspension.wheel.damage > 0f);
        Assert.Equal(bent, suspension.jammed);
    }

    [Fact]
    public void A_two_contact_collision_uploads_each_bent_mesh_once_after_both_dents()
    {
        MeshRenderer? far = null;
        using var rig = new DamageRig(before: r =>
        {
            var o = new SceneObject("Far panel", r.Car.Transform);
            o.Transform.LocalPosition = new Vector3(0f, 0f, -30f);
            far = o.AddComponent<MeshRenderer>();
            far.Mesh = DamageRig.Box(Vector3.One, 2);
            r.Damage.deformMeshes = new[] { r.BodyRenderer, far };
        });
        var body = rig.Damage.tempMeshes[0];
        // The version numbers are noted before the crash, so that uploads can be counted as
        // differences.
        int bodyVersion = body.Version;
        int farVersion = far!.Mesh!.Version;
        var contacts = new[] { rig.LocalContact(new Vector3(0.3f, 0.3f, 2f)), rig.LocalContact(new Vector3(-0.3f, 0.3f, 2f)) };
        rig.Damage.TakeCollision(new Vector3(0f, 0f, -15f), contacts, "Rival");
        rig.RunUntilIdle();
        Assert.Equal(2, rig.Damage.DentsApplied);
        // Two dents but one upload: a version raised by 2 would mean the mesh was sent after each
        // contact. The panel 30 behind the car was not bent and must not be sent at all.
        Assert.Equal(bodyVersion + 1, body.Version);
        Assert.Equal(farVersion, far.Mesh.Version);
        Assert.Equal(rig.Damage.meshVertices[0].verts, body.Vertices);
        Assert.False(rig.Damage.damagedMeshes[0]);
    }

    [Fact]
    public void The_damage_layer_mask_filters_contacts_by_the_other_colliders_layer()
    {
        using var rig = new DamageRig();
        // All bits are set except bit 5, so contacts with a collider on layer 5 are dropped and
        // those on layer 4 pass.
        PhysicsWorld.Current.DamageLayerMask = ~(1 << 5);
        rig.Other.SceneObject.Layer = 5;
        rig.Damage.TakeCollision(new Vector3(0f, 0f, -10f), new[] { rig.LocalContact(new Vector3(0f, 0.3f, 2f)) }, "Rival");
        rig.RunUntilIdle();
        Assert.Equal(0, rig.Health.ChargeCount);
        rig.Other.SceneObject.Layer = 4;
        rig.Frame(10);
        // The same push and contact as before, so the layer is the only thing that can explain why
        // this one is charged.
        rig.Damage.TakeCollision(new Vector3(0f, 0f, -10f), new[] { rig.LocalContact(new Vector3(0f, 0.3f, 2f)) }, "Rival");
        rig.RunUntilIdle();
        Assert.Equal(1, rig.Health.ChargeCount);
    }

    /// <summary>Two dozen dents of every shape, power and noise setting over a fine shell (the parallel path) and a coarse one.</summary>
    private static IEnumerable<Dent> Dents(int seed)
    {
        // The seed fixes the whole series, and every value comes from this one stream in the order
        // written. Adding or moving a draw changes all the dents after it.
        var rand = new RandomSource(seed);
        for (int i = 0; i < 24; i++)
        {
            float power = rand.Range(0.2f, 11f);
            // T is cut to the length of the power, and U and S keep fixed ratios to it, 0.001 and
            // 0.01. The constant 0.1 in D keeps the vector from being zero before it is
            // normalized. Shape repeats every 3 dents and noise every 2, so the six combinations
            // come round four times in 24.
            yield return new Dent
            {
                Q = new Vector3(rand.Range(-1.2f, 1.2f), rand.Range(-0.8f, 0.8f), rand.Range(-2.6f, 2.6f)),
                T = MathX.ClampMagnitude(new Vector3(rand.Range(-20f, 20f), rand.Range(-5f, 5f), rand.Range(-20f, 20f)), power),
                D = Vector3.Normalize(new Vector3(rand.Range(-1f, 1f), 0.1f, rand.Range(-1f, 1f))),
                Power = power,
                U = 0.001f * power,
                S = 0.01f * power,
                Angle = rand.Range(0.2f, 1f),
                Mass = 1f,
                Shape = (DentShape)(i % 3),
                Noise = i % 2 == 0,
                ToKeeper = Matrix4x4.CreateTranslation(0.1f, -0.9f, 0.4f),
            };
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(12)]
    public void The_fast_pass_bends_each_vertex_as_the_reference_does_within_rounding(int steps)
    {
        var source = DamageRig.Box(new Vector3(1.8f, 1.3f, 4.4f), steps);
        if (steps == 60)
        {
            Assert.True(source.VertexCount >= DentPass.ParallelVertices, "the fixture must be big enough for the parallel path");
        }
        var fast = new meshVerts(source.Vertices);
        int movedSomewhere = 0;
        foreach (var dent in Dents(7))
        {
            // each dent from the same shape in both passes, so the comparison is of one dent's arithmetic
            var start = (Vector3[])fast.verts.Clone();
            // The reference bends its own copy in place, which leaves start untouched for the
            // distance check further down.
            var reference = (Vector3[])start.Clone();
            bool a = DentPass.Run(fast, dent);
            bool b = DentPass.Reference(reference, dent);
            // Both passes return whether any vertex moved, and they must agree on that too.
            Assert.Equal(b, a);
            for (int v = 0; v < reference.Length; v++)
            {
                float off = Vector3.Distance(fast.verts[v], reference[v]);
                if (off <= 1e-4f)
                {
                    continue;
                }
                // only a vertex right at the edge of the dent may fall on the other side of the threshold
                float k = dent.U / MathF.Pow(Vector3.Distance(start[v], dent.Q), dent.Power);
                // k falls with distance, and 0.001 is the edge of the dent. As U is 0.001 × power,
                // the edge lies where distance^power equals power: for power 4 that is 4^(1/4),
                // about 1.41. A larger difference is accepted only where k is within 0.01 percent
                // of that edge, since rounding may put such a vertex inside for one pass and
                // outside for the other.
                Assert.True(MathF.Abs(k / 0.001f - 1f) < 1e-4f, $"vertex {v} is {off} m off the reference (k = {k})");
            }
            movedSomewhere += a ? 1 : 0;
            // Positions are held twice, as vectors and as separate coordinate arrays. They must
            // match after each dent, because the next one continues from them.
            Assert.Equal(fast.verts, ToArray(fast.Blocks));
        }
        // At least 13 of the 24 dents have to move something; otherwise two passes that do nothing
        // would agree and the test would prove little.
        Assert.True(movedSomewhere > 12, "most dents must reach the shell");
    }

    /// <summary>The fast pass's own copy of the coordinates, back as positions.</summary>
    private static Vector3[] ToArray(VertexBlocks blocks)
    {
        // The length comes from the X array, so the comparison in the caller also fails if padding
        // from the last lanes were left in the blocks.
        var v = new Vector3[blocks.X.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = new Vector3(blocks.X[i], blocks.Y[i], blocks.Z[i]);
        }
        return v;
    }

    [Fact]
    public void A_vertex_bends_to_the_same_bits_wherever_it_sits_in_the_array()
    {
        // the last few vertices of an array go through padded lanes: shifting the array by one moves every
        // vertex into another lane and other ones into the tail, and replays need the very same bits
        var source = DamageRig.Box(new Vector3(1.8f, 1.3f, 4.4f), 9).Vertices;
        var shifted = new Vector3[source.Length + 1];
        // The filler takes slot 0 to push the others along by one. It is skipped in the
        // comparison, which starts at index 1.
        shifted[0] = new Vector3(50f, 50f, 50f);
        Array.Copy(source, 0, shifted, 1, source.Length);
        var a = new meshVerts(source);
        var b = new meshVerts(shifted);
        foreach (var dent in Dents(11))
        {
            // Dents build up on the same vertices, so one differing result is carried into the
            // following dents instead of being reset.
            DentPass.Run(a, dent);
            DentPass.Run(b, dent);
        }
        Assert.True(a.verts.AsSpan().SequenceEqual(b.verts.AsSpan(1)), "a vertex's result depended on its place in the array");
        // Shows that the shell was bent at all; untouched arrays would pass the check above as
        // well.
        Assert.NotEqual(source, a.verts);
    }

    [Fact]
    public void Four_eight_and_sixteen_lanes_bend_every_vertex_to_the_same_bits()
    {
        // the pass runs at the widest width the machine has; a replay made on one machine re-simulates on
        // another, so the width must never show in a bit. 10 steps give a count that leaves a tail at every width
        var source = DamageRig.Box(new Vector3(1.8f, 1.3f, 4.4f), 10).Vertices;
        // A count that 8 does not divide is not divisible by 16 either, so one check covers both
        // wider passes.
        Assert.True(source.Length % 8 != 0, $"the fixture must leave a tail ({source.Length} vertices)");
        // Each meshVerts works on its own copy, so the three passes start from the same shape and
        // the source stays unbent for the last check.
        var four = new meshVerts(source);
        var eight = new meshVerts(source);
        var sixteen = new meshVerts(source);
        foreach (var dent in Dents(13))
        {
            // The type argument fixes the lane width, whereas the plain Run call used in the other
            // tests leaves that choice to the pass.
            bool a = DentPass.Run<Lanes4>(four, dent);
            bool b = DentPass.Run<Lanes8>(eight, dent);
            bool c = DentPass.Run<Lanes16>(sixteen, dent);
            Assert.Equal(a, b);
            Assert.Equal(a, c);
        }
        Assert.True(four.verts.AsSpan().SequenceEqual(eight.verts), "eight lanes bent a vertex to other bits than four");
        Assert.True(four.verts.AsSpan().SequenceEqual(sixteen.verts), "sixteen lanes bent a vertex to other bits than four");
        Assert.NotEqual(source, four.verts);
    }

    [Fact]
    public void Bending_by_hand_then_invalidating_starts_the_next_dent_from_the_new_positions()
    {
        var mv = new meshVerts(DamageRig.Box(new Vector3(1.8f, 1.3f, 4.4f), 6).Vertices);
        // Reading Blocks builds the coordinate copy before the vertex is moved by hand. Without
        // this read there would be no outdated copy, and the test would pass even if Invalidate
        // did nothing.
        _ = mv.Blocks;
        var far = new Vector3(0f, 0f, 40f);
        mv.verts[0] = far;
        mv.Invalidate();
        var dent = Dents(3).First(d => d.Shape == DentShape.Plain);
        dent.Q = far;
        // Power 3 with U = 0.003 and S = 0.03 keeps the usual ratios and gives a reach of 3^(1/3),
        // about 1.44. At z = 40 only the moved vertex is that close, as the shell is 4.4 long.
        dent.Power = 3f;
        dent.U = 0.003f;
        dent.S = 0.03f;
        // With outdated coordinates the pass would find nothing within reach and return false.
        Assert.True(DentPass.Run(mv, dent), "the dent must find the vertex where the hand put it");
        Assert.NotEqual(far, mv.verts[0]);
    }
}
