using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Graphics;

namespace Dentwork.Bench;

/// <summary>
/// One dent over one mesh, the fast pass against the plain every-vertex pass, on a box shell of about
/// 5,000, 20,000 and 100,000 vertices; the dent is a front crash of the derby's usual strength (about a
/// third of the vertices move). `dotnet run -c Release --project bench -- --filter '*DentMicro*'`
/// </summary>
[MemoryDiagnoser]
public class DentMicro
{
    private meshVerts _fast = null!;
    private Vector3[] _plain = Array.Empty<Vector3>();
    private Vector3[] _start = Array.Empty<Vector3>();
    private Dent _dent;

    [Params(5_000, 20_000, 100_000)]
    public int Vertices { get; set; }

    /// <summary>The game's default (projected push with noise) or the plain push of seamless panels.</summary>
    [Params(true, false)]
    public bool Projected { get; set; }

    /// <summary>The shell's vertex count (near <see cref="Vertices"/>).</summary>
    internal int VertexCount => _start.Length;

    /// <summary>How many vertices lie inside the cull radius and how many one dent moves.</summary>
    internal string Census()
    {
        var before = (Vector3[])_fast.verts.Clone();
        DentPass.Run(_fast, _dent);
        int moved = 0, inside = 0;
        float r = _dent.CullRadius;
        for (int i = 0; i < before.Length; i++)
        {
            moved += before[i] != _fast.verts[i] ? 1 : 0;
            inside += Vector3.Distance(before[i], _dent.Q) <= r ? 1 : 0;
        }
        DentPass.Run(_fast, Back(_dent));
        return $"{before.Length} vertices, {inside} inside the cull radius {r}, {moved} moved, power {_dent.Power}";
    }

    [GlobalSetup]
    public void Setup()
    {
        int steps = Math.Max(1, (int)MathF.Sqrt(Vertices / 6f) - 1);
        var mesh = Primitives.GridBox(new Vector3(1.9f, 1.3f, 4.4f), steps, "shell");
        _start = (Vector3[])mesh.Vertices.Clone();
        _fast = new meshVerts(_start);
        _ = _fast.Blocks;
        _plain = (Vector3[])_start.Clone();
        _dent = Front(Projected ? DentShape.Projected : DentShape.Plain);
    }

    /// <summary>A 22 N front hit at the middle of the nose on a car of strength 0.3 (power about 2.7).</summary>
    internal static Dent Front(DentShape shape)
    {
        var hit = new Impact(1f, 0.3f, 100f, new Vector3(0f, 0f, -22f), 100f, new Vector3(0.1f, 0.2f, 2.2f), new Vector3(0f, 0f, -1f), Vector3.Zero, 1f);
        var dent = Dent.Of(hit, hit.Point, hit.V);
        dent.Shape = shape;
        dent.Noise = shape != DentShape.Plain;
        return dent;
    }

    // each call bends the nose in and back out again, so that every call moves about the same vertices
    [Benchmark(Baseline = true, OperationsPerInvoke = 2)]
    public bool Plain() => DentPass.Reference(_plain, _dent) & DentPass.Reference(_plain, Back(_dent));

    [Benchmark(OperationsPerInvoke = 2)]
    public bool Fast() => DentPass.Run(_fast, _dent) & DentPass.Run(_fast, Back(_dent));

    private static Dent Back(Dent d)
    {
        d.T = -d.T;
        d.D = -d.D;
        return d;
    }
}
