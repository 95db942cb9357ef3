/*
 * Checks what happens between a collision arriving and its damage being done: which collisions and
 * contacts are let in, how many are handled, in which frames, and with what sound and sparks. The
 * tests call TakeCollision with a relative velocity, contacts and a name for the other object,
 * then step frames, because charges and dents come later than the call. RunUntilIdle waits for the
 * whole sequence; tests about timing step single frames instead. Charges are counted on the rig's
 * health, dents and handled collisions on its VehicleDamage.
 */
using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

public class DamageIntakeTests
{
    /// <summary>
    /// One shared clip lets CrashVoices pick out the crash sound among the voices.
    /// </summary>
    private static readonly AudioClip Crash = new("crash", new float[44100 * 2]);

    /// <summary>A car with a crash sound and sparks on its vehicle root, hit from the front at 10 m/s.</summary>
    private static DamageRig CarWithEffects(Action<DamageRig>? before = null) => new(before: r =>
    {
        // The effects are put on the car in the rig's before callback, so they exist by the time
        // the car starts.
        var root = r.Car.AddComponent<VehicleRoot>();
        root.crashSnd = r.Car.AddComponent<AudioSource>();
        root.crashClips.Add(Crash);
        var fx = new SceneObject("Sparks", r.Car.Transform).AddComponent<ParticleEffect>();
        fx.Burst = 5;
        // A life of 10 s keeps the sparks alive while a test runs, so the particle count still
        // tells one burst (5) from two (10).
        fx.MinLife = fx.MaxLife = 10f;
        root.sparks = fx;
        before?.Invoke(r);
    });

    /// <summary>
    /// Its squared speed is 100, far past the threshold of 1 at a factor of 1, so tests using it
    /// are not about the speed gate.
    /// </summary>
    private static readonly Vector3 Push = new(0f, 0f, -10f);

    /// <summary>
    /// The points run along the nose from x = -0.6 in steps of 0.3, so five contacts reach x = 0.6.
    /// </summary>
    private static ContactPoint[] FrontContacts(DamageRig rig, int n) =>
        Enumerable.Range(0, n).Select(i => rig.LocalContact(new Vector3(-0.6f + 0.3f * i, 0.2f, 2f))).ToArray();

    private static int CrashVoices(DamageRig rig) => AudioWorld.Current.Voices.Count(v => v.Clip == Crash);

    /// <summary>
    /// The comparison is strict: 2 * 2 * 0.25 = 1 is refused, while 2 * 2 * 0.26 = 1.04 is taken.
    /// The first pair of rows tests the same edge through the speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1.0001f, 1f, true)]
    [InlineData(2f, 0.25f, false)]
    [InlineData(2f, 0.26f, true)]
    public void Only_a_collision_whose_squared_speed_times_the_factor_passes_1_is_taken(float speed, float factor, bool taken)
    {
        using var rig = new DamageRig();
        rig.Damage.damageFactor = factor;
        rig.Damage.TakeCollision(new Vector3(0f, 0f, -speed), FrontContacts(rig, 1), "Rival");
        rig.RunUntilIdle();
        Assert.Equal(taken ? 1 : 0, rig.Health.ChargeCount);
        Assert.Equal(taken ? 1 : 0, rig.Damage.DentsApplied);
        Assert.Equal(taken, rig.Damage.hitTime > 0f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void A_car_of_strength_1_or_more_takes_nothing(float strength)
    {
        using var rig = CarWithEffects();
        rig.Damage.strength = strength;
        // A clone is needed: if the vertices were bent in place, a kept reference would compare
        // the array with itself and pass.
        var before = (Vector3[])rig.Damage.meshVertices[0].verts.Clone();
        rig.Damage.TakeCollision(Push, FrontContacts(rig, 2), "Rival");
        rig.RunUntilIdle();
        Assert.Equal(0, rig.Health.ChargeCount);
        Assert.Equal(before, rig.Damage.meshVertices[0].verts);
        Assert.Equal(0, CrashVoices(rig));
        Assert.False(rig.Damage.vp!.sparks!.IsPlaying);
    }

    [Fact]
    public void Five_contacts_give_two_charges_two_dents_one_sound_and_one_spark_burst()
    {
        using var rig = CarWithEffects();
        // Contacts past the second bring no charge or dent, and sound and sparks come once per
        // collision rather than once per contact.
        rig.Damage.TakeCollision(Push, FrontContacts(rig, 5), "Rival");
        rig.RunUntilIdle();
        Assert.Equal(2, rig.Health.ChargeCount);
        Assert.Equal(2, rig.Damage.DentsApplied);
        Assert.Equal(1, CrashVoices(rig));
        Assert.Equal(5, rig.Damage.vp!.sparks!.ParticleCount);
        Assert.Equal(1f, AudioWorld.Current.Voices.Single(v => v.Clip == Crash).Scale);
        // the vehicle root's own crash effects are off: the intake plays them
        Assert.False(rig.Damage.vp.crashSounds);
        Assert.False(rig.Damage.vp.crashSparks);
    }

    [Fact]
    public void The_first_contact_is_charged_at_the_end_of_the_frame_and_the_next_after_its_dent()
    {
        using var rig = new DamageRig();
        rig.Damage.TakeCollision(Push, FrontContacts(rig, 2), "Rival");
        Assert.Equal(0, rig.Health.ChargeCount);
        // The work is spread over frames: the first frame charges contact one, the second dents
        // it, and two more charge and dent contact two. Damage must not be read right after
        // TakeCollision.
        rig.Frame();
        Assert.Equal((1, 0), (rig.Health.ChargeCount, rig.Damage.DentsApplied));
        rig.Frame();
        Assert.Equal((1, 1), (rig.Health.ChargeCount, rig.Damage.DentsApplied));
        rig.Frame(2);
        Assert.Equal((2, 2), (rig.Health.ChargeCount, rig.Damage.DentsApplied));
    }

    [Fact]
    public void Collisions_while_one_is_handled_or_within_the_gap_are_dropped()
    {
        // frames of one physics step each, so the gap counts down 0.02 a frame
        const float step = 0.02f;
        // With no meshes to bend, the sequence is back to idle before the gap ends, so the gap can
        // be tested apart from the busy state.
        using var rig = new DamageRig(before: r => r.Damage.deformMeshes = Array.Empty<MeshRenderer>());
        var hit = FrontContacts(rig, 1);
        rig.Damage.TakeCollision(Push, hit, "Rival");
        // Dropped because the first collision has already claimed the intake, although no frame
        // has run yet.
        rig.Damage.TakeCollision(Push, hit, "Rival");
        rig.Frame(1, step);
        Assert.Equal(1, rig.Damage.CollisionsHandled);

        rig.Damage.TakeCollision(Push, hit, "Rival");
        rig.Frame(1, step);
        Assert.Equal(1, rig.Damage.CollisionsHandled);

        rig.Frame(1, step);
        Assert.Equal(VehicleDamage.Idle, rig.Damage.damageCompleteState);
        // idle again, but only 0.06 s of the 0.1 s gap have passed
        rig.Damage.TakeCollision(Push, hit, "Rival");
        rig.Frame(1, step);
        Assert.Equal(1, rig.Damage.CollisionsHandled);

        // These bring the total to seven frames, 0.14 s since the first hit, so the 0.1 s gap is
        // over and the next collision is accepted.
        rig.Frame(3, step);
        rig.Damage.TakeCollision(Push, hit, "Rival");
        rig.Frame(1, step);
        Assert.Equal(2, rig.Damage.CollisionsHandled);
        Assert.Equal(2, rig.Health.ChargeCount);
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 0.001f, true)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.5f, 0.6f, true)]
    public void Contacts_at_or_below_the_ignore_height_are_skipped(float ignoreHeight, float localY, bool taken)
    {
        using var rig = new DamageRig();
        rig.Damage.collisionIgnoreHeight = ignoreHeight;
        // Raising the car by 3 shows that the height is measured in the car's own frame: by world
        // height, every row would be above the limit and taken.
        rig.Car.Transform.Position = new Vector3(0f, 3f, 0f);
        rig.Damage.TakeCollision(Push, new[] { rig.LocalContact(new Vector3(0.3f, localY, 2f)) }, "Rival");
        rig.RunUntilIdle();
        Assert.Equal(taken ? 1 : 0, rig.Health.ChargeCount);
        Assert.Equal(taken ? 1 : 0, rig.Damage.DentsApplied);
        // a collision whose contacts are all skipped still finishes and frees the intake
        Assert.Equal(VehicleDamage.Idle, rig.Damage.damageCompleteState);
    }

    [Fact]
    public void A_collision_with_no_contacts_still_returns_the_intake_to_idle()
    {
        using var rig = new DamageRig();
        rig.Damage.TakeCollision(Push, Array.Empty<ContactPoint>(), "Rival");
        // One frame leaves the state at 0 even with nothing to charge or dent; later frames must
        // still bring it to Idle, or the car would refuse every later collision.
        rig.Frame();
        Assert.Equal(0, rig.Damage.damageCompleteState);
        rig.RunUntilIdle();
        Assert.Equal(VehicleDamage.Idle, rig.Damage.damageCompleteState);
    }

    [Fact]
    public void The_arena_bends_the_car_and_throws_sparks_but_costs_no_health()
    {
        using var rig = CarWithEffects();
        var before = rig.Damage.meshVertices[0].verts.ToArray();
        // Only the name differs from a rival's hit, and it switches off the charge alone: health
        // stays at 5 * 50 = 250 while dent, sparks and sound go ahead.
        rig.Damage.TakeCollision(Push, FrontContacts(rig, 1), "Arena");
        rig.RunUntilIdle();
        Assert.Equal(0, rig.Health.ChargeCount);
        Assert.Equal(250f, rig.Health.currentHealth);
        Assert.NotEqual(before, rig.Damage.meshVertices[0].verts);
        Assert.Equal(5, rig.Damage.vp!.sparks!.ParticleCount);
        Assert.Equal(1, CrashVoices(rig));
    }

    [Fact]
    public void A_negative_damage_factor_becomes_0_at_the_next_physics_step_and_lets_nothing_in()
    {
        using var rig = new DamageRig();
        rig.Damage.damageFactor = -2f;
        // The factor is corrected in a physics step, not when it is set, so frames must run before
        // it is read.
        rig.Frame(2);
        Assert.Equal(0f, rig.Damage.damageFactor);
        // Even at 50 m/s, 2500 * 0 = 0 does not pass the threshold of 1. Squaring hides the sign
        // of the speed, so only the factor can bring the product down to 0 here.
        rig.Damage.TakeCollision(new Vector3(0f, 0f, -50f), FrontContacts(rig, 1), "Rival");
        rig.RunUntilIdle();
        Assert.Equal(0, rig.Damage.CollisionsHandled);
    }
}
