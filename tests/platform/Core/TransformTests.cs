/*
 * Checks rotation, parenting and aiming of transforms. The cases share one convention: angles are
 * in degrees, an unturned object faces +Z, and +Y is up. Each test that places objects creates its
 * engine first, and positions are compared through Near, since rotations leave small rounding
 * errors.
 */
using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // a quarter turn to the right faces +X
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)] // nose up
    [InlineData(0f, 0f, 45f, 0f, 0f, 1f)] // roll leaves forward alone
    public void EulerAnglesTurnForwardAsACarExpects(float x, float y, float z, float fx, float fy, float fz)
    {
        using var engine = TestEngine.Create();
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 270f, 5f)]
    [InlineData(0f, 359.5f, 0f)]
    public void EulerAnglesRoundTripWithin0To360(float x, float y, float z)
    {
        // Several angle triples can describe one rotation, so the result is compared as a rotation
        // below and not number by number.
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        Assert.True(MathX.AngleBetween(MathX.Euler(x, y, z), MathX.Euler(e)) < 0.01f);
    }

    [Fact]
    public void ChildPlacementFollowsItsParent()
    {
        using var engine = TestEngine.Create();
        var car = new SceneObject("car");
        var door = new SceneObject("door", car.Transform);
        door.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        car.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 0f), MathX.Euler(0f, 90f, 0f));
        // The quarter turn takes the door's local +X to -Z, and adding the car's position gives
        // (10, 0, -1).
        Near(new Vector3(10f, 0f, -1f), door.Transform.Position);
        Near(new Vector3(1f, 0f, 0f), car.Transform.InverseTransformPoint(door.Transform.Position));
        // A direction is only turned: the car's offset of 10 must not show up in it.
        Near(new Vector3(0f, 0f, -1f), car.Transform.TransformDirection(Vector3.UnitX));

        // re-parenting keeps the world place unless told otherwise
        door.Transform.SetParent(null);
        Near(new Vector3(10f, 0f, -1f), door.Transform.Position);
        door.Transform.SetParent(car.Transform, keepWorldPosition: false);
        // The door's local position is still the world place (10, 0, -1) it had without a parent.
        // The car's turn makes that (-1, 0, -10), and its position brings it to (9, 0, -10).
        Near(new Vector3(9f, 0f, -10f), door.Transform.Position);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var engine = TestEngine.Create();
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0f, 5f, -10f);
        cam.Transform.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0f, -5f, 10f)), cam.Transform.Forward);
        // Forward alone leaves the roll open. These two checks rule out a camera that is upside
        // down or tilted sideways.
        Assert.True(cam.Transform.Up.Y > 0f);
        Assert.True(cam.Transform.Right.X > 0.99f);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        using var engine = TestEngine.Create();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        // b already hangs under a, so this would close a loop in which neither has a root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
