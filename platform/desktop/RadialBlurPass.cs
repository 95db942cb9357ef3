using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// The radial-blur screen filter: when the camera carries a live <see cref="RadialBlur"/>, the view is drawn
/// into a picture first and then onto the screen through a blur shader. Without one (or at intensity 0,
/// or on the low quality level) the view goes straight to the screen, so the filter costs nothing while
/// nobody boosts. Also draws a camera alone into a big off-screen picture for the 6x screenshots.
/// </summary>
internal sealed class RadialBlurPass : IDisposable
{
    // few samples: the software GL shades every pixel on the CPU, and ten taps along a short line read as a smear
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float intensity;
        uniform vec2 center;
        out vec4 finalColor;
        const int Taps = 10;
        void main()
        {
            vec2 d = fragTexCoord - center;
            vec4 sum = vec4(0.0);
            for (int i = 0; i < Taps; i++)
            {
                float s = 1.0 - intensity * (float(i) / float(Taps - 1));
                sum += texture(texture0, center + d * s);
            }
            finalColor = (sum / float(Taps)) * colDiffuse * fragColor;
        }
        """;

    private Shader _shader;
    private bool _loaded;
    private int _intensityLoc;
    private int _centerLoc;
    private RenderTexture2D _target;
    private int _w;
    private int _h;

    /// <summary>
    /// Draws the main camera's view over the window, through the blur when it is on; otherwise the
    /// renderer draws it as it always does. The blurred picture is drawn at the quality's render scale.
    /// </summary>
    public void Draw(Renderer renderer, GraphicsWorld world, Camera cam, int width, int height)
    {
        var blur = cam.GetComponent<RadialBlur>();
        if (blur == null || !blur.IsActive)
        {
            renderer.DrawMain(world, cam, width, height);
            return;
        }
        float share = Math.Clamp(Engine.RequireCurrent().Service<QualitySettings>().ViewScale, 0.1f, 1f);
        int sw = Math.Max(1, (int)(width * share));
        int sh = Math.Max(1, (int)(height * share));
        Ensure(sw, sh);
        Raylib.BeginTextureMode(_target);
        renderer.DrawCamera(world, cam, sw, sh, _target);
        Raylib.EndTextureMode();

        float intensity = Math.Clamp(blur.Intensity, 0f, 1f);
        // the picture's rows run bottom up: the centre's y flips with it
        var centre = new Vector2(blur.Center.X, 1f - blur.Center.Y);
        Raylib.SetShaderValue(_shader, _intensityLoc, intensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _centerLoc, centre, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private void Ensure(int width, int height)
    {
        if (!_loaded)
        {
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _intensityLoc = Raylib.GetShaderLocation(_shader, "intensity");
            _centerLoc = Raylib.GetShaderLocation(_shader, "center");
            _loaded = true;
        }
        if (_w != width || _h != height)
        {
            if (_w > 0)
            {
                Raylib.UnloadRenderTexture(_target);
            }
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            // stretched, a repeating picture would blend its far edge into this one (sky along the bottom row)
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _w = width;
            _h = height;
        }
    }

    /// <summary>Draws the camera alone into a picture of the asked size and writes it; false when it could not.</summary>
    public static bool SaveCamera(Renderer renderer, GraphicsWorld world, Camera cam, int width, int height, string path)
    {
        int max = world.MaxTextureSize;
        if (width <= 0 || height <= 0 || width > max || height > max)
        {
            Log.Error($"picture not saved: {path}: {width} x {height} is outside 1..{max} a side");
            return false;
        }
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0)
        {
            Log.Error($"picture not saved: {path}: no {width} x {height} picture to draw into");
            return false;
        }
        try
        {
            Raylib.BeginTextureMode(rt);
            renderer.DrawCamera(world, cam, width, height, rt);
            Raylib.EndTextureMode();
            return Renderer.SaveTexture(rt.Texture, path);
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    /// <summary>The GPU's largest texture side; 16384 (the targets' own limit) if it cannot be asked.</summary>
    public static int QueryMaxTextureSize()
    {
        const uint GlMaxTextureSize = 0x0D33;
        int size = Gl.GetInteger(GlMaxTextureSize);
        return size > 0 ? Math.Min(size, 16384) : 16384;
    }

    public void Dispose()
    {
        if (_w > 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        if (_loaded)
        {
            Raylib.UnloadShader(_shader);
        }
    }
}
