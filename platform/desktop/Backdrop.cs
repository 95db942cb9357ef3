using System.Numerics;
using Dentwork.Graphics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Dentwork.Desktop;

/// <summary>
/// The sky behind the scene and the particles in front of it. The sky is drawn after the opaque meshes, at
/// the far end of the depth range, so only the pixels nothing covers are filled; particles are drawn last,
/// batched in one call per blend mode.
/// </summary>
internal sealed class Backdrop
{
    /// <summary>Just short of the far plane: drawn where the depth is still as cleared.</summary>
    private const float FarZ = -0.99999f;

    private static readonly bool[] BlendOrder = { false, true };

    private readonly GpuResources _gpu;
    private readonly DrawCounter _counter;

    public Backdrop(GpuResources gpu, DrawCounter counter)
    {
        _gpu = gpu;
        _counter = counter;
    }

    /// <summary>Fills the pixels the scene left empty with the sky's gradient; call inside the 3D pass, after the opaque meshes.</summary>
    public void DrawSky(Camera cam, SkySettings sky, int width, int height, Matrix4x4 proj3D, Matrix4x4 view3D)
    {
        // the horizon's height on screen from the camera's pitch; the gradient runs from it to the top
        var f = cam.Transform.Forward;
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float horizon = height * 0.5f * (1f + MathF.Tan(pitch) / tanHalf);
        float hy = Math.Clamp(MathF.Round(horizon), -1f, height + 1f);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Renderer.Ortho(0, width, height, 0, 0f, 1f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // the sky is opaque: blending would read back every pixel it fills for nothing
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(_gpu.White.Id);
        Rlgl.Begin(7);
        if (hy > 0)
        {
            Quad(0, 0, width, hy, Renderer.ToRl(sky.Top), Renderer.ToRl(sky.Horizon));
        }
        if (hy < height)
        {
            float band = MathF.Max(1, height / 12);
            Quad(0, hy, width, hy + band, Renderer.ToRl(sky.Horizon), Renderer.ToRl(sky.Ground));
            if (hy + band < height)
            {
                Quad(0, hy + band, width, height, Renderer.ToRl(sky.Ground), Renderer.ToRl(sky.Ground));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        _counter.DrawCalls++;
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj3D));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view3D));
    }

    private static void Quad(float x0, float y0, float x1, float y1, RlColor top, RlColor bottom)
    {
        // counter-clockwise on screen, as the batch's other 2D shapes
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(x0, y0, FarZ);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(x0, y1, FarZ);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(x1, y1, FarZ);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(x1, y0, FarZ);
    }

    public void DrawParticles(GraphicsWorld world, Camera cam)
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
        foreach (bool additive in BlendOrder)
        {
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_gpu.Dot.Id);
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
            _counter.DrawCalls++;
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vtx(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
