using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Vehicles;

/// <summary>
/// Leaves skid marks where a wheel slides: a strip of quads on the ground behind each sliding tyre,
/// kept in a fixed ring of segments so a long drift never grows the mesh. A slide that runs on in nearly
/// the same line stretches its last quad instead of laying another, and only the quads laid so far are
/// drawn: a car that never slid costs the picture nothing, one that slid the whole match a few hundred
/// triangles.
/// </summary>
public sealed class TireMarkMaker : Component
{
    /// <summary>Slide speed (m/s) above which a tyre marks the ground.</summary>
    public float slipThreshold = 3.5f;

    public float markWidth = 0.24f;

    /// <summary>Segments kept for the whole car before the oldest are reused.</summary>
    public int maxSegments = 256;

    /// <summary>The longest a quad is stretched along a straight slide before a new one starts (m).</summary>
    public float maxSegmentLength = 3f;

    // a slide that bends less than this (the cosine of the angle) between two steps stretches its quad
    private const float StraightOn = 0.995f;

    // the triangle list grows by this many quads as marks are laid, so the GPU copy is remade now and then,
    // not every quad
    private const int GrowBy = 32;

    /// <summary>The strip's geometry (drawn by whoever holds a renderer for it).</summary>
    public Mesh marks = new("tire marks") { IsDynamic = true };

    private VehicleRoot? _vehicle;
    private Wheel? _ownWheel;
    private SceneObject? _picture;
    private Vector3[] _lastPoint = Array.Empty<Vector3>();
    private bool[] _wasMarking = Array.Empty<bool>();
    // per wheel: the quad its slide is laying and where that quad starts, or -1 when a new one must start
    private int[] _open = Array.Empty<int>();
    private Vector3[] _openStart = Array.Empty<Vector3>();
    // which wheel owns each quad now (a reused quad stops being the old slide's)
    private int[] _owner = Array.Empty<int>();
    private int _next;
    private int _segments;
    private Vector3 _min = new(float.PositiveInfinity);
    private Vector3 _max = new(float.NegativeInfinity);

    public int SegmentCount => _segments;

    protected internal override void Awake()
    {
        _vehicle = GetComponentInParent<VehicleRoot>();
        // on a wheel it marks for that wheel alone; on the car, for all of them
        _ownWheel = GetComponent<Wheel>();
        int n = Math.Max(1, maxSegments);
        marks.Vertices = new Vector3[n * 4];
        marks.Normals = new Vector3[n * 4];
        marks.Triangles = Array.Empty<int>();
        _owner = new int[n];
        Array.Fill(_owner, -1);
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
            _open = new int[count];
            Array.Fill(_open, -1);
            _openStart = new Vector3[count];
        }
        bool changed = false;
        for (int i = 0; i < count; i++)
        {
            var w = _ownWheel ?? wheels[i];
            bool marking = w != null && !w.IsDestroyed && w.grounded && (w.sideSlip > slipThreshold || w.forwardSlip > 0.5f);
            if (!marking)
            {
                _wasMarking[i] = false;
                _open[i] = -1;
                continue;
            }
            var p = w!.contactPoint + w.contactNormal * 0.02f;
            if (_wasMarking[i] && Vector3.DistanceSquared(p, _lastPoint[i]) > 0.09f)
            {
                Lay(i, _lastPoint[i], p, w.contactNormal);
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

    /// <summary>Wheel <paramref name="wheel"/> slid from a to b: stretch its open quad if the slide runs straight on, else lay a new one.</summary>
    private void Lay(int wheel, Vector3 a, Vector3 b, Vector3 normal)
    {
        int open = _open[wheel];
        if (open >= 0 && _owner[open] == wheel)
        {
            var start = _openStart[wheel];
            var was = a - start;
            var now = b - a;
            float wasLength = was.Length();
            if (wasLength > 1e-4f && Vector3.Dot(was / wasLength, Vector3.Normalize(now)) > StraightOn && Vector3.Distance(start, b) <= maxSegmentLength)
            {
                Place(open, start, b, normal);
                return;
            }
        }
        int quad = _next;
        Place(quad, a, b, normal);
        _owner[quad] = wheel;
        for (int i = 0; i < _open.Length; i++)
        {
            // the quad reused was another slide's open one: that slide starts afresh
            if (i != wheel && _open[i] == quad)
            {
                _open[i] = -1;
            }
        }
        _open[wheel] = quad;
        _openStart[wheel] = a;
        int capacity = marks.Vertices.Length / 4;
        _next = (_next + 1) % capacity;
        if (_segments < capacity)
        {
            _segments++;
            if (_segments * 6 > marks.Triangles.Length)
            {
                GrowTriangles(Math.Min(capacity, _segments + GrowBy - 1));
            }
        }
    }

    private void Place(int quad, Vector3 a, Vector3 b, Vector3 normal)
    {
        var along = b - a;
        var side = Vector3.Normalize(Vector3.Cross(normal, along)) * (markWidth * 0.5f);
        var verts = marks.Vertices;
        var normals = marks.Normals;
        int v = quad * 4;
        verts[v] = a - side;
        verts[v + 1] = a + side;
        verts[v + 2] = b - side;
        verts[v + 3] = b + side;
        for (int k = 0; k < 4; k++)
        {
            normals[v + k] = normal;
            _min = Vector3.Min(_min, verts[v + k]);
            _max = Vector3.Max(_max, verts[v + k]);
        }
        // the box the renderer culls by: every mark laid (an old one reused only ever shrinks what it holds)
        marks.Bounds = Bounds.FromMinMax(_min, _max);
    }

    /// <summary>Draws the first <paramref name="quads"/> quads (those laid so far, and a few to come).</summary>
    private void GrowTriangles(int quads)
    {
        var tris = new int[quads * 6];
        for (int i = 0; i < quads; i++)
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
}
