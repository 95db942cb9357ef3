using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

/// <summary>
/// The garage's own cars, dented on the left door: the drawn body takes a deeper dent than the collider,
/// never reaches through to the other side, and a repair puts both back.
/// </summary>
public sealed class DamageDrawnDentTests : IDisposable
{
    private readonly Engine _engine;

    public DamageDrawnDentTests()
    {
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    private VehicleDamage Spawn(string template, Vector3 at)
    {
        var car = Resources.Instantiate(template, at, Quaternion.Identity);
        _engine.Frame(1f / 60f);
        return car.GetComponent<VehicleDamage>()!;
    }

    /// <summary>The middle of the left door in the car's frame (taken before a hit can tear the door off).</summary>
    private static Vector3 LeftDoor(VehicleDamage damage)
    {
        var door = damage.Transform.Find(CarParts.DoorLeft)!;
        var mesh = door.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        return damage.Transform.InverseTransformPoint(door.TransformPoint(mesh.Bounds.Center));
    }

    /// <summary>A ram at <paramref name="at"/> (the car's frame) at <paramref name="speed"/>, straight across the car from its left.</summary>
    private static void RamFromLeft(VehicleDamage damage, Vector3 at, float speed)
    {
        var car = damage.Transform;
        var inward = car.TransformDirection(Vector3.UnitX);
        damage.ApplyDamage(car.TransformPoint(at), inward * speed, 100f, inward, 1f);
    }

    private static Vector3[] Copy(Vector3[] v) => (Vector3[])v.Clone();

    [Theory]
    [InlineData("Sparrow GT")]
    [InlineData("Interceptor")]
    [InlineData("Parcel Van")]
    public void A_side_ram_dents_the_drawn_door_deeper_while_the_collider_bends_as_before(string template)
    {
        var deep = Spawn(template, new Vector3(-10f, 0.3f, 0f));
        var plain = Spawn(template, new Vector3(10f, 0.3f, 0f));
        plain.drawnDentScale = 1f;
        Assert.True(deep.drawnDentScale > 1f, "The garage's cars should take the deeper drawn dent.");

        RamFromLeft(deep, LeftDoor(deep), 13f);
        RamFromLeft(plain, LeftDoor(plain), 13f);

        var (deepDrawn, deepHull) = deep.DeepestDent();
        var (plainDrawn, plainHull) = plain.DeepestDent();
        Assert.True(deepDrawn > 2f * plainDrawn, $"The drawn dent went {deepDrawn:F3} m with the deeper dent and {plainDrawn:F3} m without: it should be well over twice as deep.");
        Assert.True(deepDrawn > 0.1f, $"A 13 m/s side ram dented the door only {deepDrawn:F3} m: too little to see from the chase camera.");
        Assert.True(deepDrawn > deepHull, $"The drawn dent ({deepDrawn:F3} m) should be deeper than the collider's ({deepHull:F3} m).");
        // the physics must not see the difference: same collider, bit for bit
        Assert.Equal(plainHull, deepHull);
        for (int k = 0; k < plain.colVertices.Length; k++)
        {
            Assert.Equal(plain.colVertices[k].verts, deep.colVertices[k].verts);
        }
    }

    [Theory]
    [InlineData("Sparrow GT")]
    [InlineData("Pip")]
    [InlineData("Shuttle")]
    public void Hard_rams_piled_on_one_door_never_carry_the_drawn_body_through_the_car(string template)
    {
        var damage = Spawn(template, Vector3.Zero);
        float limit = damage.DrawnDentLimit;
        Assert.True(float.IsFinite(limit) && limit > 0f, "The garage's cars should have a limit to how deep a drawn dent goes.");
        var start = damage.meshVertices.Select(m => Copy(m.initialVerts)).ToArray();
        // each mesh's frame as the car starts: a panel torn off by the rams still counts where it was
        var toCar = damage.deformAbleMeshes.Select(r => r.Transform.LocalToWorld * damage.Transform.WorldToLocal).ToArray();
        float halfWidth = start.SelectMany((v, i) => v.Select(p => MathF.Abs(Vector3.Transform(p, toCar[i]).X))).Max();
        var door = LeftDoor(damage);

        for (int hit = 0; hit < 30; hit++)
        {
            RamFromLeft(damage, door + new Vector3(0f, (hit % 3 - 1) * 0.15f, (hit % 5 - 2) * 0.3f), 60f);
            var (drawn, _) = damage.DeepestDent();
            Assert.True(drawn <= limit * 1.0001f, $"After hit {hit + 1} a drawn vertex is {drawn:F3} m from where it started, past the limit of {limit:F3} m.");
        }
        for (int i = 0; i < damage.meshVertices.Length; i++)
        {
            var verts = damage.meshVertices[i].verts;
            for (int v = 0; v < verts.Length; v++)
            {
                var was = Vector3.Transform(start[i][v], toCar[i]);
                var now = Vector3.Transform(verts[v], toCar[i]);
                // the struck half stays out of the far half: it may cross the middle, never reach the other side
                if (was.X < -0.5f * halfWidth)
                {
                    Assert.True(now.X < 0.5f * halfWidth, $"A vertex of {damage.deformAbleMeshes[i].Name} went from x = {was.X:F2} on the struck side to x = {now.X:F2}, in the far half of a car {2f * halfWidth:F2} m wide.");
                }
            }
        }
    }

    [Fact]
    public void A_repair_puts_back_the_drawn_and_the_collider_dent_and_the_next_hit_bends_the_whole_shape_again()
    {
        var damage = Spawn("Interceptor", new Vector3(-10f, 0.3f, 0f));
        var fresh = Spawn("Interceptor", new Vector3(10f, 0.3f, 0f));
        // the shading of the whole car, as the triangles give it (a built rounded corner may lean a little from that)
        var normals = damage.tempMeshes.Select(m =>
        {
            var whole = m.Clone();
            whole.RecalculateNormals();
            return whole.Normals;
        }).ToArray();
        var door = LeftDoor(damage);
        for (int hit = 0; hit < 12; hit++)
        {
            RamFromLeft(damage, door + new Vector3(0f, 0f, (hit % 4 - 1.5f) * 0.4f), 50f);
        }

        damage.Repair();

        Assert.Equal((0f, 0f), damage.DeepestDent());
        for (int i = 0; i < damage.tempMeshes.Length; i++)
        {
            Assert.Equal(damage.meshVertices[i].initialVerts, damage.tempMeshes[i].Vertices);
            for (int v = 0; v < normals[i].Length; v++)
            {
                Assert.True(Vector3.Dot(normals[i][v], damage.tempMeshes[i].Normals[v]) > 0.999f, $"Normal {v} of {damage.tempMeshes[i].Name} was not put back by the repair: {normals[i][v]} became {damage.tempMeshes[i].Normals[v]}.");
            }
        }
        for (int k = 0; k < damage.tempCols.Length; k++)
        {
            Assert.Equal(damage.colVertices[k].initialVerts, damage.tempCols[k].Vertices);
        }
        // the rams tore the door loose: it is back on the car where it started, not at the car's offset from the world's origin
        for (int p = 0; p < damage.displaceParts.Length; p++)
        {
            var part = damage.displaceParts[p];
            Assert.True(part.IsChildOf(damage.Transform), $"{part.SceneObject.Name} was not put back on the car.");
            Assert.Equal(damage.initialPartPositions[p], part.LocalPosition);
        }
        // a dent after the repair must start from the whole car, not from what the old dents left behind
        RamFromLeft(damage, door, 13f);
        RamFromLeft(fresh, LeftDoor(fresh), 13f);
        for (int i = 0; i < damage.meshVertices.Length; i++)
        {
            Assert.Equal(fresh.meshVertices[i].verts, damage.meshVertices[i].verts);
        }
    }

    [Fact]
    public void A_side_crash_once_uploaded_leaves_the_door_normals_turned_with_the_crease()
    {
        var damage = Spawn("Interceptor", Vector3.Zero);
        int door = Array.FindIndex(damage.deformAbleMeshes, r => r.SceneObject.Name == CarParts.DoorLeft);
        Assert.True(door >= 0, "The car should have a bendable left door.");
        var mesh = damage.tempMeshes[door];
        var before = Copy(mesh.Normals);
        var car = damage.Transform;
        var doorT = car.Find(CarParts.DoorLeft)!;
        var point = doorT.TransformPoint(mesh.Bounds.Center);
        var inward = car.TransformDirection(Vector3.UnitX);
        var collider = damage.deformColliders[0];

        damage.TakeCollision(inward * 13f, new[] { new Physics.ContactPoint(point, inward, collider, collider, 0f, 0f) }, "Rival");
        for (int f = 0; f < 120 && (damage.damageCompleteState != VehicleDamage.Idle || damage.DentsApplied == 0); f++)
        {
            _engine.Frame(1f / 60f);
        }

        Assert.Equal(VehicleDamage.Idle, damage.damageCompleteState);
        Assert.Equal(damage.meshVertices[door].verts, mesh.Vertices);
        // nothing has drawn the car yet, so nothing has paid for its normals; the first read works them out
        Assert.True(mesh.NormalsStale, "The headless upload should leave the door's normals to its first draw.");
        float turned = 0f;
        for (int v = 0; v < before.Length; v++)
        {
            turned = MathF.Max(turned, MathF.Acos(Math.Clamp(Vector3.Dot(before[v], mesh.Normals[v]), -1f, 1f)) * MathX.Rad2Deg);
        }
        Assert.True(turned > 20f, $"The door's normals turned at most {turned:F1}°: the crease would not catch the light.");
    }

    /// <summary>
    /// A standard 13 m/s ram on the middle of a part (across the car on a door or the flank, lengthways on a
    /// bonnet or a bumper) still reads on the meshes the cars have now: as deep, as wide along the part and
    /// breaking up the light over as much of it as on the finer meshes they had before, whose figures
    /// (deepest drawn vertex, the length of the part moved more than a quarter of that, the share of the
    /// moved vertices whose normal turned more than 10°) the table holds, measured on those meshes with the
    /// cars as their cards rate them now. A part drawn too coarse for its dents narrows to its grid and is
    /// drawn by a handful of points, a kink rather than a dent.
    /// </summary>
    // the fewest points a standard ram's dent is drawn with: a door's dent spreads over the whole door
    private const int DentPoints = 120;

    [Theory]
    [InlineData("Sparrow GT", CarParts.DoorLeft, 0.271f, 1.47f, 0.25f)]
    [InlineData("Interceptor", CarParts.DoorLeft, 0.216f, 1.6f, 0.35f)]
    [InlineData("Parcel Van", CarParts.DoorLeft, 0.165f, 1.6f, 0.37f)]
    [InlineData("Shuttle", CarParts.DoorLeft, 0.098f, 1.47f, 0.27f)]
    [InlineData("Sparrow GT", CarParts.Body, 0.250f, 1.49f, 0.38f)]
    [InlineData("Bruiser V8", CarParts.Hood, 0.237f, 1.65f, 0.19f)]
    [InlineData("Sparrow GT", CarParts.BumperFront, 0.267f, 1.55f, 0.52f)]
    public void A_standard_ram_dents_a_part_as_deep_and_as_wide_as_the_finer_meshes_showed(string template, string part, float depthBefore, float spanBefore, float turnedBefore)
    {
        var damage = Spawn(template, Vector3.Zero);
        int i = Array.FindIndex(damage.deformAbleMeshes, r => r.SceneObject.Name == part);
        Assert.True(i >= 0, $"The car '{template}' should have a bendable '{part}'.");
        var renderer = damage.deformAbleMeshes[i];
        var car = damage.Transform;
        bool across = part is CarParts.DoorLeft or CarParts.Body;
        var inward = across ? Vector3.UnitX : -Vector3.UnitZ;
        // the flank just behind the front wheel, clear of the door; the others at their middle (the nose's a little ahead of it)
        var at = part == CarParts.Body
            ? new Vector3(-1f, 0.75f, 1.3f)
            : car.InverseTransformPoint(renderer.Transform.TransformPoint(renderer.Mesh!.Bounds.Center)) + (across ? Vector3.Zero : new Vector3(0f, 0f, 0.3f));
        var mesh = damage.tempMeshes[i];
        var normalsBefore = Copy(mesh.Normals);
        var push = car.TransformDirection(inward);

        damage.ApplyDamage(car.TransformPoint(at), push * 13f, 100f, push, 1f);

        var mv = damage.meshVertices[i];
        var bent = mesh.Clone();
        bent.Vertices = Copy(mv.verts);
        bent.RecalculateNormals();
        float depth = 0f;
        for (int v = 0; v < mv.verts.Length; v++)
        {
            depth = MathF.Max(depth, Vector3.Distance(mv.verts[v], mv.initialVerts[v]));
        }
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        int moved = 0, turned = 0;
        for (int v = 0; v < mv.verts.Length; v++)
        {
            float d = Vector3.Distance(mv.verts[v], mv.initialVerts[v]);
            if (d > 0.25f * depth)
            {
                // along the car for a side hit, across it for a hit on the nose
                float along = across ? mv.initialVerts[v].Z : mv.initialVerts[v].X;
                lo = MathF.Min(lo, along);
                hi = MathF.Max(hi, along);
            }
            if (d > 0.02f)
            {
                moved++;
                if (Vector3.Dot(normalsBefore[v], bent.Normals[v]) < MathF.Cos(10f * MathX.Deg2Rad))
                {
                    turned++;
                }
            }
        }
        float span = hi - lo;
        float share = turned / (float)Math.Max(1, moved);
        Assert.True(depth >= 0.95f * depthBefore, $"The ram dented {template}'s {part} {depth:F3} m deep; the finer meshes showed {depthBefore:F3} m.");
        Assert.True(span >= 0.75f * spanBefore, $"The dent in {template}'s {part} spans {span:F2} m of it; the finer meshes showed {spanBefore:F2} m.");
        Assert.True(moved >= DentPoints, $"The dent in {template}'s {part} moved {moved} of its points: too few to draw a dent rather than a kink.");
        Assert.True(share >= 0.9f * turnedBefore, $"The dent turned the light on {share:P0} of {template}'s {part} it moved; the finer meshes showed {turnedBefore:P0}.");
    }
}
