using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentwork.Physics;

/// <summary>A collision shape on a scene object. With no rigid body above it, it is static.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.5f;
    private float _bounciness;

    /// <summary>Creation order: the tie-breaker that keeps contact delivery in the same order run after run.</summary>
    internal long Id { get; set; }

    /// <summary>The body the shapes sit in (null while the collider is off).</summary>
    internal RigidBody? Owner { get; set; }

    /// <summary>The Jitter body holding the shapes: the owner's, or a static one of this collider's own.</summary>
    internal Jitter2.Dynamics.RigidBody? HostBody { get; set; }

    internal bool HasOwnStaticBody { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = new();

    /// <summary>The pose the shapes were built for, in the owner's unscaled frame (or the world for statics).</summary>
    internal Vector3 BuiltPosition;
    internal Quaternion BuiltRotation = Quaternion.Identity;
    internal Vector3 BuiltScale = Vector3.One;
    internal int BuiltVersion = -1;
    internal Transform? BuiltParent;

    internal bool IsAttached => HostBody != null;

    /// <summary>What <see cref="HasTriggerReceivers"/> was worked out from: the objects' component versions and the body.</summary>
    internal (int Own, RigidBody? Body, int BodyObject) ReceiverKey = (-1, null, -1);

    /// <summary>Whether a component on the object or its body's object is made to take trigger calls (enabled or not).</summary>
    internal bool HasTriggerReceivers;

    /// <summary>Reports overlaps (enter and exit) instead of pushing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            // triggers carry no mass: the owner's mass properties change with the flag
            Owner?.MassPropertiesChanged();
        }
    }

    /// <summary>The nearest live rigid body on this object or above; null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => IsAttached ? Owner : PhysicsWorld.FindBody(SceneObject);

    /// <summary>
    /// Sliding friction. Jitter keeps one friction per body, so a body's colliders share the value last set
    /// on any of them (the usual case is one value per car).
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            ApplyMaterial();
        }
    }

    /// <summary>Restitution 0..1, shared per body like <see cref="Friction"/>.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            ApplyMaterial();
        }
    }

    /// <summary>The world box around the collider's shapes.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shapes.Count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            bool first = true;
            var b = default(Bounds);
            foreach (var s in Shapes)
            {
                var body = s.RigidBody;
                var ori = body?.Orientation ?? JQuaternion.Identity;
                var pos = body?.Position ?? JVector.Zero;
                s.CalculateBoundingBox(in ori, in pos, out var box);
                var sb = Bounds.FromMinMax(box.Min.V(), box.Max.V());
                if (first)
                {
                    b = sb;
                    first = false;
                }
                else
                {
                    b.Encapsulate(sb);
                }
            }
            return b;
        }
    }

    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    protected internal override void OnEnable() => PhysicsWorld.ForCurrent().Register(this);

    protected internal override void OnDisable() => PhysicsWorld.ForCurrent().Unregister(this);

    /// <summary>Builds the shapes again (after a size or mesh change) where they are.</summary>
    protected void ShapeChanged()
    {
        if (IsAttached)
        {
            PhysicsWorld.ForCurrent().Rebuild(this);
        }
    }

    internal void ApplyMaterial()
    {
        var body = HostBody;
        if (body == null || body == PhysicsWorld.ForCurrent().World.NullBody)
        {
            return;
        }
        body.Friction = _friction;
        body.Restitution = _bounciness;
    }

    /// <summary>
    /// The collider's shape in its own object's frame, unscaled: the raw shape, its centre offset and a turn
    /// that lays a shape built along Y on its axis. Null when there is nothing to build.
    /// </summary>
    internal abstract RigidBodyShape? CreateRawShape(out Vector3 center, out Quaternion rawRotation);

    /// <summary>Whether the shapes are a triangle soup (static only) rather than one convex shape.</summary>
    internal virtual bool IsTriangleSoup => false;

    internal virtual IEnumerable<RigidBodyShape> CreateTriangles(Matrix4x4 toHost) => Array.Empty<RigidBodyShape>();
}

/// <summary>A convex shape placed in its host body: remembers which collider it belongs to.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, translation, transform)
    {
        Owner = owner;
        // the shape's box in its body's frame, once: the pair test turns it with the body every step. Its
        // middle is kept from the shape's offset, which moves when the body's centre of mass does
        CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        _boxFromOffset = ((box.Min + box.Max) * 0.5f - translation).V();
        BoxHalf = ((box.Max - box.Min) * 0.5f).V();
        HasBox = float.IsFinite(BoxHalf.X + BoxHalf.Y + BoxHalf.Z + _boxFromOffset.X + _boxFromOffset.Y + _boxFromOffset.Z);
    }

    private readonly Vector3 _boxFromOffset;

    public Collider Owner { get; }

    /// <summary>The middle and half sizes of the shape's box in its body's frame (see <see cref="PairCull"/>).</summary>
    public Vector3 BoxCenter => Translation.V() + _boxFromOffset;

    public Vector3 BoxHalf { get; }

    public bool HasBox { get; }

    /// <summary>
    /// A box answers rays exactly, by its faces' slabs: the general ray cast walks the support map, and
    /// the wheels' and feelers' rays hit the arena's boxes (floors, walls) many times a step.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (OriginalShape is not BoxShape box || !JMatrix.Inverse(Transformation, out var inv))
        {
            return base.LocalRayCast(in origin, in direction, out normal, out lambda);
        }
        // into the box's own frame: x_body = M x_box + t
        var o = JVector.Transform(origin - Translation, inv);
        var d = JVector.Transform(direction, inv);
        var h = box.Size * 0.5f;
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    normal = JVector.Zero;
                    lambda = 0f;
                    return false;
                }
                continue;
            }
            float t0 = (-hi - oi) / di;
            float t1 = (hi - oi) / di;
            float s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }
            if (t0 > enter)
            {
                enter = t0;
                axis = i;
                sign = s;
            }
            exit = MathF.Min(exit, t1);
        }
        if (enter > exit || exit < 0f)
        {
            normal = JVector.Zero;
            lambda = 0f;
            return false;
        }
        if (enter <= 0f || axis < 0)
        {
            // the ray starts inside, as the general cast reports it: a hit at 0 with no normal
            normal = JVector.Zero;
            lambda = 0f;
            return true;
        }
        // the face's normal back in the body's frame: normals go by the inverse transpose
        var n = new JVector(axis == 0 ? sign : 0f, axis == 1 ? sign : 0f, axis == 2 ? sign : 0f);
        normal = JVector.TransposedTransform(n, inv);
        normal = JVector.Normalize(normal);
        lambda = enter;
        return true;
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index)
        : base(mesh, index)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateRawShape(out Vector3 center, out Quaternion rawRotation)
    {
        center = _center;
        rawRotation = Quaternion.Identity;
        var s = Vector3.Max(Vector3.Abs(_size), new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Changeable at run time (a growing wreck sphere): the shape is rebuilt in place.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateRawShape(out Vector3 center, out Quaternion rawRotation)
    {
        center = _center;
        rawRotation = Quaternion.Identity;
        return new SphereShape(MathF.Max(1e-3f, MathF.Abs(_radius)));
    }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Whole length, end cap to end cap.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis the capsule lies along: 0 X, 1 Y, 2 Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateRawShape(out Vector3 center, out Quaternion rawRotation)
    {
        center = _center;
        // Jitter's capsule runs along Y
        rawRotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        float r = MathF.Max(1e-3f, MathF.Abs(_radius));
        float length = MathF.Max(0f, _height - 2f * r);
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// A shape from a mesh. Convex: a hull sampled from the vertices once, then the same vertices wherever a
/// dent moves them (moving bodies, bent car bodies).
/// Not convex: the triangles themselves, for static arena floors and walls only.
/// </summary>
public sealed class MeshCollider : Collider
{
    private static void RequireFinite(Mesh mesh)
    {
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            if (!float.IsFinite(v[i].X) || !float.IsFinite(v[i].Y) || !float.IsFinite(v[i].Z))
            {
                throw new ArgumentException($"vertex {i} of mesh '{mesh.Name}' is not a finite point ({v[i]})");
            }
        }
    }

    private void ReportBuildError(string what, Exception e)
    {
        if (Engine.Current is { } engine)
        {
            engine.ReportError(this, what, e);
        }
        else
        {
            Log.Error($"{what} on '{SceneObject.Name}' failed: {e.Message}");
        }
    }

    private Mesh? _mesh;
    private bool _convex;
    private int _builtMeshVersion = -1;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    public bool Convex
    {
        get => _convex;
        set
        {
            if (_convex != value)
            {
                _convex = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The mesh version the shapes were last built from.</summary>
    public int BuiltMeshVersion => _builtMeshVersion;

    /// <summary>Builds the shape again from the mesh's current vertices (after they were bent).</summary>
    public void Rebuild() => ShapeChanged();

    internal override bool IsTriangleSoup => !_convex;

    internal override RigidBodyShape? CreateRawShape(out Vector3 center, out Quaternion rawRotation)
    {
        center = Vector3.Zero;
        rawRotation = Quaternion.Identity;
        var mesh = _mesh;
        if (mesh == null || mesh.VertexCount < 4)
        {
            if (mesh != null)
            {
                Log.Warning($"the mesh collider on '{SceneObject.Name}' has {mesh.VertexCount} vertices: no shape");
            }
            return null;
        }
        _builtMeshVersion = mesh.Version;
        var verts = mesh.Vertices;
        if (_hullIndices != null && _hullVertexCount == verts.Length && _hullMeshes.Contains(mesh))
        {
            // bent again: the same vertices span the hull, wherever the dent put them; no new sampling
            var cloud = new JVector[_hullIndices.Length];
            bool finite = true;
            for (int i = 0; i < cloud.Length; i++)
            {
                var v = verts[_hullIndices[i]];
                finite &= float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
                cloud[i] = v.J();
            }
            try
            {
                // a vertex gone to NaN takes the checked path below, which reports it
                if (finite)
                {
                    return new PointCloudShape(cloud);
                }
            }
            catch (Exception e)
            {
                // bent flat: sample afresh below
                Log.Warning($"the bent hull of the mesh collider on '{SceneObject.Name}' was refused ({e.Message}); sampled again");
            }
        }
        var points = new JVector[verts.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = verts[i].J();
        }
        try
        {
            // a bent mesh that went to NaN would give a hull of NaNs, and the whole world with it
            RequireFinite(mesh);
            var hull = ShapeHelper.SampleHull(points, HullDetail);
            HullsSampled++;
            if (hull.Count < 4)
            {
                Log.Warning($"the mesh collider on '{SceneObject.Name}' is flat: no shape");
                return null;
            }
            RememberHull(mesh, hull);
            return new PointCloudShape(hull);
        }
        catch (Exception e)
        {
            // through the engine's report: a test with errors rethrown fails on it, a game run logs it
            ReportBuildError("the hull of the mesh collider", e);
            return null;
        }
    }

    /// <summary>
    /// Sampling detail of the hulls. Every contact and ray test against a car walks all its hull points,
    /// so fewer pay at every step: level 2 keeps a car body's corners and shoulders in a third fewer points
    /// than level 3.
    /// </summary>
    internal const int HullDetail = 2;

    /// <summary>The meshes the remembered hull vertices belong to: the sampled one and copies of it.</summary>
    private readonly List<Mesh> _hullMeshes = new(2);
    private int _hullVertexCount;
    private int[]? _hullIndices;

    /// <summary>How many times this collider sampled a hull (for tests: a bent copy samples none).</summary>
    internal int HullsSampled { get; private set; }

    /// <summary>How many points the last built hull has (for tests and the benchmarks).</summary>
    internal int HullPointCount => _hullIndices?.Length ?? 0;

    /// <summary>Which of the mesh's vertices the sampled hull picked, so a bent copy reuses them as they move.</summary>
    private void RememberHull(Mesh mesh, List<JVector> hull)
    {
        var verts = mesh.Vertices;
        var first = new Dictionary<Vector3, int>(verts.Length);
        for (int i = 0; i < verts.Length; i++)
        {
            first.TryAdd(verts[i], i);
        }
        var indices = new int[hull.Count];
        for (int i = 0; i < hull.Count; i++)
        {
            if (!first.TryGetValue(hull[i].V(), out indices[i]))
            {
                // not one of the vertices (never seen): sample every time for this mesh
                _hullMeshes.Clear();
                _hullIndices = null;
                return;
            }
        }
        _hullMeshes.Clear();
        _hullMeshes.Add(mesh);
        _hullVertexCount = verts.Length;
        _hullIndices = indices;
    }

    /// <summary>
    /// Tells the collider that <paramref name="copy"/> is a copy of its current mesh, vertex for vertex (to be
    /// bent and swapped in later): the hull picked from the current mesh is reused for it instead of sampled.
    /// </summary>
    public void ShareHull(Mesh copy)
    {
        if (_hullIndices != null && _mesh != null && _hullMeshes.Contains(_mesh) && copy.VertexCount == _hullVertexCount && !_hullMeshes.Contains(copy))
        {
            _hullMeshes.Add(copy);
        }
    }

    internal override IEnumerable<RigidBodyShape> CreateTriangles(Matrix4x4 toHost)
    {
        var mesh = _mesh;
        if (mesh == null || mesh.Triangles.Length < 3)
        {
            return Array.Empty<RigidBodyShape>();
        }
        _builtMeshVersion = mesh.Version;
        var verts = new JVector[mesh.VertexCount];
        for (int i = 0; i < verts.Length; i++)
        {
            verts[i] = Affine.TransformPoint(mesh.Vertices[i], toHost).J();
        }
        var tris = mesh.Triangles;
        var indices = new int[tris.Length - tris.Length % 3];
        Array.Copy(tris, indices, indices.Length);
        TriangleMesh tm;
        try
        {
            RequireFinite(mesh);
            tm = new TriangleMesh(verts, indices, ignoreDegenerated: true);
        }
        catch (Exception e)
        {
            ReportBuildError("the triangle mesh of the collider", e);
            return Array.Empty<RigidBodyShape>();
        }
        var shapes = new List<RigidBodyShape>(tm.Indices.Length);
        for (int i = 0; i < tm.Indices.Length; i++)
        {
            shapes.Add(new ColliderTriangle(this, tm, i));
        }
        return shapes;
    }
}
