using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>A line from a point along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// An off-screen picture a camera draws into instead of the window. Ask for <see cref="SavePng"/> and the
/// window host writes the next picture drawn into it.
/// </summary>
public sealed class RenderTarget
{
    private readonly List<string> _saves = new();

    public RenderTarget(int width, int height, string name = "target")
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render target is 1..16384 pixels a side, not {width} x {height}");
        }
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>How many pictures have been drawn into it (the host counts).</summary>
    public int FramesDrawn { get; set; }

    public void SavePng(string path) => _saves.Add(path);

    /// <summary>The files asked for since the last call (the host writes them).</summary>
    public List<string> TakeSaveRequests()
    {
        var list = new List<string>(_saves);
        _saves.Clear();
        return list;
    }
}

/// <summary>
/// Looks along its object's forward axis (+Z) with +Y up and +X to the right of the picture. Screen
/// points are in pixels from the top-left corner, y down (the same as the pointer and the canvas).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private GraphicsWorld? _world;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.2f, 0.25f, 0.3f);

    /// <summary>Draws the sky behind the scene (else clears to <see cref="ClearColor"/>).</summary>
    public bool DrawSky { get; set; } = true;

    /// <summary>Cameras draw in increasing depth; a higher one draws over a lower one.</summary>
    public int Depth { get; set; }

    /// <summary>Null draws to the window; else the camera draws into this picture.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>
    /// Objects this camera alone draws see-through, with everything under them: the share of their colour
    /// each keeps (0 hides them). A chase camera fades the cars that stand between it and the car it follows; the
    /// other cameras, the shadows and the physics see them as ever.
    /// </summary>
    public Dictionary<Transform, float> Fades { get; } = new();

    /// <summary>The share of its colour an object keeps for this camera: that of the nearest faded object at or above it.</summary>
    public float FadeOf(Transform t)
    {
        if (Fades.Count == 0)
        {
            return 1f;
        }
        for (var at = t; at != null; at = at.Parent)
        {
            if (Fades.TryGetValue(at, out float keep))
            {
                return keep;
            }
        }
        return 1f;
    }

    /// <summary>
    /// The camera the player sees: the first enabled camera on an object tagged "MainCamera", else the first
    /// enabled camera drawing to the window, else null.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var world = Engine.Current?.TryService<GraphicsWorld>();
            if (world == null)
            {
                return null;
            }
            Camera? first = null;
            foreach (var c in world.CameraList)
            {
                if (c.CompareTag(MainCameraTag))
                {
                    return c;
                }
                if (first == null && c.TargetTexture == null)
                {
                    first = c;
                }
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => Engine.Current?.TryService<GraphicsWorld>()?.CameraList ?? (IReadOnlyList<Camera>)Array.Empty<Camera>();

    /// <summary>Width of the picture in pixels: the target's, else the screen's.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World to camera: +X right, +Y up, +Z forward (left-handed, like the world).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera to clip space: x and y −1..1 (y up), depth 0..1 (the host draws with its own).</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionMatrixFor(Aspect);

    public Matrix4x4 ProjectionMatrixFor(float aspect) => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
        MathX.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, MathF.Max(1e-4f, Near), MathF.Max(Near + 1e-3f, Far));

    /// <summary>
    /// The pixel a world point lands on (x from the left, y from the top) and, as z, its distance in front
    /// of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float tan = MathF.Tan(MathX.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float z = v.Z;
        float dz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = v.X / (dz * tan * Aspect);
        float ndcY = v.Y / (dz * tan);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, z);
    }

    /// <summary>The ray from the camera through a pixel (x from the left, y from the top).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float tan = MathF.Tan(MathX.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float ndcX = screen.X / MathF.Max(1, PixelWidth) * 2f - 1f;
        float ndcY = 1f - screen.Y / MathF.Max(1, PixelHeight) * 2f;
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position + dir * Near, dir);
    }

    /// <summary>Whether a world box is at least partly inside the view (the renderer's culling test).</summary>
    public bool IsVisible(Bounds b)
    {
        var planes = FrustumPlanes();
        return Frustum.Intersects(planes, b);
    }

    /// <summary>Six planes (normal pointing inwards, d) of the view volume, in world space.</summary>
    public Vector4[] FrustumPlanes()
    {
        var m = ViewMatrix * ProjectionMatrix;
        return Frustum.FromMatrix(m);
    }

    protected internal override void OnEnable()
    {
        _world = Engine.Service<GraphicsWorld>();
        _world.CameraList.Add(this);
        _world.CameraList.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    protected internal override void OnDisable() => _world?.CameraList.Remove(this);
}

/// <summary>View-volume tests for culling.</summary>
public static class Frustum
{
    /// <summary>The planes of a row-vector view-projection matrix with depth 0..1.</summary>
    public static Vector4[] FromMatrix(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3 };
        for (int i = 0; i < planes.Length; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-12f)
            {
                planes[i] /= len;
            }
        }
        return planes;
    }

    public static bool Intersects(ReadOnlySpan<Vector4> planes, Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
            if (Vector3.Dot(n, b.Center) + p.W < -r)
            {
                return false;
            }
        }
        return true;
    }
}
