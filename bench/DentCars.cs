using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game;
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.IO;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterDents() => Program.Loops["dentcars"] = DentCars.Run;
}

/// <summary>
/// The garage's own cars, rammed on the left door at 13 m/s: how many vertices they bend, what one
/// contact's dent costs (drawn meshes, collider, parts), and what putting a struck mesh's normals right
/// costs at the upload (the door and the shell, the two a side hit always reaches). A ram this hard moves
/// most of the shell a little, so its normals are worked out whole: a pass over only the moved part
/// measured no faster.
/// </summary>
internal static class DentCars
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        // the cars stand on nothing in no match: their set-up warnings are not the figures
        using var quiet = Log.MuteThisThread();
        engine.MakeCurrent();
        GameBoot.RegisterContent();
        Console.WriteLine($"dents on the garage's cars, {Environment.ProcessorCount} cores, 13 m/s into the left door");
        Console.WriteLine("car            drawn verts  collider verts  dent µs  without limit  door normals µs  shell normals µs  first ram: deepest drawn m  collider m");
        float x = -40f;
        foreach (var template in ContentRegistry.CarTemplates)
        {
            var car = Resources.Instantiate(template, new Vector3(x += 12f, 0.3f, 0f), Quaternion.Identity);
            engine.Frame(1f / 60f);
            var damage = car.GetComponent<VehicleDamage>()!;
            var t = car.Transform;
            var door = t.Find(CarParts.DoorLeft)!;
            var doorMesh = door.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
            var body = t.Find(CarParts.Body)!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
            var at = t.InverseTransformPoint(door.TransformPoint(doorMesh.Bounds.Center));
            var inward = t.TransformDirection(Vector3.UnitX);

            // one ram, then the same door rammed again and again along its length, as a derby does to it
            const int rounds = 200;
            damage.ApplyDamage(t.TransformPoint(at), inward * 13f, 100f, inward, 1f);
            var (drawn, hull) = damage.DeepestDent();
            var sw = Stopwatch.StartNew();
            for (int r = 0; r < rounds; r++)
            {
                var along = t.Forward * ((r % 9 - 4) * 0.15f);
                damage.ApplyDamage(t.TransformPoint(at) + along, inward * 13f, 100f, inward, 1f);
            }
            double dentUs = sw.Elapsed.TotalMicroseconds;
            // the same rams on the same car with no limit to the drawn dent: what holding it back costs
            damage.drawnDentReach = 0f;
            damage.MeasureDrawnDentLimit();
            damage.Repair();
            damage.ApplyDamage(t.TransformPoint(at), inward * 13f, 100f, inward, 1f);
            sw.Restart();
            for (int r = 0; r < rounds; r++)
            {
                var along = t.Forward * ((r % 9 - 4) * 0.15f);
                damage.ApplyDamage(t.TransformPoint(at) + along, inward * 13f, 100f, inward, 1f);
            }
            double freeUs = sw.Elapsed.TotalMicroseconds;
            double doorUs = Time(doorMesh, rounds);
            double bodyUs = Time(body, rounds);
            int drawnVerts = damage.meshVertices.Sum(m => m.verts.Length);
            int hullVerts = damage.colVertices.Sum(m => m.verts.Length);
            Console.WriteLine(string.Format(Inv, "{0,-14} {1,11} {2,15} {3,8:0.0} {8,14:0.0} {4,16:0.0} {5,17:0.0} {6,27:0.00} {7,11:0.00}",
                template, drawnVerts, hullVerts, dentUs / rounds, doorUs, bodyUs, drawn, hull, freeUs / rounds));
        }
        return 0;
    }

    private static double Time(Mesh mesh, int rounds)
    {
        for (int i = 0; i < 20; i++)
        {
            mesh.RecalculateNormals();
        }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++)
        {
            mesh.RecalculateNormals();
        }
        return sw.Elapsed.TotalMicroseconds / rounds;
    }
}
