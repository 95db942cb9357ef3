using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// The sun's shadows in two depth maps. The still scenery (the arena) goes into one map over all of it,
/// drawn again only when a still caster moves, leaves or joins (the first map after a load is drawn a
/// slice a frame, see <see cref="StillMapBuild"/>); the moving casters (the cars, their loose
/// parts) go into a second map around what the camera sees, every frame. The arena was most of the
/// shadow pass's cost, and it holds still for a whole match.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    /// <summary>The still map covers at most this much, in metres either side of its centre.</summary>
    private const float MaxStillRadius = 110f;

    /// <summary>Parts smaller than this (the half diagonal of their box, in metres) cast no shadow worth drawing.</summary>
    private const float SmallCaster = 0.22f;

    /// <summary>The longest shadow a moving caster is kept for when it stands outside the view, in metres.</summary>
    private const float MaxShadowLength = 30f;

    /// <summary>The moving casters' map is never smaller than this many texels a side.</summary>
    private const int MinMovingSize = 1024;

    /// <summary>How much of a still map being drawn anew goes in a frame: a few milliseconds of software GL.</summary>
    private const int StillTrianglesPerFrame = 6000;

    private const int StillCastersPerFrame = 12;

    /// <summary>Depth range of the light's view, in metres.</summary>
    private const float LightDepth = 200f;

    private readonly GpuResources _gpu;
    private readonly DrawCounter _counter;
    private readonly Shader _depth;
    private readonly int _depthMvp;
    private readonly StillCasters _still = new();
    private readonly StillMapBuild _build = new();
    private readonly ShadowBatch _batch = new();
    private DepthTarget _moving;
    private DepthTarget _stillMap;
    private Matrix4x4 _buildVP;
    private bool _buildCleared;
    private bool _wholeNext;
    private uint _noShadow;
    private Vector3 _stillSunDir;
    private Matrix4x4 _stillVP;
    private Matrix4x4 _viewProj;

    public ShadowPass(GpuResources gpu, DrawCounter counter)
    {
        _gpu = gpu;
        _counter = counter;
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMvp = _depth.Locs[(int)ShaderLocationIndex.MatrixMvp];
    }

    /// <summary>The moving casters' map as the lit pass reads it.</summary>
    public uint MovingDepth => _moving.Depth != 0 ? _moving.Depth : NoShadowTexture();

    public uint StillDepth => _stillMap.Depth != 0 ? _stillMap.Depth : NoShadowTexture();

    public float MovingTexel => 1f / Math.Max(1, _moving.Size);

    /// <summary>How often the still map was drawn (it should be a handful of times a match).</summary>
    public int StillRedraws { get; private set; }

    /// <summary>Draws the maps for this frame and fills in the light's matrices.</summary>
    /// <param name="reach">Half the side of the moving casters' box around the camera's view, in metres (the quality's shadow distance).</param>
    public void Draw(GraphicsWorld world, Camera cam, Light sun, int size, float reach, float camPixelsPerMetre, Vector4[] view, FrameLighting f)
    {
        var dir = Vector3.Normalize(sun.Direction);
        _still.Update(world.Renderers);
        if (Vector3.DistanceSquared(dir, _stillSunDir) > 1e-8f || _wholeNext || (_still.Members > 0 && (_still.Stale || _stillMap.Size != size)))
        {
            // the map in use is wrong (the sun moved, or one of its casters did, or one joined), or another
            // engine's copy of the scene took the screen and its first picture must be whole: drawn whole, now
            _stillSunDir = dir;
            _wholeNext = false;
            StartStill(world, dir, size);
            ContinueStill(world, whole: true);
        }
        else if (_still.Stale && !_build.Active)
        {
            // no map in use yet (the scene has just loaded): the first is drawn a slice a frame, its casters
            // with the moving ones until it is whole, since most of them need their first coarse copy too
            StartStill(world, dir, size);
        }
        if (_build.Active)
        {
            ContinueStill(world, whole: false);
        }
        f.StaticShadow = _still.Members > 0;
        f.StaticLightVP = _stillVP;
        // the moving map covers only the view's near part: half the still map's side is as sharp on screen
        // once the soft lookups blur it, at a quarter of the memory (12 MB less at 2048) and the clearing
        f.LightVP = DrawMoving(world, cam, dir, Math.Min(size, Math.Max(MinMovingSize, size / 2)), reach, camPixelsPerMetre, view);
    }

    private void StartStill(GraphicsWorld world, Vector3 dir, int size)
    {
        var bounds = _build.Start(world.Renderers, _still);
        if (_build.Members.Count == 0)
        {
            _build.Cancel();
            _still.MapDrawn(_build.Members);
            _stillVP = Matrix4x4.Identity;
            return;
        }
        // the box's sphere: whatever the sun's slant, every still caster falls inside the map
        float radius = MathF.Min(MaxStillRadius, bounds.Extents.Length() + 1f);
        _buildVP = LightViewProj(bounds.Center, dir, radius, size);
        _build.Plan(new Bounds(bounds.Center, new Vector3(radius * 2f, LightDepth, radius * 2f)), SmallCaster);
        EnsureTarget(ref _stillMap, size);
        _buildCleared = false;
    }

    private void ContinueStill(GraphicsWorld world, bool whole)
    {
        if (!_build.Active)
        {
            return;
        }
        // nothing reads the map while it is drawn a slice a frame: only the first one is, and none is in use
        Begin(_stillMap, _buildVP, clear: !_buildCleared);
        _buildCleared = true;
        // each drawn once: the finest copy the moving map would ever use for it
        _build.NextSlice(r =>
        {
            if (!_gpu.TryGpu(_gpu.MeshFor(r.Mesh!, GpuResources.ShadowLevel), out var gpu))
            {
                return 0;
            }
            DrawDepth(gpu, r.Transform.LocalToWorld);
            return gpu.TriangleCount;
        }, whole ? int.MaxValue : StillTrianglesPerFrame, whole ? int.MaxValue : StillCastersPerFrame);
        End();
        if (!_build.Done)
        {
            return;
        }
        if (_build.Holds(world.Renderers, _still))
        {
            _stillVP = _buildVP;
            _still.MapDrawn(_build.Members);
            StillRedraws++;
        }
        // else one of them moved while it was drawn (its shadow would stay behind): the next build starts afresh
        _build.Cancel();
    }

    private Matrix4x4 DrawMoving(GraphicsWorld world, Camera cam, Vector3 dir, int size, float reach, float camPixelsPerMetre, Vector4[] view)
    {
        // an orthographic box around what the camera sees nearby; far shadows fade out with the box
        var focus = cam.Transform.Position + cam.Transform.Forward * (reach * 0.8f);
        var viewProj = LightViewProj(focus, dir, reach, size);
        var box = new Bounds(focus, new Vector3(reach * 2.5f));
        EnsureTarget(ref _moving, size);
        Begin(_moving, viewProj);
        _batch.Reset();
        // the batch is already in world space: the light's view and projection are the whole matrix
        Rlgl.SetUniformMatrix(_depthMvp, Matrix4x4.Transpose(viewProj));
        var eye = cam.Transform.Position;
        foreach (var r in world.Renderers)
        {
            if (r.Mesh == null || !r.CastShadows || _still.InMap(r))
            {
                continue;
            }
            var b = r.Bounds;
            float extent = b.Extents.Length();
            if (extent < SmallCaster || !box.Intersects(b) || !Frustum.Intersects(view, ShadowReach(b, dir)))
            {
                continue;
            }
            // the shadow map blurs away detail: never the full mesh, and coarser as the caster is further away
            float dist = MathF.Max(0.1f, Vector3.Distance(eye, b.Center) - extent);
            float scale = camPixelsPerMetre / dist;
            if (extent * scale < Renderer.TinyPixels * 2f)
            {
                continue;
            }
            _batch.Add(_gpu.MeshFor(r.Mesh, Math.Min(GpuResources.Cells.Length, Math.Max(GpuResources.ShadowLevel, Renderer.LevelFor(scale) + 2))), r.Transform.LocalToWorld);
        }
        _batch.Flush();
        _counter.DrawCalls += _batch.Calls;
        _counter.Triangles += _batch.Triangles;
        End();
        return viewProj;
    }

    /// <summary>
    /// The box a caster and its shadow on the ground take up: a caster whose shadow falls outside the
    /// camera's view (a car behind it) need not be drawn. The arena's floor is near height 0; a shadow
    /// thrown further than <see cref="MaxShadowLength"/> has faded into the box's edge anyway.
    /// </summary>
    private static Bounds ShadowReach(Bounds b, Vector3 dir)
    {
        float length = MathF.Min(MaxShadowLength, (MathF.Max(0f, b.Max.Y) + 1f) / MathF.Max(0.2f, -dir.Y));
        var reach = b;
        reach.Encapsulate(b.Min + dir * length);
        reach.Encapsulate(b.Max + dir * length);
        return reach;
    }

    private static Matrix4x4 LightViewProj(Vector3 focus, Vector3 dir, float radius, int size)
    {
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = focus - dir * (LightDepth * 0.5f);
        var lightWorld = Matrix4x4.CreateFromQuaternion(MathX.LookRotation(dir, up)) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(lightWorld, out var lightView);
        // snap to whole shadow texels so the edges do not shimmer as the camera moves
        float texel = 2f * radius / size;
        lightView.M41 = MathF.Round(lightView.M41 / texel) * texel;
        lightView.M42 = MathF.Round(lightView.M42 / texel) * texel;
        var glView = lightView * Matrix4x4.CreateScale(1f, 1f, -1f);
        return glView * Renderer.Ortho(-radius, radius, -radius, radius, 1f, LightDepth);
    }

    private void Begin(in DepthTarget target, Matrix4x4 viewProj, bool clear = true)
    {
        Rlgl.DrawRenderBatchActive();
        var rt = new RenderTexture2D
        {
            Id = target.Fbo,
            Texture = new Texture2D { Id = target.Color, Width = target.Size, Height = target.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = target.Depth, Width = target.Size, Height = target.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        Raylib.BeginTextureMode(rt);
        // only depth is read back: leaving the colour target alone halves what software GL clears and writes
        Gl.DepthOnly(true);
        if (clear)
        {
            Gl.Clear();
        }
        Rlgl.EnableDepthTest();
        // the light sees the sides turned towards it first; the far sides would only be hidden behind them
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableShader(_depth.Id);
        _viewProj = viewProj;
    }

    private void DrawDepth(in Raylib_cs.Mesh gpu, Matrix4x4 world)
    {
        Rlgl.SetUniformMatrix(_depthMvp, Matrix4x4.Transpose(world * _viewProj));
        _counter.Draw(gpu);
    }

    private static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Raylib.EndTextureMode();
        Gl.DepthOnly(false);
        Rlgl.SetCullFace(1);
    }

    /// <summary>A one-texel depth map for frames without shadows, so the shader always reads a depth texture.</summary>
    public uint NoShadowTexture()
    {
        if (_noShadow == 0)
        {
            _noShadow = Rlgl.LoadTextureDepth(1, 1, false);
            Gl.MakeCompareTexture(_noShadow);
        }
        return _noShadow;
    }

    private static void EnsureTarget(ref DepthTarget t, int size)
    {
        if (t.Fbo != 0 && t.Size == size)
        {
            return;
        }
        t.Unload();
        t.Size = size;
        t.Fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(t.Fbo);
        t.Depth = Rlgl.LoadTextureDepth(size, size, false);
        Gl.MakeCompareTexture(t.Depth);
        Rlgl.FramebufferAttach(t.Fbo, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Fbo))
        {
            // some GL drivers refuse a depth-only framebuffer: give it a colour target it never writes
            t.Color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(t.Fbo, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (!Rlgl.FramebufferComplete(t.Fbo))
        {
            Log.Error("graphics: the shadow map framebuffer is incomplete; shadows will look wrong");
        }
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Another engine's copy of the scene is drawn from now on (see <see cref="StillCasters.Carry"/>).</summary>
    public void Carry(GraphicsWorld before, GraphicsWorld after)
    {
        _build.Cancel();
        _still.Carry(before.Renderers, after.Renderers);
        _wholeNext = true;
    }

    public void Dispose()
    {
        _batch.Dispose();
        _moving.Unload();
        _stillMap.Unload();
        if (_noShadow != 0)
        {
            Rlgl.UnloadTexture(_noShadow);
        }
        Raylib.UnloadShader(_depth);
    }

    private struct DepthTarget
    {
        public uint Fbo;
        public uint Depth;
        public uint Color;
        public int Size;

        public void Unload()
        {
            if (Fbo != 0)
            {
                Rlgl.UnloadFramebuffer(Fbo);
                Rlgl.UnloadTexture(Depth);
                if (Color != 0)
                {
                    Rlgl.UnloadTexture(Color);
                }
            }
            this = default;
        }
    }
}
