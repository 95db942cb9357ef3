/*
 * Checks the two savings made when per-draw shader values are set. NormalCorrection yields a
 * matrix that, applied after the model's own, turns normals as the inverse transpose would, and
 * UniformSlot remembers the last value so that an unchanged one is not sent again. The two meet
 * where an evenly scaled model needs only the identity, which the slot then holds back.
 */
using System.Numerics;
using Dentwork.Graphics;

namespace Dentwork.Tests.Graphics;

public sealed class DrawUniformsTests
{
    /// <summary>
    /// Each name must have an arm in Transform, which throws for one it doesn't know.
    /// </summary>
    public static TheoryData<string> Transforms => new() { "turned", "turned and scaled evenly", "mirrored", "stretched", "stretched and turned", "sheared" };

    private static Matrix4x4 Transform(string name) => name switch
    {
        "turned" => Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f) * Matrix4x4.CreateTranslation(4f, 1f, -9f),
        "turned and scaled evenly" => Matrix4x4.CreateScale(2.5f) * Matrix4x4.CreateFromYawPitchRoll(-1.2f, 0.4f, 0.2f) * Matrix4x4.CreateTranslation(0f, 3f, 2f),
        "mirrored" => Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationY(0.8f),
        "stretched" => Matrix4x4.CreateScale(4f, 0.5f, 1f),
        "stretched and turned" => Matrix4x4.CreateScale(0.2f, 3f, 1.5f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.9f, -0.5f) * Matrix4x4.CreateTranslation(1f, 2f, 3f),
        "sheared" => new Matrix4x4(1f, 0f, 0f, 0f, 0.8f, 1f, 0f, 0f, 0f, 0.3f, 1f, 0f, 0f, 0f, 0f, 1f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void The_model_turn_and_the_correction_give_the_normal_the_inverse_transpose_gives(string name)
    {
        var world = Transform(name);
        // For the stretch (4, 0.5, 1) the model turns a normal along (1, -2, 0.5) into (4, -1,
        // 0.5), where the inverse transpose gives (0.25, -4, 0.5). The correction has to make up 1
        // / 16, 4 and 1 along the axes. A common factor doesn't matter, since both sides are
        // normalised.
        var fix = NormalCorrection.For(world);
        var turn = world with { M41 = 0f, M42 = 0f, M43 = 0f };
        Assert.True(Matrix4x4.Invert(turn, out var inv));
        var truth = Matrix4x4.Transpose(inv);
        foreach (var n in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1f, -2f, 0.5f)) })
        {
            // as the shader does it: the model's 3 × 3 first, then the correction
            var drawn = Vector3.Normalize(Vector3.TransformNormal(Vector3.TransformNormal(n, world), fix));
            var expected = Vector3.Normalize(Vector3.TransformNormal(n, truth));
            Assert.True(Vector3.Dot(drawn, expected) > 0.9999f, $"{name}: normal {n} drawn {drawn}, should be {expected}");
        }
    }

    [Theory]
    [InlineData("turned", true)]
    [InlineData("turned and scaled evenly", true)]
    [InlineData("mirrored", true)]
    [InlineData("stretched", false)]
    [InlineData("sheared", false)]
    public void An_even_scale_needs_no_correction_so_it_is_not_sent_again(string name, bool identity)
    {
        var slot = default(UniformSlot<Matrix4x4>);
        // An empty slot takes whatever comes first. After that, Take answers true only for a
        // different value, so the correction for an even scale must equal the identity exactly,
        // even at 2.5 times the size.
        Assert.True(slot.Take(Matrix4x4.Identity));
        Assert.Equal(!identity, slot.Take(NormalCorrection.For(Transform(name))));
    }

    [Fact]
    public void A_slot_sends_a_value_once_until_it_changes_or_is_forgotten()
    {
        var slot = default(UniformSlot<Vector4>);
        var red = new Vector4(1f, 0f, 0f, 1f);
        Assert.True(slot.Take(red));
        Assert.False(slot.Take(red));
        Assert.True(slot.Take(red with { W = 0.5f }));
        Assert.False(slot.Take(red with { W = 0.5f }));
        // a program bound anew may hold anything: the next value goes whatever it is
        slot.Forget();
        Assert.True(slot.Take(red with { W = 0.5f }));
    }
}
