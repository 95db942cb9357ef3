using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Dentwork.Desktop;

/// <summary>
/// Draws the graphics model with raylib. Our frame is left-handed (+Z forward); OpenGL's view looks down
/// −Z, so the view matrix mirrors Z. That mirror flips the triangles' winding on screen, so culling drops
/// the GL "front" faces instead of the back ones. Matrices are built row-vector (System.Numerics) and
/// transposed on the way into raylib.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private const int MaxVertices = 65535;

    private readonly Dictionary<Graphics.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, (Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Graphics.Mesh> _refused = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Graphics.Mesh, LodSet> _lods = new(ReferenceEqualityComparer.Instance);
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly int _locEmission, _locShininess, _locUnlit, _locSunDir, _locSunColor, _locAmbient, _locSkyTop, _locSkyHorizon,
        _locSkyGround, _locViewPos, _locShadowMode, _locShadowStrength, _locShadowTexel, _locReceive, _locPointCount, _locPointPos,
        _locPointColor, _locPointRange, _locReflections, _locLightVP;
    private readonly int _locMvp, _locModel, _locNormal, _locColDiffuse, _locTexture0, _locShadowMap, _locEnvMap, _locDepthMvp;
    private Matrix4x4 _viewProj;
    private readonly List<LitDraw> _drawList = new();
    private uint _boundAlbedo;
    private Vector4 _curColor;
    private Vector3 _curEmission;
    private float _curShininess;
    private int _curUnlit;
    private int _curReceive;
    private uint _shadowFbo;
    private uint _shadowDepth;
    private uint _shadowColor;
    private int _shadowSize;
    private Texture2D _skyCube;
    private CubeMap? _customCube;
    private Texture2D _customCubeTex;
    private readonly Texture2D _white;
    private readonly Texture2D _dot;

    public Renderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _locEmission = Loc("emission");
        _locShininess = Loc("shininess");
        _locUnlit = Loc("unlit");
        _locSunDir = Loc("sunDir");
        _locSunColor = Loc("sunColor");
        _locAmbient = Loc("ambient");
        _locSkyTop = Loc("skyTop");
        _locSkyHorizon = Loc("skyHorizon");
        _locSkyGround = Loc("skyGround");
        _locViewPos = Loc("viewPos");
        _locShadowMode = Loc("shadowMode");
        _locShadowStrength = Loc("shadowStrength");
        _locShadowTexel = Loc("shadowTexel");
        _locReceive = Loc("receiveShadows");
        _locPointCount = Loc("pointCount");
        _locPointPos = Loc("pointPos");
        _locPointColor = Loc("pointColor");
        _locPointRange = Loc("pointRange");
        _locReflections = Loc("reflections");
        _locLightVP = Loc("lightVP");
        _locMvp = _lit.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _locModel = _lit.Locs[(int)ShaderLocationIndex.MatrixModel];
        _locNormal = _lit.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _locColDiffuse = _lit.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        _locTexture0 = Loc("texture0");
        _locShadowMap = Loc("shadowMap");
        _locEnvMap = Loc("envMap");
        _locDepthMvp = _depth.Locs[(int)ShaderLocationIndex.MatrixMvp];
        var img = Raylib.GenImageColor(2, 2, RlColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var dot = Raylib.GenImageGradientRadial(32, 32, 0f, RlColor.White, new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _skyCube = MakeCube(CubeMap.FromGradient("sky", new Graphics.Color(0.3f, 0.5f, 0.85f), new Graphics.Color(0.75f, 0.82f, 0.9f), new Graphics.Color(0.35f, 0.33f, 0.3f), 16));
    }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    public int Culled { get; private set; }

    /// <summary>Triangles sent to the GPU last frame, shadow pass included.</summary>
    public int Triangles { get; private set; }

    /// <summary>Mesh uploads and buffer refreshes last frame.</summary>
    public int Uploads { get; private set; }

    /// <summary>Set by DENTWORK_RENDER_PROFILE=1: each pass waits for the GPU so its time can be read.</summary>
    public static readonly bool Profiling = Environment.GetEnvironmentVariable("DENTWORK_RENDER_PROFILE") == "1";

    private readonly double[] _passTime = new double[4];
    private int _profiledFrames;
    private long _passStart;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glColorMask(byte r, byte g, byte b, byte a);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glBindTexture(uint target, uint texture);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glTexParameteri(uint target, uint name, int value);

    private const uint GlDepthBufferBit = 0x100;

    /// <summary>Lets the shader compare depth in the texture unit, filtered: four lookups give a soft edge.</summary>
    private static void MakeCompareTexture(uint id)
    {
        const uint texture2D = 0x0DE1;
        glBindTexture(texture2D, id);
        glTexParameteri(texture2D, 0x2801, 0x2601); // min filter: linear
        glTexParameteri(texture2D, 0x2800, 0x2601); // mag filter: linear
        glTexParameteri(texture2D, 0x884C, 0x884E); // compare mode: against the reference
        glTexParameteri(texture2D, 0x884D, 0x0203); // lit where the reference is nearer or equal
        glBindTexture(texture2D, 0);
    }

    private void PassBegin()
    {
        if (Profiling)
        {
            Rlgl.DrawRenderBatchActive();
            glFinish();
            _passStart = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }

    private void PassEnd(int pass)
    {
        if (Profiling)
        {
            Rlgl.DrawRenderBatchActive();
            glFinish();
            _passTime[pass] += System.Diagnostics.Stopwatch.GetElapsedTime(_passStart).TotalMilliseconds;
        }
    }

    /// <summary>Mean milliseconds a frame of sky, shadow map, meshes and particles while profiling.</summary>
    public string ProfileReport() => _profiledFrames == 0 ? "" : string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"sky {_passTime[0] / _profiledFrames:0.00} ms, shadow map {_passTime[1] / _profiledFrames:0.00} ms, meshes {_passTime[2] / _profiledFrames:0.00} ms, particles {_passTime[3] / _profiledFrames:0.00} ms");

    private int Loc(string name) => Raylib.GetShaderLocation(_lit, name);

    // ---- the frame ----

    public void BeginFrame()
    {
        DrawCalls = 0;
        Triangles = 0;
        Uploads = 0;
        if (Profiling)
        {
            _profiledFrames++;
        }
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
            if (!_targets.TryGetValue(t, out var rt))
            {
                rt = Raylib.LoadRenderTexture(t.Width, t.Height);
                _targets[t] = rt;
            }
            DrawCameraInto(rt, world, cam, t.Width, t.Height);
            t.FramesDrawn++;
            foreach (var path in t.TakeSaveRequests())
            {
                SaveTexture(rt.Texture, path);
            }
        }
    }

    public static void SaveTexture(Texture2D tex, string path)
    {
        var img = Raylib.LoadImageFromTexture(tex);
        // render textures come out upside down
        Raylib.ImageFlipVertical(ref img);
        Export(img, path);
        Raylib.UnloadImage(img);
    }

    public static void Export(Raylib_cs.Image img, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (Raylib.ExportImage(img, path))
            {
                Log.Info($"picture saved: {path} ({img.Width} x {img.Height})");
            }
            else
            {
                Log.Error($"picture not saved: {path}");
            }
        }
        catch (Exception e)
        {
            Log.Error($"picture not saved: {path}: {e.Message}");
        }
    }

    // the picture a camera is being drawn into; the shadow pass binds its own and must come back to it
    private RenderTexture2D? _into;

    /// <summary>Draws one camera's view into a picture of its own.</summary>
    public void DrawCameraInto(RenderTexture2D target, GraphicsWorld world, Camera cam, int width, int height)
    {
        _into = target;
        Raylib.BeginTextureMode(target);
        try
        {
            DrawCamera(world, cam, width, height);
        }
        finally
        {
            Raylib.EndTextureMode();
            _into = null;
        }
    }

    /// <summary>Draws one camera's view into the current framebuffer of the given size.</summary>
    public void DrawCamera(GraphicsWorld world, Camera cam, int width, int height)
    {
        var sky = Engine.RequireCurrent().Service<SkySettings>();
        var quality = Engine.RequireCurrent().Service<QualitySettings>();
        Raylib.ClearBackground(ToRl(cam.ClearColor));
        var view = cam.ViewMatrix;
        float aspect = height > 0 ? (float)width / height : 1f;
        PassBegin();
        if (cam.DrawSky && sky.Visible)
        {
            DrawSky(cam, sky, width, height, aspect);
        }
        PassEnd(0);

        Light? sun = null;
        foreach (var l in world.Lights)
        {
            if (l.Type == LightType.Directional && (sun == null || l.Intensity > sun.Intensity))
            {
                sun = l;
            }
        }
        bool shadows = sun != null && sun.Shadows != LightShadows.None && quality.Shadows;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            PassBegin();
            lightVP = DrawShadowMap(world, cam, sun!, quality.ShadowMapSize);
            PassEnd(1);
        }

        var glView = view * Matrix4x4.CreateScale(1f, 1f, -1f);
        var proj = Perspective(cam.FieldOfView, aspect, cam.Near, cam.Far);
        var planes = Frustum.FromMatrix(view * cam.ProjectionMatrixFor(aspect));
        // screen pixels a metre spans at one metre away: sizes and distances pick the detail
        float pixelsPerMetre = height * 0.5f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var eye = cam.Transform.Position;

        SetUniforms(world, cam, sun, sky, quality, shadows, lightVP);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(glView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        int culled = 0;
        PassBegin();
        _drawList.Clear();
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
            r.SetVisible(true);
            if (TryGpu(MeshFor(r.Mesh, LevelFor(scale)), out var gpu))
            {
                _drawList.Add(new LitDraw(gpu, r.Transform.LocalToWorld, r.Material, r.ReceiveShadows, Vector3.DistanceSquared(eye, b.Center)));
            }
        }
        _viewProj = glView * proj;
        BeginLit(shadows ? _shadowDepth : NoShadowTexture(), CubeFor(sky.ActiveReflection).Id);
        // near to far, so software GL's early depth test skips most hidden pixels; see-through surfaces
        // last and far to near, so what stands behind them is already there
        _drawList.Sort(static (x, y) =>
        {
            bool cx = x.Material.Color.A < 0.999f, cy = y.Material.Color.A < 0.999f;
            return cx != cy ? cx.CompareTo(cy) : cx ? y.Distance.CompareTo(x.Distance) : x.Distance.CompareTo(y.Distance);
        });
        // blending reads back every pixel it writes: only the see-through surfaces need it
        Rlgl.DisableColorBlend();
        bool blending = false;
        foreach (var d in _drawList)
        {
            if (!blending && d.Material.Color.A < 0.999f)
            {
                Rlgl.EnableColorBlend();
                blending = true;
            }
            DrawLit(d.Gpu, d.World, d.Material, d.Receive);
        }
        if (!blending)
        {
            Rlgl.EnableColorBlend();
        }
        EndLit();
        Culled = culled;
        PassEnd(2);
        PassBegin();
        DrawParticles(world, cam);
        PassEnd(3);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        // widgets and the overlay draw flat over the scene
        Rlgl.DisableDepthTest();
    }

    // ---- drawing straight through rlgl: the shader, the shadow map and the sky stay bound for the pass ----

    private void BeginLit(uint shadowTex, uint cubeTex)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_lit.Id);
        SetInt(_locTexture0, 0);
        SetInt(_locShadowMap, 1);
        SetInt(_locEnvMap, 2);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowTex);
        Rlgl.ActiveTextureSlot(2);
        Rlgl.EnableTextureCubemap(cubeTex);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_white.Id);
        _boundAlbedo = _white.Id;
        _curColor = new Vector4(float.NaN);
        _curEmission = new Vector3(float.NaN);
        _curShininess = float.NaN;
        _curUnlit = -1;
        _curReceive = -1;
    }

    private void EndLit()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTextureCubemap();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void DrawLit(in RlMesh gpu, Matrix4x4 world, Graphics.Material m, bool receive)
    {
        uint tex = m.Texture != null ? TextureFor(m.Texture).Id : _white.Id;
        if (tex != _boundAlbedo)
        {
            Rlgl.EnableTexture(tex);
            _boundAlbedo = tex;
        }
        var c = new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A);
        if (c != _curColor)
        {
            _curColor = c;
            Rlgl.SetUniform(_locColDiffuse, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        var e = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B);
        if (e != _curEmission)
        {
            _curEmission = e;
            Rlgl.SetUniform(_locEmission, &e, (int)ShaderUniformDataType.Vec3, 1);
        }
        if (m.Shininess != _curShininess)
        {
            float sh = m.Shininess;
            _curShininess = sh;
            Rlgl.SetUniform(_locShininess, &sh, (int)ShaderUniformDataType.Float, 1);
        }
        int unlit = m.Unlit ? 1 : 0;
        if (unlit != _curUnlit)
        {
            _curUnlit = unlit;
            SetInt(_locUnlit, unlit);
        }
        int rec = receive ? 1 : 0;
        if (rec != _curReceive)
        {
            _curReceive = rec;
            SetInt(_locReceive, rec);
        }
        bool clear = m.Color.A < 0.999f;
        if (clear)
        {
            Rlgl.DisableDepthMask();
        }
        Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(world * _viewProj));
        Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Transpose(world));
        // the shader takes the inverse-transpose; handed over transposed, that is the plain inverse
        Matrix4x4.Invert(world, out var inv);
        Rlgl.SetUniformMatrix(_locNormal, inv);
        DrawVao(gpu);
        if (clear)
        {
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawDepth(in RlMesh gpu, Matrix4x4 world)
    {
        Rlgl.SetUniformMatrix(_locDepthMvp, Matrix4x4.Transpose(world * _viewProj));
        DrawVao(gpu);
    }

    private void DrawVao(in RlMesh gpu)
    {
        Rlgl.EnableVertexArray(gpu.VaoId);
        Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        Triangles += gpu.TriangleCount;
        DrawCalls++;
    }

    private static void SetInt(int loc, int value) => Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1);

    private void SetUniforms(GraphicsWorld world, Camera cam, Light? sun, SkySettings sky, QualitySettings quality, bool shadows, Matrix4x4 lightVP)
    {
        var dir = sun?.Direction ?? new Vector3(0f, -1f, 0f);
        var sc = sun == null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        Raylib.SetShaderValue(_lit, _locSunDir, Vector3.Normalize(dir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSunColor, sc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, V(sky.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSkyTop, V(sky.Top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSkyHorizon, V(sky.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSkyGround, V(sky.Ground), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPos, cam.Transform.Position, ShaderUniformDataType.Vec3);
        int mode = !shadows ? 0 : sun!.Shadows == LightShadows.Soft && quality.SoftShadows ? 2 : 1;
        Raylib.SetShaderValue(_lit, _locShadowMode, mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locShadowStrength, sun?.ShadowStrength ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / Math.Max(1, _shadowSize), ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(lightVP));
        int reflections = !quality.Reflections ? 0 : sky.ActiveReflection != null ? 2 : 1;
        Raylib.SetShaderValue(_lit, _locReflections, reflections, ShaderUniformDataType.Int);

        // the point lights nearest the camera, up to the shader's limit
        Span<Vector3> pos = stackalloc Vector3[Shaders.MaxPointLights];
        Span<Vector3> col = stackalloc Vector3[Shaders.MaxPointLights];
        Span<float> range = stackalloc float[Shaders.MaxPointLights];
        int n = 0;
        foreach (var l in world.Lights)
        {
            if (l.Type != LightType.Point || n >= Shaders.MaxPointLights || l.Intensity <= 0f)
            {
                continue;
            }
            pos[n] = l.Transform.Position;
            col[n] = V(l.Color) * l.Intensity;
            range[n] = MathF.Max(0.01f, l.Range);
            n++;
        }
        Raylib.SetShaderValue(_lit, _locPointCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(_lit, _locPointPos, pos, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(_lit, _locPointColor, col, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(_lit, _locPointRange, range, ShaderUniformDataType.Float, n);
        }
    }

    // ---- shadows ----

    private Matrix4x4 DrawShadowMap(GraphicsWorld world, Camera cam, Light sun, int size)
    {
        EnsureShadowMap(size);
        float camPixelsPerMetre = Raylib.GetScreenHeight() * 0.5f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        // an orthographic box around what the camera sees nearby; far shadows fade out with the box
        const float radius = 28f;
        var focus = cam.Transform.Position + cam.Transform.Forward * (radius * 0.8f);
        var dir = Vector3.Normalize(sun.Direction);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = focus - dir * 100f;
        var lightWorld = Matrix4x4.CreateFromQuaternion(MathX.LookRotation(dir, up)) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(lightWorld, out var lightView);
        // snap to whole shadow texels so the edges do not shimmer as the camera moves
        float texel = 2f * radius / size;
        lightView.M41 = MathF.Round(lightView.M41 / texel) * texel;
        lightView.M42 = MathF.Round(lightView.M42 / texel) * texel;
        var glView = lightView * Matrix4x4.CreateScale(1f, 1f, -1f);
        var proj = Ortho(-radius, radius, -radius, radius, 1f, 200f);
        var box = new Bounds(focus, new Vector3(radius * 2.5f));

        Rlgl.DrawRenderBatchActive();
        var rt = new RenderTexture2D { Id = _shadowFbo, Texture = new Texture2D { Id = _shadowColor, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, Depth = new Texture2D { Id = _shadowDepth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale } };
        Raylib.BeginTextureMode(rt);
        // only depth is read back: leaving the colour target alone halves what software GL clears and writes
        glColorMask(0, 0, 0, 0);
        glClear(GlDepthBufferBit);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(glView));
        Rlgl.EnableDepthTest();
        // the light sees the sides turned towards it first; the far sides would only be hidden behind them
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _viewProj = glView * proj;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_depth.Id);
        foreach (var r in world.Renderers)
        {
            if (r.Mesh == null || !r.CastShadows)
            {
                continue;
            }
            var b = r.Bounds;
            if (!box.Intersects(b))
            {
                continue;
            }
            // the shadow map blurs away detail: never the full mesh, and coarser as the caster is further away
            float dist = MathF.Max(0.1f, Vector3.Distance(cam.Transform.Position, b.Center) - b.Extents.Length());
            float scale = camPixelsPerMetre / dist;
            if (b.Extents.Length() * scale < TinyPixels * 2f || !TryGpu(MeshFor(r.Mesh, Math.Max(2, LevelFor(scale) + 1)), out var gpu))
            {
                continue;
            }
            DrawDepth(gpu, r.Transform.LocalToWorld);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        if (_into is { } into)
        {
            Raylib.BeginTextureMode(into);
        }
        glColorMask(1, 1, 1, 1);
        Rlgl.EnableBackfaceCulling();
        return glView * proj;
    }

    private uint _noShadow;

    /// <summary>A one-texel depth map for frames without shadows, so the shader always reads a depth texture.</summary>
    private uint NoShadowTexture()
    {
        if (_noShadow == 0)
        {
            _noShadow = Rlgl.LoadTextureDepth(1, 1, false);
            MakeCompareTexture(_noShadow);
        }
        return _noShadow;
    }

    private void EnsureShadowMap(int size)
    {
        if (_shadowFbo != 0 && _shadowSize == size)
        {
            return;
        }
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            Rlgl.UnloadTexture(_shadowDepth);
            Rlgl.UnloadTexture(_shadowColor);
        }
        _shadowSize = size;
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_shadowFbo);
        // a colour attachment too: some GL drivers refuse a depth-only framebuffer
        _shadowColor = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        MakeCompareTexture(_shadowDepth);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo))
        {
            Log.Error("graphics: the shadow map framebuffer is incomplete; shadows will look wrong");
        }
        Rlgl.DisableFramebuffer();
    }

    // ---- sky and particles ----

    private static void DrawSky(Camera cam, SkySettings sky, int width, int height, float aspect)
    {
        // the horizon's height on screen from the camera's pitch; the gradient runs from it to the top
        var f = cam.Transform.Forward;
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float horizon = height * 0.5f * (1f + MathF.Tan(pitch) / tanHalf);
        int hy = (int)Math.Clamp(horizon, -1f, height + 1f);
        if (hy > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, hy, ToRl(sky.Top), ToRl(sky.Horizon));
        }
        if (hy < height)
        {
            int band = Math.Max(1, height / 12);
            Raylib.DrawRectangleGradientV(0, hy, width, band, ToRl(sky.Horizon), ToRl(sky.Ground));
            Raylib.DrawRectangle(0, hy + band, width, height - hy - band, ToRl(sky.Ground));
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawParticles(GraphicsWorld world, Camera cam)
    {
        if (world.Particles.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        foreach (bool additive in new[] { false, true })
        {
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(7);
            foreach (var fx in world.Particles)
            {
                if (fx.Additive != additive)
                {
                    continue;
                }
                foreach (ref readonly var p in fx.Particles)
                {
                    var c = p.Color;
                    Rlgl.Color4f(c.R, c.G, c.B, c.A);
                    float s = p.Size * 0.5f;
                    var a = right * s;
                    var b = up * s;
                    if (additive && p.Velocity.LengthSquared() > 4f)
                    {
                        // sparks stretch along their motion
                        b = p.Velocity * 0.02f + up * s * 0.3f;
                    }
                    Rlgl.TexCoord2f(0f, 1f);
                    Vtx(p.Position - a - b);
                    Rlgl.TexCoord2f(1f, 1f);
                    Vtx(p.Position + a - b);
                    Rlgl.TexCoord2f(1f, 0f);
                    Vtx(p.Position + a + b);
                    Rlgl.TexCoord2f(0f, 0f);
                    Vtx(p.Position - a + b);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vtx(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // ---- resources ----

    // ---- detail ----

    /// <summary>Grid cells of the coarse copies, finest first, in metres.</summary>
    private static readonly float[] Cells = { 0.05f, 0.12f, 0.35f };

    /// <summary>How many pixels a cell may span on screen before the next finer copy is drawn.</summary>
    private const float CellPixels = 8f;

    /// <summary>Parts whose box is smaller than this on screen are not drawn.</summary>
    private const float TinyPixels = 1.5f;

    /// <summary>Meshes with fewer triangles are always drawn whole.</summary>
    private const int MinLodTriangles = 200;

    private static int LevelFor(float pixelsPerMetre)
    {
        for (int i = Cells.Length - 1; i >= 0; i--)
        {
            if (Cells[i] * pixelsPerMetre < CellPixels)
            {
                return i + 1;
            }
        }
        return 0;
    }

    /// <summary>The mesh to draw at a level of detail (0 whole, then ever coarser copies), following the source's bends.</summary>
    private Graphics.Mesh MeshFor(Graphics.Mesh mesh, int level)
    {
        if (level == 0 || mesh.Triangles.Length < MinLodTriangles * 3)
        {
            return mesh;
        }
        if (!_lods.TryGetValue(mesh, out var set) || !set.Fits(mesh))
        {
            set = new LodSet(mesh);
            _lods[mesh] = set;
        }
        // a copy that saved too little is missing: take the next finer one
        MeshLod? lod = null;
        for (int i = Math.Min(level, Cells.Length) - 1; i >= 0 && lod == null; i--)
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
        }
        return lod.Result;
    }

    private sealed class LodSet
    {
        public LodSet(Graphics.Mesh mesh)
        {
            Vertices = mesh.VertexCount;
            Triangles = mesh.Triangles;
            Copies = new MeshLod?[Cells.Length];
            for (int i = 0; i < Cells.Length; i++)
            {
                Copies[i] = MeshLod.Build(mesh, Cells[i]);
            }
        }

        public int Vertices { get; }

        public int[] Triangles { get; }

        public MeshLod?[] Copies { get; }

        public bool Fits(Graphics.Mesh mesh) => mesh.VertexCount == Vertices && ReferenceEquals(mesh.Triangles, Triangles);
    }

    /// <summary>The GPU copy of a mesh: uploaded on first use, refreshed once each time its version moves.</summary>
    private bool TryGpu(Graphics.Mesh mesh, out RlMesh gpu)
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
        if (_meshes.TryGetValue(mesh, out var g))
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
                }
                else
                {
                    Raylib.UnloadMesh(g.Mesh);
                    _meshes.Remove(mesh);
                    g = Upload(mesh, dynamic: true);
                    _meshes[mesh] = g;
                    Uploads++;
                }
            }
        }
        else
        {
            g = Upload(mesh, mesh.IsDynamic);
            _meshes[mesh] = g;
            Uploads++;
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
        var v = m.VerticesAs<Vector3>();
        mesh.Vertices.AsSpan().CopyTo(v);
        var nn = m.NormalsAs<Vector3>();
        if (mesh.Normals.Length == n)
        {
            mesh.Normals.AsSpan().CopyTo(nn);
        }
        else
        {
            nn.Fill(Vector3.UnitY);
        }
        var uv = m.TexCoordsAs<Vector2>();
        if (mesh.Uvs.Length == n)
        {
            mesh.Uvs.AsSpan().CopyTo(uv);
        }
        if (mesh.Colors.Length == n)
        {
            m.AllocColors();
            var c = m.ColorsAs<RlColor>();
            for (int i = 0; i < n; i++)
            {
                c[i] = ToRl(mesh.Colors[i]);
            }
        }
        var idx = m.IndicesAs<ushort>();
        var t = mesh.Triangles;
        for (int i = 0; i < idx.Length; i++)
        {
            idx[i] = (ushort)Math.Clamp(t[i], 0, n - 1);
        }
        Raylib.UploadMesh(ref m, dynamic);
        mesh.UploadCount++;
        return new GpuMesh { Mesh = m, Version = mesh.Version, VertexCount = n, TriangleLength = t.Length, Dynamic = dynamic };
    }

    private Texture2D TextureFor(Texture t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version)
        {
            return e.Tex;
        }
        if (e.Tex.Id != 0)
        {
            Raylib.UnloadTexture(e.Tex);
        }
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    public Texture2D? SpriteFor(Texture? t) => t == null ? null : TextureFor(t);

    private Texture2D CubeFor(CubeMap? cube)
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
                    Raylib.ImageDrawPixel(ref strip, f * s + x, y, ToRl(face.GetPixel(x * face.Width / s, y * face.Height / s)));
                }
            }
        }
        var tex = Raylib.LoadTextureCubemap(strip, CubemapLayout.LineHorizontal);
        Raylib.UnloadImage(strip);
        return tex;
    }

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

    private static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    private static Vector3 V(Graphics.Color c) => new(c.R, c.G, c.B);

    public static RlColor ToRl(Graphics.Color c) => new(Texture.ToByteInternal(c.R), Texture.ToByteInternal(c.G), Texture.ToByteInternal(c.B), Texture.ToByteInternal(c.A));

    public void Dispose()
    {
        foreach (var g in _meshes.Values)
        {
            Raylib.UnloadMesh(g.Mesh);
        }
        _meshes.Clear();
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t.Tex);
        }
        foreach (var rt in _targets.Values)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            Rlgl.UnloadTexture(_shadowDepth);
            Rlgl.UnloadTexture(_shadowColor);
        }
        if (_noShadow != 0)
        {
            Rlgl.UnloadTexture(_noShadow);
        }
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }

    private readonly record struct LitDraw(RlMesh Gpu, Matrix4x4 World, Graphics.Material Material, bool Receive, float Distance);

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public int VertexCount;
        public int TriangleLength;
        public bool Dynamic;
    }
}
