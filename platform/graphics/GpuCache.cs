namespace Dentwork.Graphics;

/// <summary>
/// One GPU copy per source object (a mesh, a texture), released through the host's own call when the
/// source is replaced or leaves. The host decides what is still wanted; this keeps the books, so a match
/// restarted twenty times holds the GPU memory of one match, not of twenty.
/// </summary>
public sealed class GpuCache<TSource, TGpu>
    where TSource : class
{
    private readonly Dictionary<TSource, Entry> _items = new(ReferenceEqualityComparer.Instance);
    private readonly Action<TGpu> _release;
    private readonly List<TSource> _gone = new();

    public GpuCache(Action<TGpu> release) => _release = release;

    public int Count => _items.Count;

    /// <summary>The copy of a source, marking it used in the given frame.</summary>
    public bool TryGet(TSource source, long frame, out TGpu gpu)
    {
        if (_items.TryGetValue(source, out var e))
        {
            e.LastUsed = frame;
            gpu = e.Gpu;
            return true;
        }
        gpu = default!;
        return false;
    }

    /// <summary>Stores the copy of a source; a copy it held before is released first.</summary>
    public void Set(TSource source, TGpu gpu, long frame)
    {
        if (_items.TryGetValue(source, out var old))
        {
            _release(old.Gpu);
        }
        _items[source] = new Entry(gpu) { LastUsed = frame };
    }

    /// <summary>Releases the copies whose source <paramref name="keep"/> turns down.</summary>
    /// <returns>How many copies were released.</returns>
    public int ReleaseUnless(Func<TSource, bool> keep)
    {
        _gone.Clear();
        foreach (var (source, _) in _items)
        {
            if (!keep(source))
            {
                _gone.Add(source);
            }
        }
        return ReleaseGone();
    }

    /// <summary>Releases the copies not used since <paramref name="frame"/> (for sources nothing lists, such as sprites).</summary>
    public int ReleaseUnusedSince(long frame)
    {
        _gone.Clear();
        foreach (var (source, e) in _items)
        {
            if (e.LastUsed < frame)
            {
                _gone.Add(source);
            }
        }
        return ReleaseGone();
    }

    public void Clear()
    {
        foreach (var e in _items.Values)
        {
            _release(e.Gpu);
        }
        _items.Clear();
    }

    private int ReleaseGone()
    {
        foreach (var source in _gone)
        {
            _release(_items[source].Gpu);
            _items.Remove(source);
        }
        int n = _gone.Count;
        _gone.Clear();
        return n;
    }

    private sealed class Entry(TGpu gpu)
    {
        public TGpu Gpu { get; } = gpu;

        public long LastUsed { get; set; }
    }
}

/// <summary>
/// The coarse copies of each mesh drawn at a distance, built on first need and kept in step with the
/// source's bends; they go with their source.
/// </summary>
public sealed class MeshLodCache
{
    private readonly Dictionary<Mesh, LodSet> _sets = new(ReferenceEqualityComparer.Instance);
    private readonly float[] _cells;
    private readonly int _minTriangles;

    /// <param name="cells">Grid cells of the copies, finest first, in metres.</param>
    /// <param name="minTriangles">Meshes with fewer triangles are always drawn whole.</param>
    public MeshLodCache(float[] cells, int minTriangles)
    {
        _cells = cells;
        _minTriangles = minTriangles;
    }

    public int Count => _sets.Count;

    /// <summary>Coarse copies brought up to their source's bends since <see cref="ResetCounts"/>, and their source vertices.</summary>
    public int Refreshes { get; private set; }

    public int RefreshedVertices { get; private set; }

    /// <summary>Sets of coarse copies built from scratch since <see cref="ResetCounts"/>.</summary>
    public int Builds { get; private set; }

    public void ResetCounts() => (Refreshes, RefreshedVertices, Builds) = (0, 0, 0);

    /// <summary>The mesh to draw at a level of detail (0 whole, then ever coarser copies), following the source's bends.</summary>
    public Mesh For(Mesh mesh, int level)
    {
        if (level == 0 || mesh.Triangles.Length < _minTriangles * 3)
        {
            return mesh;
        }
        if (!_sets.TryGetValue(mesh, out var set) || !set.Fits(mesh))
        {
            set = new LodSet(mesh, _cells);
            _sets[mesh] = set;
            Builds++;
        }
        // a copy that saved too little is missing: take the next finer one
        MeshLod? lod = null;
        for (int i = Math.Min(level, _cells.Length) - 1; i >= 0 && lod == null; i--)
        {
            lod = set.Copies[i];
        }
        if (lod == null)
        {
            return mesh;
        }
        if (lod.SourceVersion != mesh.Version)
        {
            lod.Refresh();
            Refreshes++;
            RefreshedVertices += mesh.VertexCount;
        }
        return lod.Result;
    }

    /// <summary>
    /// Fills <paramref name="live"/> with the meshes the world's renderers draw and their coarse copies, and
    /// forgets the copies of every other mesh.
    /// </summary>
    public void CollectLive(GraphicsWorld world, HashSet<Mesh> live)
    {
        live.Clear();
        foreach (var r in world.Renderers)
        {
            if (r.Mesh != null)
            {
                live.Add(r.Mesh);
            }
        }
        List<Mesh>? gone = null;
        foreach (var (source, set) in _sets)
        {
            if (!live.Contains(source))
            {
                (gone ??= new()).Add(source);
                continue;
            }
            foreach (var copy in set.Copies)
            {
                if (copy != null)
                {
                    live.Add(copy.Result);
                }
            }
        }
        if (gone != null)
        {
            foreach (var m in gone)
            {
                _sets.Remove(m);
            }
        }
    }

    private sealed class LodSet
    {
        public LodSet(Mesh mesh, float[] cells)
        {
            Vertices = mesh.VertexCount;
            Triangles = mesh.Triangles;
            Copies = new MeshLod?[cells.Length];
            for (int i = 0; i < cells.Length; i++)
            {
                Copies[i] = MeshLod.Build(mesh, cells[i]);
            }
        }

        public int Vertices { get; }

        public int[] Triangles { get; }

        public MeshLod?[] Copies { get; }

        public bool Fits(Mesh mesh) => mesh.VertexCount == Vertices && ReferenceEquals(mesh.Triangles, Triangles);
    }
}
