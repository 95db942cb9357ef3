using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Dentwork.Desktop;

/// <summary>
/// The GPU copies of meshes, their coarse copies, textures, cube maps and render targets: uploaded on first
/// use, refreshed when their source changes, and released when their source leaves the world (checked
/// every <see cref="SweepFrames"/> frames), so memory stays flat over restarts of a match.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>Indices are 16-bit.</summary>
    public const int MaxVertices = 65535;

    /// <summary>Grid cells of the coarse copies, finest first, in metres.</summary>
    public static readonly float[] Cells = { 0.05f, 0.12f, 0.35f };

    /// <summary>
    /// Meshes with fewer triangles are always drawn whole. A car's lamps and mirrors (about a hundred each)
    /// still get copies: far off, two dozen cars' worth of them drew more than the cars' coarse shells.
    /// </summary>
    private const int MinLodTriangles = 100;

    /// <summary>How often the copies are checked against what the world still draws.</summary>
    public const int SweepFrames = 30;

    /// <summary>Textures nothing drew for this many frames are let go (sprites are not listed anywhere to check).</summary>
    private const int TextureIdleFrames = 600;

    private readonly GpuCache<Graphics.Mesh, GpuMesh> _meshes = new(static g => Raylib.UnloadMesh(g.Mesh));
    private readonly GpuCache<Texture, (Texture2D Tex, int Version)> _textures = new(static t => Raylib.UnloadTexture(t.Tex));
    private readonly GpuCache<RenderTarget, RenderTexture2D> _targets = new(static t => Raylib.UnloadRenderTexture(t));
    private readonly MeshLodCache _lods = new(Cells, MinLodTriangles);
    private readonly HashSet<Graphics.Mesh> _refused = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Graphics.Mesh> _live = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D _skyCube;
    private CubeMap? _customCube;
    private Texture2D _customCubeTex;
    private long _frame;

    public GpuResources()
    {
        var img = Raylib.GenImageColor(2, 2, RlColor.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var dot = Raylib.GenImageGradientRadial(32, 32, 0f, RlColor.White, new RlColor(255, 255, 255, 0));
        Dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(Dot, TextureFilter.Bilinear);
        _skyCube = MakeCube(CubeMap.FromGradient("sky", new Graphics.Color(0.3f, 0.5f, 0.85f), new Graphics.Color(0.75f, 0.82f, 0.9f), new Graphics.Color(0.35f, 0.33f, 0.3f), 16));
    }

    /// <summary>A white texel: the albedo of untextured surfaces.</summary>
    public Texture2D White { get; }

    /// <summary>A soft round spot: every particle.</summary>
    public Texture2D Dot { get; }

    /// <summary>Mesh uploads and buffer refreshes this frame.</summary>
    public int Uploads { get; private set; }

    /// <summary>Vertices sent by this frame's uploads and refreshes.</summary>
    public int UploadVertices { get; private set; }

    /// <summary>Meshes given a fresh GPU copy this frame (first use, or a changed shape), not refreshed in place.</summary>
    public int FreshUploads { get; private set; }

    /// <summary>Textures and render targets made this frame.</summary>
    public int TexturesMade { get; private set; }

    /// <summary>The coarse copies' own work this frame.</summary>
    public MeshLodCache Lods => _lods;

    /// <summary>GPU mesh copies held (sources and coarse copies).</summary>
    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    /// <summary>Starts a frame; now and then lets go of what the world no longer draws.</summary>
    public void BeginFrame(GraphicsWorld world)
    {
        Uploads = 0;
        UploadVertices = 0;
        FreshUploads = 0;
        TexturesMade = 0;
        _lods.ResetCounts();
        _frame++;
        if (_frame % SweepFrames == 0)
        {
            Sweep(world);
        }
    }

    /// <summary>The finest copy a shadow map draws a caster with.</summary>
    public const int ShadowLevel = 2;

    public void Sweep(GraphicsWorld world)
    {
        _lods.CollectLive(world, _live);
        _meshes.ReleaseUnless(_live.Contains);
        _refused.RemoveWhere(m => !_live.Contains(m));
        _textures.ReleaseUnusedSince(_frame - TextureIdleFrames);
        _live.Clear();
    }

    /// <summary>The mesh to draw at a level of detail (0 whole, then ever coarser copies).</summary>
    public Graphics.Mesh MeshFor(Graphics.Mesh mesh, int level) => _lods.For(mesh, level);

    /// <summary>The GPU copy of a mesh: uploaded on first use, refreshed once each time its version moves.</summary>
    public bool TryGpu(Graphics.Mesh mesh, out RlMesh gpu)
    {
        gpu = default;
        if (mesh.VertexCount == 0 || mesh.Triangles.Length < 3)
        {
            return false;
        }
        if (mesh.VertexCount > MaxVertices)
        {
            if (_refused.Add(mesh))
            {
                Log.Error($"graphics: mesh '{mesh.Name}' has {mesh.VertexCount} vertices, more than the {MaxVertices} a draw takes; it is not drawn");
            }
            return false;
        }
        if (_meshes.TryGet(mesh, _frame, out var g))
        {
            if (g.Version != mesh.Version)
            {
                if (g.VertexCount == mesh.VertexCount && g.TriangleLength == mesh.Triangles.Length && g.Dynamic)
                {
                    Raylib.UpdateMeshBuffer<Vector3>(g.Mesh, 0, mesh.Vertices, 0);
                    if (mesh.Normals.Length == mesh.VertexCount)
                    {
                        Raylib.UpdateMeshBuffer<Vector3>(g.Mesh, 2, mesh.Normals, 0);
                    }
                    g.Version = mesh.Version;
                    mesh.UploadCount++;
                    Uploads++;
                    UploadVertices += mesh.VertexCount;
                }
                else
                {
                    // its shape changed: a fresh copy, kept writable since it evidently bends
                    g = Upload(mesh, dynamic: true);
                    _meshes.Set(mesh, g, _frame);
                    Uploads++;
                    FreshUploads++;
                    UploadVertices += mesh.VertexCount;
                }
            }
        }
        else
        {
            g = Upload(mesh, mesh.IsDynamic);
            _meshes.Set(mesh, g, _frame);
            Uploads++;
            FreshUploads++;
            UploadVertices += mesh.VertexCount;
        }
        gpu = g.Mesh;
        return true;
    }

    private static GpuMesh Upload(Graphics.Mesh mesh, bool dynamic)
    {
        int n = mesh.VertexCount;
        var m = new RlMesh(n, mesh.Triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        mesh.Vertices.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        var nn = m.NormalsAs<Vector3>();
        if (mesh.Normals.Length == n)
        {
            mesh.Normals.AsSpan().CopyTo(nn);
        }
        else
        {
            nn.Fill(Vector3.UnitY);
        }
        if (mesh.Uvs.Length == n)
        {
            mesh.Uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        }
        if (mesh.Colors.Length == n)
        {
            m.AllocColors();
            var c = m.ColorsAs<RlColor>();
            for (int i = 0; i < n; i++)
            {
                c[i] = Renderer.ToRl(mesh.Colors[i]);
            }
        }
        var idx = m.IndicesAs<ushort>();
        var t = mesh.Triangles;
        for (int i = 0; i < idx.Length; i++)
        {
            idx[i] = (ushort)Math.Clamp(t[i], 0, n - 1);
        }
        Raylib.UploadMesh(ref m, dynamic);
        FreeCpuCopies(ref m);
        mesh.UploadCount++;
        return new GpuMesh { Mesh = m, Version = mesh.Version, VertexCount = n, TriangleLength = t.Length, Dynamic = dynamic };
    }

    /// <summary>
    /// Drops raylib's own copy of the arrays once they are on the GPU: refreshes come from our mesh, so the
    /// copy would only double the mesh's memory for as long as the game runs.
    /// </summary>
    private static void FreeCpuCopies(ref RlMesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors);
        Raylib.MemFree(m.Indices);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        m.Indices = null;
    }

    public Texture2D TextureFor(Texture t)
    {
        if (_textures.TryGet(t, _frame, out var e) && e.Version == t.Version)
        {
            return e.Tex;
        }
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        TexturesMade++;
        Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        _textures.Set(t, (tex, t.Version), _frame);
        return tex;
    }

    public RenderTexture2D TargetFor(RenderTarget t)
    {
        if (!_targets.TryGet(t, _frame, out var rt))
        {
            rt = Raylib.LoadRenderTexture(t.Width, t.Height);
            _targets.Set(t, rt, _frame);
            TexturesMade++;
        }
        return rt;
    }

    public Texture2D CubeFor(CubeMap? cube)
    {
        if (cube == null)
        {
            return _skyCube;
        }
        if (!ReferenceEquals(cube, _customCube))
        {
            if (_customCubeTex.Id != 0)
            {
                Raylib.UnloadTexture(_customCubeTex);
            }
            _customCube = cube;
            _customCubeTex = MakeCube(cube);
        }
        return _customCubeTex;
    }

    private static Texture2D MakeCube(CubeMap cube)
    {
        int s = cube.Faces[0].Width;
        // faces side by side in one strip, the layout raylib reads a cube from
        var strip = Raylib.GenImageColor(s * 6, s, RlColor.Black);
        for (int f = 0; f < 6; f++)
        {
            var face = cube.Faces[f];
            for (int y = 0; y < s; y++)
            {
                for (int x = 0; x < s; x++)
                {
                    Raylib.ImageDrawPixel(ref strip, f * s + x, y, Renderer.ToRl(face.GetPixel(x * face.Width / s, y * face.Height / s)));
                }
            }
        }
        var tex = Raylib.LoadTextureCubemap(strip, CubemapLayout.LineHorizontal);
        Raylib.UnloadImage(strip);
        return tex;
    }

    public void Dispose()
    {
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        if (_customCubeTex.Id != 0)
        {
            Raylib.UnloadTexture(_customCubeTex);
        }
        Raylib.UnloadTexture(_skyCube);
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Dot);
    }

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public int VertexCount;
        public int TriangleLength;
        public bool Dynamic;
    }
}
