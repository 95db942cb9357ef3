using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Dentwork.Desktop;

/// <summary>
/// Draws the graphics model with raylib, one camera at a time: the shadow maps (<see cref="ShadowPass"/>),
/// the opaque meshes (<see cref="LitPass"/>), the sky in what they left empty and the see-through meshes,
/// then particles (<see cref="Backdrop"/>); the GPU copies live in <see cref="GpuResources"/> and the few
/// raw GL calls in <see cref="Gl"/>. Our frame is left-handed (+Z forward); OpenGL's view looks down −Z, so
/// the view matrix mirrors Z. That mirror flips the triangles' winding on screen, so culling drops the GL
/// "front" faces instead of the back ones. Matrices are built row-vector (System.Numerics) and transposed
/// on the way into raylib.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    /// <summary>How many pixels a cell may span on screen before the next finer copy is drawn.</summary>
    private const float CellPixels = 14f;

    /// <summary>Point lights reaching less than this far, in metres, are left out: they light nothing.</summary>
    private const float MinPointRange = 0.05f;

    /// <summary>Parts whose box is smaller than this on screen are not drawn.</summary>
    public const float TinyPixels = 1.5f;

    private static readonly string[] PassNames = { "sky", "shadow", "opaque", "seethrough", "particles" };

    private readonly GpuResources _gpu;
    private readonly DrawCounter _counter = new();
    private readonly ShadowPass _shadows;
    private readonly LitPass _lit;
    private readonly Backdrop _backdrop;
    private readonly FrameLighting _light = new();
    private readonly double[] _passTime = new double[PassNames.Length];
    private readonly List<(Graphics.Mesh Mesh, Matrix4x4 World, Graphics.Material Material)> _plainDraws = new();
    private int _profiledFrames;
    private Scene? _scene;
    private long _passStart;
    private int _passCalls;
    private double _passCpu;
    private int _passTriangles;

    public Renderer()
    {
        _gpu = new GpuResources();
        _shadows = new ShadowPass(_gpu, _counter);
        _lit = new LitPass(_gpu, _counter);
        _backdrop = new Backdrop(_gpu, _counter);
        // the variants every arena frame needs, compiled before the first frame rather than during it
        foreach (int shadow in new[] { 0, 2 })
        {
            foreach (int reflect in new[] { 0, 1 })
            {
                foreach (int points in new[] { 0, 4, Shaders.MaxPointLights })
                {
                    _lit.Warm(new LitVariant(shadow, shadow > 0, reflect, points, false));
                }
            }
        }
        _lit.Warm(LitVariant.UnlitOnly);
    }

    /// <summary>Draws the same meshes with raylib's default shader and no shadows: the floor to compare with.</summary>
    public bool Plain { get; init; }

    /// <summary>Where the passes' times go, when a benchmark asks.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _counter.DrawCalls;

    public int Culled { get; private set; }

    /// <summary>Triangles sent to the GPU last frame, shadow pass included.</summary>
    public int Triangles => _counter.Triangles;

    /// <summary>Mesh uploads and buffer refreshes last frame.</summary>
    public int Uploads => _gpu.Uploads;

    internal GpuResources Gpu => _gpu;

    /// <summary>Shader variants compiled so far.</summary>
    public int Variants => _lit.Variants;

    /// <summary>Times the still scenery's shadow map has been drawn.</summary>
    public int StillShadowRedraws => _shadows.StillRedraws;

    /// <summary>The scaled view's picture made again (its size changed) so far.</summary>
    public int ScaledTargetsMade { get; private set; }

    /// <summary>Set by DENTWORK_RENDER_PROFILE=1: each pass waits for the GPU so its time can be read.</summary>
    public static readonly bool Profiling = Environment.GetEnvironmentVariable("DENTWORK_RENDER_PROFILE") == "1";

    private void PassBegin()
    {
        if (Profiling)
        {
            Gl.Finish();
        }
        _passStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _passCalls = _counter.DrawCalls;
        _passCpu = Stats != null ? ThreadClock.Milliseconds() : 0;
        _passTriangles = _counter.Triangles;
    }

    private void PassEnd(int pass)
    {
        if (Profiling)
        {
            Gl.Finish();
        }
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(_passStart).TotalMilliseconds;
        _passTime[pass] += ms;
        if (Stats != null)
        {
            Stats.AddPass(PassNames[pass], ms);
            Stats.AddPass(PassNames[pass] + ".cpu", ThreadClock.Milliseconds() - _passCpu);
            Stats.AddCount(PassNames[pass] + ".calls", _counter.DrawCalls - _passCalls);
            Stats.AddCount(PassNames[pass] + ".tris", _counter.Triangles - _passTriangles);
        }
    }

    /// <summary>Mean milliseconds a frame of each pass while profiling.</summary>
    public string ProfileReport()
    {
        if (_profiledFrames == 0)
        {
            return "";
        }
        var parts = new string[PassNames.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{PassNames[i]} {_passTime[i] / _profiledFrames:0.00} ms");
        }
        return string.Join(", ", parts) + $" ({_shadows.StillRedraws} still shadow redraws, {_lit.Variants} shader variants)";
    }

    // ---- the frame ----

    public void BeginFrame(GraphicsWorld world)
    {
        _counter.Reset();
        _gpu.BeginFrame(world);
        var scene = Engine.Current?.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            // a scene load: the scene before drew its last frame, so its GPU copies go before the new
            // scene's are made, not at the next sweep; the two together were the peak of a restarted match
            _scene = scene;
            _gpu.Sweep(world);
        }
        _profiledFrames++;
    }

    /// <summary>Draws every camera with a target into its picture (before the window is drawn).</summary>
    public void DrawTargets(GraphicsWorld world)
    {
        foreach (var cam in world.Cameras)
        {
            var t = cam.TargetTexture;
            if (t == null)
            {
                continue;
            }
            var rt = _gpu.TargetFor(t);
            Raylib.BeginTextureMode(rt);
            DrawCamera(world, cam, t.Width, t.Height, rt);
            Raylib.EndTextureMode();
            t.FramesDrawn++;
            foreach (var path in t.TakeSaveRequests())
            {
                SaveTexture(rt.Texture, path);
            }
        }
    }

    public static bool SaveTexture(Texture2D tex, string path)
    {
        var img = Raylib.LoadImageFromTexture(tex);
        // render textures come out upside down
        Raylib.ImageFlipVertical(ref img);
        bool saved = Export(img, path);
        Raylib.UnloadImage(img);
        return saved;
    }

    public static bool Export(Raylib_cs.Image img, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase))
            {
                // encoded in memory and written through a temp file and a rename: a full disk leaves no
                // empty picture that reads as saved, and a link planted at the path is not written through
                byte[]? png = EncodePng(img);
                if (png == null)
                {
                    Log.Error($"picture not saved: {path}: it could not be encoded");
                    return false;
                }
                IO.SafeFile.WriteAtomically(path, png);
                Log.Info($"picture saved: {path} ({img.Width} x {img.Height})");
                return true;
            }
            if (Raylib.ExportImage(img, path))
            {
                Log.Info($"picture saved: {path} ({img.Width} x {img.Height})");
                return true;
            }
            Log.Error($"picture not saved: {path}");
        }
        catch (Exception e)
        {
            Log.Error($"picture not saved: {path}: {e.Message}");
        }
        return false;
    }

    private static unsafe byte[]? EncodePng(Raylib_cs.Image img)
    {
        int size = 0;
        using var type = ".png".ToUtf8Buffer();
        byte* data = Raylib.ExportImageToMemory(img, type.AsPointer(), &size);
        if (data == null)
        {
            return null;
        }
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    private RenderTexture2D _scaled;

    /// <summary>
    /// Draws the main camera's view into the window: at the quality's render scale into a smaller picture,
    /// stretched to the window, when that is below 1 (fewer pixels for software GL's shading threads).
    /// The picture is made once at the window's size and the view drawn into its lower left corner, so a
    /// step of the scale costs nothing: making a new one at each step held that frame up.
    /// </summary>
    public void DrawMain(GraphicsWorld world, Camera cam, int width, int height)
    {
        float scale = Engine.RequireCurrent().Service<QualitySettings>().ViewScale;
        if (scale >= 0.999f)
        {
            DrawCamera(world, cam, width, height);
            return;
        }
        var (w, h) = ScaledSize(width, height, scale);
        if (_scaled.Id == 0 || _scaled.Texture.Width != width || _scaled.Texture.Height != height)
        {
            if (_scaled.Id != 0)
            {
                Raylib.UnloadRenderTexture(_scaled);
            }
            _scaled = Raylib.LoadRenderTexture(width, height);
            ScaledTargetsMade++;
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_scaled.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_scaled);
        Rlgl.Viewport(0, 0, w, h);
        DrawCamera(world, cam, w, h, _scaled);
        Raylib.EndTextureMode();
        // render textures are upside down: a negative height flips it back
        Raylib.DrawTexturePro(_scaled.Texture, StretchSource(w, h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        _counter.DrawCalls++;
    }

    /// <summary>The 3D view's size at a scale of the window's, in whole pixels.</summary>
    public static (int W, int H) ScaledSize(int width, int height, float scale) =>
        (Math.Clamp((int)(width * scale), 1, Math.Max(1, width)), Math.Clamp((int)(height * scale), 1, Math.Max(1, height)));

    /// <summary>
    /// The part of the picture the view fills, as raylib's source rectangle (a negative height flips it).
    /// Half a texel is left off the right and top edges: the stretch's bilinear lookups at the last pixels
    /// would otherwise blend in the unused rest of the picture (the clear colour along the view's edge).
    /// </summary>
    public static Rectangle StretchSource(int w, int h) => new(0, 0, MathF.Max(0.5f, w - 0.5f), -MathF.Max(0.5f, h - 0.5f));

    /// <summary>Draws one camera's view into the current framebuffer of the given size (<paramref name="target"/> when it is a picture).</summary>
    public void DrawCamera(GraphicsWorld world, Camera cam, int width, int height, RenderTexture2D? target = null)
    {
        var sky = Engine.RequireCurrent().Service<SkySettings>();
        var quality = Engine.RequireCurrent().Service<QualitySettings>();
        Raylib.ClearBackground(ToRl(cam.ClearColor));
        var view = cam.ViewMatrix;
        float aspect = height > 0 ? (float)width / height : 1f;
        // screen pixels a metre spans at one metre away: sizes and distances pick the detail
        float pixelsPerMetre = height * 0.5f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);

        Light? sun = null;
        foreach (var l in world.Lights)
        {
            if (l.Type == LightType.Directional && (sun == null || l.Intensity > sun.Intensity))
            {
                sun = l;
            }
        }
        bool shadows = !Plain && sun != null && sun.Shadows != LightShadows.None && quality.Shadows && Gl.CanCompareDepth;
        GatherLighting(world, cam, sun, sky, quality, shadows);
        var planes = Frustum.FromMatrix(view * cam.ProjectionMatrixFor(aspect));
        if (shadows)
        {
            PassBegin();
            _shadows.Draw(world, cam, sun!, quality.ShadowMapSize, quality.ShadowDistance, pixelsPerMetre, planes, _light);
            _light.ShadowTexel = _shadows.MovingTexel;
            PassEnd(1);
            // the shadow maps were drawn into their own targets, which leaves the window bound: back to the
            // picture, and to the corner of it the view fills
            if (target is { } rt)
            {
                Raylib.BeginTextureMode(rt);
                Rlgl.Viewport(0, 0, width, height);
            }
        }

        var glView = view * Matrix4x4.CreateScale(1f, 1f, -1f);
        var proj = Perspective(cam.FieldOfView, aspect, cam.Near, cam.Far);
        var eye = cam.Transform.Position;

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(glView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        PassBegin();
        int culled = 0;
        _lit.Clear();
        _plainDraws.Clear();
        foreach (var r in world.Renderers)
        {
            if (r.Mesh == null)
            {
                continue;
            }
            var b = r.Bounds;
            if (!Frustum.Intersects(planes, b))
            {
                culled++;
                r.SetVisible(false);
                continue;
            }
            float dist = MathF.Max(0.1f, Vector3.Distance(eye, b.Center) - b.Extents.Length());
            float scale = pixelsPerMetre / dist;
            if (b.Extents.Length() * scale < TinyPixels)
            {
                // a part a pixel or two across: its neighbours cover it
                culled++;
                r.SetVisible(false);
                continue;
            }
            float keep = cam.FadeOf(r.Transform);
            if (keep <= 0.02f)
            {
                // hidden for this camera (the lens is inside it): its shadow still falls
                r.SetVisible(false);
                continue;
            }
            r.SetVisible(true);
            var mesh = _gpu.MeshFor(r.Mesh, LevelFor(scale));
            if (Plain)
            {
                _plainDraws.Add((mesh, r.Transform.LocalToWorld, r.Material));
            }
            else if (_gpu.TryGpu(mesh, out var gpu))
            {
                _lit.Add(gpu, r.Transform.LocalToWorld, r.Material, LitPass.VariantFor(_light, r.Material, r.ReceiveShadows, b), Vector3.DistanceSquared(eye, b.Center), keep);
            }
        }
        Culled = culled;
        var viewProj = glView * proj;
        if (Plain)
        {
            DrawPlain(viewProj);
        }
        else
        {
            _lit.Draw(_light, viewProj, shadows ? _shadows.MovingDepth : _shadows.NoShadowTexture(),
                shadows ? _shadows.StillDepth : _shadows.NoShadowTexture(), _gpu.CubeFor(sky.ActiveReflection).Id, seeThrough: false);
        }
        PassEnd(2);

        PassBegin();
        if (cam.DrawSky && sky.Visible)
        {
            _backdrop.DrawSky(cam, sky, width, height, proj, glView);
        }
        PassEnd(0);

        PassBegin();
        if (!Plain)
        {
            _lit.Draw(_light, viewProj, shadows ? _shadows.MovingDepth : _shadows.NoShadowTexture(),
                shadows ? _shadows.StillDepth : _shadows.NoShadowTexture(), _gpu.CubeFor(sky.ActiveReflection).Id, seeThrough: true);
        }
        PassEnd(3);

        PassBegin();
        _backdrop.DrawParticles(world, cam);
        PassEnd(4);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        // widgets and the overlay draw flat over the scene
        Rlgl.DisableDepthTest();
    }

    /// <summary>The reference: raylib's own default shader (texture times colour), every mesh once, no shadows.</summary>
    private void DrawPlain(Matrix4x4 viewProj)
    {
        Rlgl.DrawRenderBatchActive();
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        int locMvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        int locColor = locs[(int)ShaderLocationIndex.ColorDiffuse];
        Rlgl.EnableShader(shader);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_gpu.White.Id);
        foreach (var (mesh, world, material) in _plainDraws)
        {
            if (!_gpu.TryGpu(mesh, out var gpu))
            {
                continue;
            }
            var c = new Vector4(material.Color.R, material.Color.G, material.Color.B, material.Color.A);
            Rlgl.SetUniform(locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(world * viewProj));
            _counter.Draw(gpu);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void GatherLighting(GraphicsWorld world, Camera cam, Light? sun, SkySettings sky, QualitySettings quality, bool shadows)
    {
        var f = _light;
        f.SunDir = Vector3.Normalize(sun?.Direction ?? new Vector3(0f, -1f, 0f));
        f.SunColor = sun == null ? Vector3.Zero : V(sun.Color) * sun.Intensity;
        f.Ambient = V(sky.Ambient);
        f.SkyTop = V(sky.Top);
        f.SkyHorizon = V(sky.Horizon);
        f.SkyGround = V(sky.Ground);
        f.ViewPos = cam.Transform.Position;
        f.ShadowMode = !shadows ? 0 : sun!.Shadows == LightShadows.Soft && quality.SoftShadows ? 2 : 1;
        f.StaticShadow = false;
        f.ShadowStrength = sun?.ShadowStrength ?? 0f;
        f.Reflect = !quality.Reflections ? 0 : sky.ActiveReflection != null ? 2 : 1;

        // the point lights, up to the shader's limit
        int n = 0;
        foreach (var l in world.Lights)
        {
            // a light of no reach (a crash's flash has none) lights nothing, and would cost every lit pixel
            if (l.Type != LightType.Point || n >= Shaders.MaxPointLights || l.Intensity <= 0f || l.Range < MinPointRange)
            {
                continue;
            }
            f.PointPos[n] = l.Transform.Position;
            f.PointColor[n] = V(l.Color) * l.Intensity;
            f.PointRange[n] = l.Range;
            f.PointInvRange[n] = 1f / l.Range;
            n++;
        }
        f.PointCount = n;
        for (int i = n; i < Shaders.MaxPointLights; i++)
        {
            // the shader adds up a fixed number of slots: the spare ones add nothing
            f.PointColor[i] = Vector3.Zero;
            f.PointRange[i] = 0f;
            f.PointInvRange[i] = 1f;
        }
    }

    // ---- detail ----

    public static int LevelFor(float pixelsPerMetre)
    {
        var cells = GpuResources.Cells;
        for (int i = cells.Length - 1; i >= 0; i--)
        {
            if (cells[i] * pixelsPerMetre < CellPixels)
            {
                return i + 1;
            }
        }
        return 0;
    }

    public Texture2D? SpriteFor(Texture? t) => t == null ? null : _gpu.TextureFor(t);

    // ---- maths ----

    /// <summary>OpenGL's perspective (depth −1..1), row-vector form.</summary>
    private static Matrix4x4 Perspective(float fovDeg, float aspect, float near, float far)
    {
        near = MathF.Max(1e-3f, near);
        far = MathF.Max(near + 0.01f, far);
        float f = 1f / MathF.Tan(Math.Clamp(fovDeg, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    private static Vector3 V(Graphics.Color c) => new(c.R, c.G, c.B);

    public static RlColor ToRl(Graphics.Color c) => new(Texture.ToByteInternal(c.R), Texture.ToByteInternal(c.G), Texture.ToByteInternal(c.B), Texture.ToByteInternal(c.A));

    /// <summary>A replay's seek put another engine's copy of the scene on screen: the shadows carry over.</summary>
    public void Carry(GraphicsWorld before, GraphicsWorld after)
    {
        _shadows.Carry(before, after);
        // the engine left behind draws no more: its GPU copies go now, not at the next sweep, or the two
        // matches' meshes stand side by side for a moment
        _gpu.Sweep(after);
    }

    public void Dispose()
    {
        if (_scaled.Id != 0)
        {
            Raylib.UnloadRenderTexture(_scaled);
        }
        _lit.Dispose();
        _shadows.Dispose();
        _gpu.Dispose();
    }
}
