using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Desktop;

/// <summary>
/// Merges renderers that look alike and hang under one root (a car's parts, the arena's walls) into a few
/// meshes in the root's frame, so each group costs one draw call instead of one a part. Software GL pays
/// dearly per call and little per triangle, so this is where the time goes.
/// <para>
/// A part keeps all its own behaviour: when its mesh bends (version), it moves under the root (a door
/// swinging on its hinge, a wheel spinning), only its stretch of the merged vertices is carried over; when
/// it leaves the root (falls off), changes material or detail level, its group is rebuilt. Objects at the
/// top of the scene merge in the world's frame once they have stood still a while, so a part flying free
/// is drawn on its own.
/// </para>
/// </summary>
internal sealed class MeshBatcher
{
    /// <summary>Merged meshes stay under this many vertices, so a change re-sends little and culling still bites.</summary>
    private const int ChunkVertices = 12000;

    /// <summary>Groups are split into squares of this size (metres in the root's frame) so culling still bites in the arena.</summary>
    private const float CellSize = 24f;

    /// <summary>Frames a top-level object must stand still before it merges into the world's groups.</summary>
    private const int RestFrames = 90;

    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly Dictionary<MeshRenderer, (int Version, int Since)> _rest = new(ReferenceEqualityComparer.Instance);
    private readonly List<GroupKey> _stale = new();
    private readonly Action<Graphics.Mesh> _release;
    private readonly bool _shadows;
    private int _frame;

    public MeshBatcher(bool shadows, Action<Graphics.Mesh> release)
    {
        _shadows = shadows;
        _release = release;
    }

    /// <summary>Renderers that did not merge this frame, with the mesh (detail level) chosen for them.</summary>
    public List<(MeshRenderer Renderer, Graphics.Mesh Mesh, Bounds Bounds)> Singles { get; } = new();

    /// <summary>The merged meshes to draw this frame.</summary>
    public List<Chunk> Chunks { get; } = new();

    /// <summary>Starts a frame: forgets the last frame's lists.</summary>
    public void Begin()
    {
        _frame++;
        Singles.Clear();
        Chunks.Clear();
    }

    /// <summary>Offers one renderer with the mesh picked for it; it is merged or kept single.</summary>
    public void Add(MeshRenderer r, Graphics.Mesh mesh, Bounds bounds)
    {
        var t = r.Transform;
        Transform? root;
        Matrix4x4 relative;
        if (t.Parent == null)
        {
            // a top-level object: merged in the world's frame only while it stays put
            if (!_rest.TryGetValue(r, out var rest) || rest.Version != t.Version)
            {
                _rest[r] = (t.Version, _frame);
                Singles.Add((r, mesh, bounds));
                return;
            }
            if (_frame - rest.Since < RestFrames)
            {
                Singles.Add((r, mesh, bounds));
                return;
            }
            root = null;
            relative = t.LocalToWorld;
        }
        else
        {
            // the chain of local placements up to the root, so moving the root changes nothing here
            relative = LocalMatrix(t);
            var p = t.Parent;
            while (p.Parent != null)
            {
                relative *= LocalMatrix(p);
                p = p.Parent;
            }
            root = p;
        }
        var at = relative.Translation;
        var m = r.Material;
        var key = new GroupKey(root, (int)MathF.Floor(at.X / CellSize + 0.5f), (int)MathF.Floor(at.Z / CellSize + 0.5f),
            _shadows ? default : new Look(m.Color, m.Texture, m.Emission, m.Shininess, m.Unlit, r.ReceiveShadows));
        if (!_groups.TryGetValue(key, out var g))
        {
            g = new Group(root, _release);
            _groups[key] = g;
        }
        g.Incoming.Add(new Member { Renderer = r, Mesh = mesh, Version = mesh.Version, Triangles = mesh.Triangles, Relative = relative, Bounds = bounds });
    }

    /// <summary>Brings every group up to date with what was offered and fills <see cref="Chunks"/>; returns the vertex refreshes.</summary>
    public int End()
    {
        int uploads = 0;
        _stale.Clear();
        foreach (var (key, g) in _groups)
        {
            if (g.Incoming.Count == 0)
            {
                g.Release();
                _stale.Add(key);
                continue;
            }
            if (g.Incoming.Count == 1)
            {
                // nothing to merge with: drawn as it is
                var only = g.Incoming[0];
                Singles.Add((only.Renderer, only.Mesh, only.Bounds));
                g.Release();
                g.Incoming.Clear();
                continue;
            }
            uploads += g.Update();
            var world = g.Root?.LocalToWorld ?? Matrix4x4.Identity;
            foreach (var c in g.Chunks)
            {
                c.World = world;
                c.Material = g.Members[c.FirstMember].Renderer.Material;
                c.Receive = g.Members[c.FirstMember].Renderer.ReceiveShadows;
                var b = g.Members[c.FirstMember].Bounds;
                for (int i = c.FirstMember; i < c.FirstMember + c.MemberCount; i++)
                {
                    b.Encapsulate(g.Members[i].Bounds);
                    c.PartBounds[i - c.FirstMember] = g.Members[i].Bounds;
                }
                c.Bounds = b;
                Chunks.Add(c);
            }
            g.Incoming.Clear();
        }
        foreach (var key in _stale)
        {
            _groups.Remove(key);
        }
        if (_rest.Count > 4096)
        {
            // renderers that went away
            _rest.Clear();
        }
        return uploads;
    }

    private static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    private readonly record struct Look(Graphics.Color Color, Texture? Texture, Graphics.Color Emission, float Shininess, bool Unlit, bool Receive);

    private readonly record struct GroupKey(Transform? Root, int CellX, int CellZ, Look Look);

    private struct Member
    {
        public MeshRenderer Renderer;
        public Graphics.Mesh Mesh;
        public int Version;
        public int[] Triangles;
        public Matrix4x4 Relative;
        public Bounds Bounds;
        public int Chunk;
        public int Offset;
    }

    /// <summary>One merged mesh, drawn at <see cref="World"/>.</summary>
    internal sealed class Chunk
    {
        public Chunk(Graphics.Mesh mesh) => Mesh = mesh;

        public Graphics.Mesh Mesh { get; }

        public MeshRenderer[] Renderers = Array.Empty<MeshRenderer>();

        /// <summary>Where each part's triangles start in the merged index list, and how many indices it has.</summary>
        public int[] IndexStart = Array.Empty<int>();

        public int[] IndexCount = Array.Empty<int>();

        /// <summary>Each part's box in the world this frame, so parts out of sight can be left out of the draw.</summary>
        public Bounds[] PartBounds = Array.Empty<Bounds>();

        public int FirstMember;
        public int MemberCount;
        public Matrix4x4 World;
        public Material Material = null!;
        public bool Receive;
        public Bounds Bounds;
    }

    private sealed class Group
    {
        private readonly Action<Graphics.Mesh> _release;

        public Group(Transform? root, Action<Graphics.Mesh> release)
        {
            Root = root;
            _release = release;
        }

        public Transform? Root { get; }

        public List<Member> Members { get; } = new();

        public List<Member> Incoming { get; } = new();

        public List<Chunk> Chunks { get; } = new();

        public void Release()
        {
            foreach (var c in Chunks)
            {
                _release(c.Mesh);
            }
            Chunks.Clear();
            Members.Clear();
        }

        /// <summary>Carries changes over in place when the same parts are there; rebuilds otherwise.</summary>
        public int Update()
        {
            bool same = Chunks.Count > 0 && Members.Count == Incoming.Count;
            for (int i = 0; same && i < Members.Count; i++)
            {
                same = ReferenceEquals(Members[i].Renderer, Incoming[i].Renderer) && ReferenceEquals(Members[i].Mesh, Incoming[i].Mesh)
                    && Members[i].Mesh.VertexCount == Incoming[i].Mesh.VertexCount && ReferenceEquals(Members[i].Triangles, Incoming[i].Mesh.Triangles);
            }
            if (!same)
            {
                Rebuild();
                return Chunks.Count;
            }
            int changed = 0;
            for (int i = 0; i < Members.Count; i++)
            {
                var old = Members[i];
                var now = Incoming[i];
                now.Chunk = old.Chunk;
                now.Offset = old.Offset;
                if (old.Version != now.Version || old.Relative != now.Relative)
                {
                    var c = Chunks[now.Chunk];
                    Write(c.Mesh, now, writeStatic: false);
                    // marked once or several times, the renderer sends it once
                    c.Mesh.MarkChanged();
                    changed++;
                }
                Members[i] = now;
            }
            return changed;
        }

        private void Rebuild()
        {
            var old = Chunks.ToArray();
            Chunks.Clear();
            Members.Clear();
            int start = 0;
            while (start < Incoming.Count)
            {
                int verts = 0, tris = 0, end = start;
                bool colors = false;
                while (end < Incoming.Count && (end == start || verts + Incoming[end].Mesh.VertexCount <= ChunkVertices))
                {
                    verts += Incoming[end].Mesh.VertexCount;
                    tris += Incoming[end].Mesh.Triangles.Length;
                    colors |= Incoming[end].Mesh.Colors.Length == Incoming[end].Mesh.VertexCount;
                    end++;
                }
                var mesh = new Graphics.Mesh("merged")
                {
                    Vertices = new Vector3[verts],
                    Normals = new Vector3[verts],
                    Uvs = new Vector2[verts],
                    Colors = colors ? new Graphics.Color[verts] : Array.Empty<Graphics.Color>(),
                    Triangles = new int[tris],
                    IsDynamic = true,
                };
                int count = end - start;
                var chunk = new Chunk(mesh)
                {
                    FirstMember = start,
                    MemberCount = count,
                    Renderers = new MeshRenderer[count],
                    IndexStart = new int[count],
                    IndexCount = new int[count],
                    PartBounds = new Bounds[count],
                };
                int offset = 0, triOffset = 0;
                for (int i = start; i < end; i++)
                {
                    var m = Incoming[i];
                    m.Chunk = Chunks.Count;
                    m.Offset = offset;
                    Write(mesh, m, writeStatic: true);
                    var src = m.Mesh.Triangles;
                    int n = m.Mesh.VertexCount;
                    for (int k = 0; k < src.Length; k++)
                    {
                        mesh.Triangles[triOffset + k] = offset + Math.Clamp(src[k], 0, n - 1);
                    }
                    triOffset += src.Length;
                    offset += n;
                    Members.Add(m);
                    chunk.Renderers[i - start] = m.Renderer;
                    chunk.IndexStart[i - start] = triOffset - src.Length;
                    chunk.IndexCount[i - start] = src.Length;
                }
                Chunks.Add(chunk);
                start = end;
            }
            foreach (var c in old)
            {
                _release(c.Mesh);
            }
        }

        /// <summary>Writes a part's vertices into the merged mesh, carried into the root's frame.</summary>
        private static void Write(Graphics.Mesh merged, in Member m, bool writeStatic)
        {
            var src = m.Mesh;
            int n = src.VertexCount;
            var rel = m.Relative;
            Matrix4x4.Invert(rel, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            var dv = merged.Vertices.AsSpan(m.Offset, n);
            var dn = merged.Normals.AsSpan(m.Offset, n);
            var sv = src.Vertices;
            for (int i = 0; i < n; i++)
            {
                dv[i] = Vector3.Transform(sv[i], rel);
            }
            if (src.Normals.Length == n)
            {
                var sn = src.Normals;
                for (int i = 0; i < n; i++)
                {
                    var v = Vector3.TransformNormal(sn[i], normalM);
                    float len = v.Length();
                    dn[i] = len > 1e-12f ? v / len : Vector3.UnitY;
                }
            }
            else
            {
                dn.Fill(Vector3.UnitY);
            }
            if (!writeStatic)
            {
                return;
            }
            if (src.Uvs.Length == n)
            {
                src.Uvs.AsSpan().CopyTo(merged.Uvs.AsSpan(m.Offset, n));
            }
            if (merged.Colors.Length > 0)
            {
                var dc = merged.Colors.AsSpan(m.Offset, n);
                if (src.Colors.Length == n)
                {
                    src.Colors.AsSpan().CopyTo(dc);
                }
                else
                {
                    dc.Fill(Graphics.Color.White);
                }
            }
        }
    }
}
