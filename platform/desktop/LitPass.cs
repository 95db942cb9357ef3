using System.Numerics;
using Dentwork.Graphics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Dentwork.Desktop;

/// <summary>What the lit pass needs to know of the frame, gathered once.</summary>
internal sealed class FrameLighting
{
    public Vector3 SunDir = -Vector3.UnitY;
    public Vector3 SunColor;
    public Vector3 Ambient;
    public Vector3 SkyTop, SkyHorizon, SkyGround;
    public Vector3 ViewPos;
    public int ShadowMode;
    public bool StaticShadow;
    public float ShadowStrength;
    public float ShadowTexel;
    public Matrix4x4 LightVP = Matrix4x4.Identity;
    public Matrix4x4 StaticLightVP = Matrix4x4.Identity;
    public int Reflect;
    public int PointCount;
    public readonly Vector3[] PointPos = new Vector3[Shaders.MaxPointLights];
    public readonly Vector3[] PointColor = new Vector3[Shaders.MaxPointLights];
    public readonly float[] PointRange = new float[Shaders.MaxPointLights];
    public readonly float[] PointInvRange = new float[Shaders.MaxPointLights];

    /// <summary>Whether any point light reaches into a box.</summary>
    public bool PointsReach(in Bounds b)
    {
        for (int i = 0; i < PointCount; i++)
        {
            // Per axis, how far the light lies outside the box, or zero within its span. With a
            // box of extents 1 at the origin and a light at (3,0,0), d is (2,0,0) and its squared
            // length 4: a range of 2.5 (6.25) reaches, a range of exactly 2 does not.
            var d = Vector3.Max(Vector3.Zero, Vector3.Abs(PointPos[i] - b.Center) - b.Extents);
            if (d.LengthSquared() < PointRange[i] * PointRange[i])
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The lit pass: every visible mesh with sun, shadows, point lights and reflections, each through the
/// smallest variant of the shader its material and place need (compiled on first use). Drawn straight
/// through rlgl: a variant stays bound while draws keep to it, and colour, glow and shininess are sent
/// only when they change.
/// </summary>
internal sealed unsafe class LitPass : IDisposable
{
    /// <summary>
    /// Indexed by LitVariant.Key, so keys must stay below KeyCount; a slot is null until its
    /// variant is first asked for.
    /// </summary>
    private readonly LitProgram?[] _programs = new LitProgram?[LitVariant.KeyCount];
    private readonly List<LitDraw> _draws = new();
    private readonly DrawCounter _counter;
    private readonly GpuResources _gpu;
    private LitProgram? _current;
    /// <summary>
    /// Texture id last bound to slot 0 by this pass, so neighbouring draws sharing a texture skip
    /// the bind.
    /// </summary>
    private uint _boundAlbedo;
    /// <summary>
    /// Compared with each program's own Frame to send the lighting once per program and frame. The
    /// see-through call reuses the number, so it must be given the same lighting as the opaque one.
    /// </summary>
    private long _frame;

    public LitPass(GpuResources gpu, DrawCounter counter)
    {
        _gpu = gpu;
        _counter = counter;
    }

    /// <summary>Shader variants compiled so far.</summary>
    public int Variants { get; private set; }

    public void Clear() => _draws.Clear();

    /// <summary>
    /// Surfaces this matt or less are drawn without the reflection: it would blend in at most a
    /// shininess × 0.75 share of the sky (under 1 % head-on, 4 % at a grazing look for the floor, which
    /// reads as nothing), and its cube lookup and Fresnel term were a large part of the floor's shading, the
    /// biggest surface on screen.
    /// </summary>
    public const float MattShininess = 0.12f;

    /// <param name="keep">The share of the material's opacity drawn (below 1: faded for this camera, drawn see-through).</param>
    public void Add(RlMesh gpu, in Matrix4x4 world, Graphics.Material material, LitVariant variant, float distanceSq, float keep = 1f) =>
        _draws.Add(new LitDraw(gpu, world, material, variant, distanceSq, material.Color.A * Math.Clamp(keep, 0f, 1f)));

    /// <summary>The variant a surface needs this frame.</summary>
    public static LitVariant VariantFor(FrameLighting f, Graphics.Material m, bool receive, in Bounds b)
    {
        if (m.Unlit)
        {
            return LitVariant.UnlitOnly;
        }
        // a matt surface shows no reflection worth the code
        int reflect = m.Shininess > MattShininess ? f.Reflect : 0;
        return new LitVariant(receive ? f.ShadowMode : 0, receive && f.StaticShadow, reflect, f.PointsReach(b) ? LitVariant.SlotsFor(f.PointCount) : 0, false);
    }

    /// <summary>Compiles a variant now (while loading), so the first frame that needs it does not wait.</summary>
    public void Warm(LitVariant v) => ProgramFor(v);

    /// <summary>
    /// Draws the opaque meshes near to far (software GL's early depth test then skips most hidden pixels), or
    /// the see-through ones far to near with blending, after the sky, so what stands behind them is there.
    /// </summary>
    public void Draw(FrameLighting light, Matrix4x4 viewProj, uint shadowTex, uint staticShadowTex, uint cubeTex, bool seeThrough)
    {
        if (!seeThrough)
        {
            _frame++;
            _draws.Sort(static (x, y) =>
            {
                bool cx = x.Alpha < 0.999f, cy = y.Alpha < 0.999f;
                return cx != cy ? cx.CompareTo(cy) : cx ? y.Distance.CompareTo(x.Distance) : x.Distance.CompareTo(y.Distance);
            });
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowTex);
        Rlgl.ActiveTextureSlot(3);
        Rlgl.EnableTexture(staticShadowTex);
        Rlgl.ActiveTextureSlot(2);
        Rlgl.EnableTextureCubemap(cubeTex);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_gpu.White.Id);
        _boundAlbedo = _gpu.White.Id;
        _current = null;

        // blending reads back every pixel it writes: only the see-through surfaces need it
        if (!seeThrough)
        {
            Rlgl.DisableColorBlend();
        }
        foreach (var d in _draws)
        {
            if (d.Alpha < 0.999f != seeThrough)
            {
                continue;
            }
            var p = ProgramFor(d.Variant);
            if (p != _current)
            {
                Rlgl.EnableShader(p.Id);
                _current = p;
                if (p.Frame != _frame)
                {
                    p.Frame = _frame;
                    p.SetFrame(light, viewProj);
                }
            }
            DrawOne(p, d);
        }
        Rlgl.EnableColorBlend();

        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(3);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTextureCubemap();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void DrawOne(LitProgram p, in LitDraw d)
    {
        var m = d.Material;
        uint tex = m.Texture != null ? _gpu.TextureFor(m.Texture).Id : _gpu.White.Id;
        if (tex != _boundAlbedo)
        {
            Rlgl.EnableTexture(tex);
            _boundAlbedo = tex;
        }
        p.SetMaterial(m, d.Alpha);
        bool clear = d.Alpha < 0.999f;
        if (clear)
        {
            Rlgl.DisableDepthMask();
        }
        // one matrix a draw: the view and projection went with the frame's lighting, and the normals'
        // correction is the identity for nearly every part, so it is sent only when a part stretches
        Rlgl.SetUniformMatrix(p.Model, Matrix4x4.Transpose(d.World));
        if (!d.Variant.Unlit)
        {
            p.SetNormalCorrection(NormalCorrection.For(d.World));
        }
        _counter.Draw(d.Gpu);
        if (clear)
        {
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Shared by Warm and Draw. A compiled program is kept until Dispose, so each variant pays the
    /// compile cost once.
    /// </summary>
    private LitProgram ProgramFor(LitVariant v)
    {
        int key = v.Key;
        var p = _programs[key];
        if (p == null)
        {
            p = new LitProgram(v);
            _programs[key] = p;
            Variants++;
            // compiling left the new program bound; put back the one the pass is drawing with
            if (_current != null)
            {
                Rlgl.EnableShader(_current.Id);
            }
            else
            {
                Rlgl.DisableShader();
            }
        }
        return p;
    }

    /// <summary>
    /// Must run while the GL context is alive. The slots keep their unloaded programs, so the pass
    /// must not draw afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _programs)
        {
            p?.Dispose();
        }
    }

    private readonly record struct LitDraw(RlMesh Gpu, Matrix4x4 World, Graphics.Material Material, LitVariant Variant, float Distance, float Alpha);

    /// <summary>One compiled variant, its uniform locations and the material values last sent to it.</summary>
    private sealed class LitProgram : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _emission, _shininess, _colDiffuse, _sunDir, _sunColor, _ambient, _skyTop, _skyHorizon, _skyGround, _viewPos,
            _shadowStrength, _shadowTexel, _pointPos, _pointColor, _pointInvRange, _lightVP, _staticLightVP, _viewProj;
        private UniformSlot<Vector4> _color;
        private UniformSlot<Vector3> _glow;
        private UniformSlot<float> _shine;
        private UniformSlot<Matrix4x4> _normal;

        public LitProgram(LitVariant v)
        {
            _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(v), Shaders.LitFragment(v));
            Id = _shader.Id;
            _viewProj = Loc("viewProj");
            Model = _shader.Locs[(int)ShaderLocationIndex.MatrixModel];
            Normal = _shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
            _colDiffuse = _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            _emission = Loc("emission");
            _shininess = Loc("shininess");
            _sunDir = Loc("sunDir");
            _sunColor = Loc("sunColor");
            _ambient = Loc("ambient");
            _skyTop = Loc("skyTop");
            _skyHorizon = Loc("skyHorizon");
            _skyGround = Loc("skyGround");
            _viewPos = Loc("viewPos");
            _shadowStrength = Loc("shadowStrength");
            _shadowTexel = Loc("shadowTexel");
            _pointPos = Loc("pointPos");
            _pointColor = Loc("pointColor");
            _pointInvRange = Loc("pointInvRange");
            _lightVP = Loc("lightVP");
            _staticLightVP = Loc("staticLightVP");
            Rlgl.EnableShader(Id);
            SetInt(Loc("texture0"), 0);
            SetInt(Loc("shadowMap"), 1);
            SetInt(Loc("envMap"), 2);
            SetInt(Loc("staticShadowMap"), 3);
        }

        public uint Id { get; }

        public int Model { get; }

        public int Normal { get; }

        /// <summary>The frame whose lighting it holds.</summary>
        public long Frame { get; set; } = -1;

        /// <summary>
        /// Returns -1 for a uniform the compiled variant does not have; the setters skip negative
        /// locations, so one SetFrame serves all variants.
        /// </summary>
        private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

        /// <summary>The frame's lighting and view, into the bound program.</summary>
        public void SetFrame(FrameLighting f, in Matrix4x4 viewProj)
        {
            Rlgl.SetUniformMatrix(_viewProj, Matrix4x4.Transpose(viewProj));
            SetVec3(_sunDir, f.SunDir);
            SetVec3(_sunColor, f.SunColor);
            SetVec3(_ambient, f.Ambient);
            SetVec3(_skyTop, f.SkyTop);
            SetVec3(_skyHorizon, f.SkyHorizon);
            SetVec3(_skyGround, f.SkyGround);
            SetVec3(_viewPos, f.ViewPos);
            SetFloat(_shadowStrength, f.ShadowStrength);
            SetFloat(_shadowTexel, f.ShadowTexel);
            if (_lightVP >= 0)
            {
                Rlgl.SetUniformMatrix(_lightVP, Matrix4x4.Transpose(f.LightVP));
            }
            if (_staticLightVP >= 0)
            {
                Rlgl.SetUniformMatrix(_staticLightVP, Matrix4x4.Transpose(f.StaticLightVP));
            }
            if (f.PointCount > 0 && _pointPos >= 0)
            {
                // every slot: those past the frame's lights are black
                fixed (Vector3* pp = f.PointPos, pc = f.PointColor)
                fixed (float* pr = f.PointInvRange)
                {
                    Rlgl.SetUniform(_pointPos, pp, (int)ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
                    Rlgl.SetUniform(_pointColor, pc, (int)ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
                    Rlgl.SetUniform(_pointInvRange, pr, (int)ShaderUniformDataType.Float, Shaders.MaxPointLights);
                }
            }
        }

        public void SetMaterial(Graphics.Material m, float alpha)
        {
            var c = new Vector4(m.Color.R, m.Color.G, m.Color.B, alpha);
            if (_color.Take(c))
            {
                Rlgl.SetUniform(_colDiffuse, &c, (int)ShaderUniformDataType.Vec4, 1);
            }
            var e = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B);
            if (_glow.Take(e))
            {
                SetVec3(_emission, e);
            }
            if (_shine.Take(m.Shininess))
            {
                SetFloat(_shininess, m.Shininess);
            }
        }

        public void SetNormalCorrection(in Matrix4x4 fix)
        {
            if (_normal.Take(fix))
            {
                // symmetric: the same matrix in either layout
                Rlgl.SetUniformMatrix(Normal, fix);
            }
        }

        private static void SetVec3(int loc, Vector3 v)
        {
            if (loc >= 0)
            {
                // The parameter is a copy on the stack, so its address can be taken without
                // pinning.
                Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
            }
        }

        private static void SetFloat(int loc, float v)
        {
            if (loc >= 0)
            {
                Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
            }
        }

        public void Dispose() => Raylib.UnloadShader(_shader);
    }

    internal static void SetInt(int loc, int value)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1);
        }
    }
}

/// <summary>Counts what the passes send to the GPU, and sends it.</summary>
internal sealed unsafe class DrawCounter
{
    public int DrawCalls { get; set; }

    public int Triangles { get; set; }

    /// <summary>
    /// The counts add up over all passes sharing this counter until they are reset.
    /// </summary>
    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    public void Draw(in RlMesh gpu)
    {
        Rlgl.EnableVertexArray(gpu.VaoId);
        // The null pointer means the indices come from the element buffer attached to the vertex
        // array, starting at 0. The count is in indices, so 12 triangles ask for 36.
        Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        Triangles += gpu.TriangleCount;
        DrawCalls++;
    }
}
