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
    private Wheel? _ownWheel;
    private SceneObject? _picture;
    private Vector3[] _lastPoint = Array.Empty<Vector3>();
    private bool[] _wasMarking = Array.Empty<bool>();
    private int _next;
    private int _segments;

    public int SegmentCount => _segments;

    protected internal override void Awake()
    {
        _vehicle = GetComponentInParent<VehicleRoot>();
        // on a wheel it marks for that wheel alone; on the car, for all of them
        _ownWheel = GetComponent<Wheel>();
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
        // the marks stay where they were laid, so their picture hangs at the world's origin, not on the car
        _picture = new SceneObject("Tire Marks");
        var r = _picture.AddComponent<MeshRenderer>();
        r.Mesh = marks;
        r.Material = new Material(new Color(0.08f, 0.08f, 0.08f, 0.8f), "tire marks") { Shininess = 0f };
        r.CastShadows = false;
    }

    protected internal override void OnDestroy()
    {
        SceneObject.Destroy(_picture);
    }

    protected internal override void Update()
    {
        var vp = _vehicle;
        if (vp == null)
        {
            return;
        }
        var wheels = vp.wheels;
        int count = _ownWheel != null ? 1 : wheels.Count;
        if (_lastPoint.Length != count)
        {
            _lastPoint = new Vector3[count];
            _wasMarking = new bool[count];
        }
        bool changed = false;
        for (int i = 0; i < count; i++)
        {
            var w = _ownWheel ?? wheels[i];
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
