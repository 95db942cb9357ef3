using System.Numerics;
using Dentwork.Graphics;

namespace Dentwork.Tests.Graphics;

public sealed class MeshNormalsTests
{
    /// <summary>A tent: two triangles folded along the x axis, so moving the ridge turns every normal.</summary>
    private static Mesh Tent()
    {
        var m = new Mesh("tent")
        {
            Vertices = new[] { new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(-1f, 0f, 1f), new Vector3(1f, 0f, 1f) },
            Triangles = new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 },
        };
        m.RecalculateNormals();
        return m;
    }

    [Fact]
    public void Normals_left_for_later_are_those_of_the_moved_vertices_when_read_and_a_set_array_wins()
    {
        var lazy = Tent();
        lazy.Vertices[2].Y = 3f;
        lazy.Vertices[3].Y = 3f;
        lazy.MarkChanged();
        lazy.RecalculateNormalsLater();
        var fresh = Tent();
        fresh.Vertices[2].Y = 3f;
        fresh.Vertices[3].Y = 3f;
        fresh.RecalculateNormals();

        Assert.True(lazy.NormalsStale, "Reading nothing should leave the normals to be worked out.");
        Assert.Equal(fresh.Normals, lazy.Normals);
        Assert.False(lazy.NormalsStale, "A read should leave the normals worked out.");
        lazy.RecalculateNormalsLater();
        Assert.Equal(fresh.Normals, lazy.Clone().Normals);

        // normals handed in by the caller are kept, not worked over again at the next read
        lazy.RecalculateNormalsLater();
        var given = Enumerable.Repeat(Vector3.UnitZ, 6).ToArray();
        lazy.Normals = given;
        Assert.Same(given, lazy.Normals);
    }
}
