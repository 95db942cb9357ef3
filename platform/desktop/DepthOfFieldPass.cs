using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// The depth-of-field filter of photo mode: the view is drawn into a picture that keeps its depth, then
/// onto the screen through a shader that blurs each pixel by how far its depth lies from the depth under
/// the middle of the picture (the focus), past a sharp band around it. The blur gathers a small disc of taps, wider the further out of
/// focus: the software GL shades every pixel on the CPU, so few taps and no second pass.
/// </summary>
internal sealed class DepthOfFieldPass : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthMap;
        uniform vec4 colDiffuse;
        uniform vec2 texel;
        uniform float radius;
        uniform float nearPlane;
        uniform float farPlane;
        out vec4 finalColor;
        const int Taps = 12;
        const float SharpMetres = 2.5;
        const float SharpShare = 0.2;
        const vec2 disc[Taps] = vec2[](
            vec2(-0.326, -0.406), vec2(-0.840, -0.074), vec2(-0.696, 0.457), vec2(-0.203, 0.621),
            vec2(0.962, -0.195), vec2(0.473, -0.480), vec2(0.519, 0.767), vec2(0.185, -0.893),
            vec2(0.507, 0.064), vec2(0.896, 0.412), vec2(-0.322, -0.933), vec2(-0.792, -0.598));
        float metres(float d)
        {
            float z = d * 2.0 - 1.0;
            return 2.0 * nearPlane * farPlane / (farPlane + nearPlane - z * (farPlane - nearPlane));
        }
        void main()
        {
            float focus = metres(texture(depthMap, vec2(0.5)).r);
            float z = metres(texture(depthMap, fragTexCoord).r);
            // a band around the focus stays sharp: the middle of the picture is usually a car, and its own
            // nose and tail must not blur against its roof
            float off = max(abs(z - focus) - max(SharpMetres, focus * SharpShare), 0.0);
            // out of focus by the share of the distance: a metre off at 3 m blurs like 10 m off at 30 m
            float blur = clamp(off / max(min(z, focus), 0.05) * 1.5, 0.0, 1.0) * radius;
            vec4 sum = texture(texture0, fragTexCoord);
            for (int i = 0; i < Taps; i++)
            {
                sum += texture(texture0, fragTexCoord + disc[i] * blur * texel);
            }
            finalColor = (sum / float(Taps + 1)) * colDiffuse * fragColor;
        }
        """;

    private Shader _shader;
    private bool _loaded;
    private int _depthLoc;
    private int _texelLoc;
    private int _radiusLoc;
    private int _nearLoc;
    private int _farLoc;
    private RenderTexture2D _target;
    private int _w;
    private int _h;

    /// <summary>Draws the camera's view over the window through the filter, at the quality's render scale.</summary>
    public void Draw(Renderer renderer, GraphicsWorld world, Camera cam, DepthOfField dof, int width, int height)
    {
        float share = Math.Clamp(Engine.RequireCurrent().Service<QualitySettings>().RenderScale, 0.1f, 1f);
        int sw = Math.Max(1, (int)(width * share));
        int sh = Math.Max(1, (int)(height * share));
        if (!Ensure(sw, sh))
        {
            renderer.DrawMain(world, cam, width, height);
            return;
        }
        Raylib.BeginTextureMode(_target);
        renderer.DrawCamera(world, cam, sw, sh, _target);
        Raylib.EndTextureMode();

        float radius = Math.Clamp(dof.Strength, 0f, 1f) * DepthOfField.MaxRadius * sh / 720f;
        Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / sw, 1f / sh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _radiusLoc, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _nearLoc, MathF.Max(1e-4f, cam.Near), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _farLoc, MathF.Max(cam.Near + 1e-3f, cam.Far), ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _depthLoc, _target.Depth);
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <returns>False when the driver gives no picture with a depth to read (the view is then drawn plain).</returns>
    private bool Ensure(int width, int height)
    {
        if (!_loaded)
        {
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _depthLoc = Raylib.GetShaderLocation(_shader, "depthMap");
            _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
            _radiusLoc = Raylib.GetShaderLocation(_shader, "radius");
            _nearLoc = Raylib.GetShaderLocation(_shader, "nearPlane");
            _farLoc = Raylib.GetShaderLocation(_shader, "farPlane");
            _loaded = true;
        }
        if (_w == width && _h == height)
        {
            return _target.Id != 0;
        }
        Release();
        _w = width;
        _h = height;
        // raylib's own render texture keeps its depth in a buffer no shader can read: build one with a depth texture
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color;
        unsafe
        {
            color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        if (!complete)
        {
            Log.Error("graphics: no picture with a readable depth for the depth of field; photo mode draws without it");
            Release();
            return false;
        }
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        // taps past the edge would wrap round to the far side of the picture
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        return true;
    }

    private void Release()
    {
        if (_target.Id != 0)
        {
            Rlgl.UnloadFramebuffer(_target.Id);
            Rlgl.UnloadTexture(_target.Texture.Id);
            Rlgl.UnloadTexture(_target.Depth.Id);
        }
        _target = default;
    }

    public void Dispose()
    {
        Release();
        if (_loaded)
        {
            Raylib.UnloadShader(_shader);
        }
    }
}
