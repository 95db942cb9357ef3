using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Vehicles;

/// <summary>
/// Leaves skid marks where a wheel slides: a strip of quads on the ground behind each sliding tyre,
/// kept in a fixed ring of segments so a long drift never grows the mesh.
/// </summary>
public sealed class TireMarkMaker : Component
{
    /// <summary>Slide speed (m/s) above which a tyre marks the ground.</summary>
    public float slipThreshold = 3.5f;

    public float markWidth = 0.24f;

    /// <summary>Segments kept for the whole car before the oldest are reused.</summary>
    public int maxSegments = 512;

    /// <summary>The strip's geometry (drawn by whoever holds a renderer for it).</summary>
    public Mesh marks = new("tire marks") { IsDynamic = true };

    private VehicleRoot? _vehicle;
    private Vector3[] _lastPoint = Array.Empty<Vector3>();
    private bool[] _wasMarking = Array.Empty<bool>();
    private int _next;
    private int _segments;

    public int SegmentCount => _segments;

    protected internal override void Awake()
    {
        _vehicle = GetComponentInParent<VehicleRoot>();
        int n = Math.Max(1, maxSegments);
        marks.Vertices = new Vector3[n * 4];
        marks.Normals = new Vector3[n * 4];
        var tris = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            int v = i * 4;
            int t = i * 6;
            tris[t] = v;
            tris[t + 1] = v + 2;
            tris[t + 2] = v + 1;
            tris[t + 3] = v + 1;
            tris[t + 4] = v + 2;
            tris[t + 5] = v + 3;
        }
        marks.Triangles = tris;
    }

    protected internal override void Update()
    {
        var vp = _vehicle;
        if (vp == null)
        {
            return;
        }
        var wheels = vp.wheels;
        if (_lastPoint.Length != wheels.Count)
        {
            _lastPoint = new Vector3[wheels.Count];
            _wasMarking = new bool[wheels.Count];
        }
        bool changed = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            bool marking = w != null && !w.IsDestroyed && w.grounded && (w.sideSlip > slipThreshold || w.forwardSlip > 0.5f);
            if (!marking)
            {
                _wasMarking[i] = false;
                continue;
            }
            var p = w!.contactPoint + w.contactNormal * 0.02f;
            if (_wasMarking[i] && Vector3.DistanceSquared(p, _lastPoint[i]) > 0.09f)
            {
                AddSegment(_lastPoint[i], p, w.contactNormal);
                _lastPoint[i] = p;
                changed = true;
            }
            else if (!_wasMarking[i])
            {
                _lastPoint[i] = p;
            }
            _wasMarking[i] = true;
        }
        if (changed)
        {
            marks.MarkChanged();
        }
    }

    private void AddSegment(Vector3 a, Vector3 b, Vector3 normal)
    {
        var along = b - a;
        var side = Vector3.Normalize(Vector3.Cross(normal, along)) * (markWidth * 0.5f);
        var verts = marks.Vertices;
        var normals = marks.Normals;
        int v = _next * 4;
        verts[v] = a - side;
        verts[v + 1] = a + side;
        verts[v + 2] = b - side;
        verts[v + 3] = b + side;
        for (int k = 0; k < 4; k++)
        {
            normals[v + k] = normal;
        }
        _next = (_next + 1) % (verts.Length / 4);
        _segments = Math.Min(_segments + 1, verts.Length / 4);
    }
}
