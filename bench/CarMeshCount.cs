using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game;
using Dentwork.Game.Content;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Vehicles;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterMeshes() => Program.Loops["carmeshes"] = CarMeshCount.Run;
}

/// <summary>
/// What each garage car costs the picture at full detail: its triangles by kind of piece (the shell, the
/// panels and bumpers that dent, the glass and lamps, the trims, the four tyres) and the vertices the dent
/// pass bends, then the tyre marks a car can lay, and what the window's coarse copies (drawn further off,
/// see Renderer.LevelFor) leave of the car. Counts, not timings: the same on any machine.
/// `dotnet run -c Release --project bench -- carmeshes`
/// </summary>
internal static class CarMeshCount
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // the window's grid cells for its coarse copies and the size below which a mesh is always drawn whole
    // (GpuResources.Cells and its smallest mesh for a copy, in the desktop host)
    private static readonly float[] WindowCells = { 0.05f, 0.12f, 0.35f };
    private const int WindowLodTriangles = 100;

    public static int Run(string[] args)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        using var quiet = Log.MuteThisThread();
        engine.MakeCurrent();
        GameBoot.RegisterContent();
        Console.WriteLine("triangles per car at full detail");
        Console.WriteLine("car            shell  panels bumpers  glass  lamps  trims  tyres   total  dent verts  tyre marks   coarse 1     2     3");
        var lods = new MeshLodCache(WindowCells, WindowLodTriangles);
        int sum = 0;
        int count = 0;
        float x = -40f;
        foreach (var template in ContentRegistry.CarTemplates)
        {
            var car = Resources.Instantiate(template, new Vector3(x += 12f, 0.3f, 0f), Quaternion.Identity);
            engine.Frame(1f / 60f);
            var by = new Dictionary<string, int>();
            int total = 0;
            var coarse = new int[WindowCells.Length];
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Mesh == null || r.Mesh.Name == "tire marks")
                {
                    continue;
                }
                for (int level = 1; level <= WindowCells.Length; level++)
                {
                    coarse[level - 1] += lods.For(r.Mesh, level).Triangles.Length / 3;
                }
                int tris = r.Mesh.Triangles.Length / 3;
                string kind = KindOf(r.SceneObject.Name);
                by[kind] = by.GetValueOrDefault(kind) + tris;
                total += tris;
            }
            int dentVerts = CarParts.Describe(car).DeformMeshes.Sum(r => r.Mesh!.VertexCount);
            int marks = car.GetComponentsInChildren<TireMarkMaker>(includeInactive: true).Sum(m => m.maxSegments * 2);
            Console.WriteLine(string.Format(Inv, "{0,-14} {1,5} {2,7} {3,7} {4,6} {5,6} {6,6} {7,6} {8,7} {9,11} {10,11} {11,10} {12,5} {13,5}",
                template, by.GetValueOrDefault("shell"), by.GetValueOrDefault("panels"), by.GetValueOrDefault("bumpers"),
                by.GetValueOrDefault("glass"), by.GetValueOrDefault("lamps"), by.GetValueOrDefault("trims"), by.GetValueOrDefault("tyres"),
                total, dentVerts, marks, coarse[0], coarse[1], coarse[2]));
            sum += total;
            count++;
            SceneObject.Destroy(car);
        }
        if (count > 0)
        {
            Console.WriteLine(string.Format(Inv, "mean {0:0} triangles a car; a field of 24 such cars: {1:0}", sum / (float)count, sum * 24f / count));
        }
        return 0;
    }

    private static string KindOf(string name)
    {
        if (name is CarParts.Body or CarParts.CargoBody)
        {
            return "shell";
        }
        if (CarParts.Panels.Contains(name))
        {
            return "panels";
        }
        if (CarParts.Bumpers.Contains(name))
        {
            return "bumpers";
        }
        if (CarParts.Windows.Contains(name))
        {
            return "glass";
        }
        if (CarParts.Lights.Contains(name))
        {
            return "lamps";
        }
        return name == "Tyre" ? "tyres" : "trims";
    }
}
