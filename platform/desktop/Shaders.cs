using System.Text;

namespace Dentwork.Desktop;

/// <summary>What one compiled variant of the lit shader does.</summary>
/// <param name="Shadow">0 none, 1 one filtered lookup, 2 four (soft).</param>
/// <param name="StaticShadow">Also looks up the still scenery's shadow map.</param>
/// <param name="Reflect">0 none, 1 the sky's gradient, 2 a cube map.</param>
/// <param name="Points">Point-light slots the shader adds up (0, 4 or 8): a fixed count the compiler unrolls, the unused ones black.</param>
/// <param name="Unlit">Colour as it stands (markers, glowing rings).</param>
internal readonly record struct LitVariant(int Shadow, bool StaticShadow, int Reflect, int Points, bool Unlit)
{
    public static readonly LitVariant UnlitOnly = new(0, false, 0, 0, true);

    /// <summary>The slots a variant has for this many point lights.</summary>
    public static int SlotsFor(int lights) => lights <= 0 ? 0 : lights <= 4 ? 4 : Shaders.MaxPointLights;

    /// <summary>A small integer naming the variant, for a lookup table.</summary>
    public int Key => Unlit ? 0 : 1 + Shadow + 3 * (StaticShadow ? 1 : 0) + 6 * Reflect + 18 * (Points <= 0 ? 0 : Points <= 4 ? 1 : 2);

    public const int KeyCount = 1 + 54;
}

/// <summary>
/// The GLSL of the lit pass and the shadow pass. The lit shader is compiled once per variant, with the
/// parts a surface does not need left out: software GL runs both sides of every branch, so a switch in a
/// uniform saves nothing and a shorter program saves shading time on every pixel.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    public static string LitVertex(LitVariant v) => Defines(v) + LitVertexBody;

    public static string LitFragment(LitVariant v) => Defines(v) + LitFragmentBody;

    private static int SlotsOf(LitVariant v) => LitVariant.SlotsFor(v.Points);

    private static string Defines(LitVariant v)
    {
        var s = new StringBuilder("#version 330\n");
        if (v.Unlit)
        {
            s.Append("#define UNLIT 1\n");
        }
        s.Append("#define SHADOW ").Append(v.Unlit ? 0 : v.Shadow).Append('\n');
        s.Append("#define STATIC_SHADOW ").Append(!v.Unlit && v.StaticShadow ? 1 : 0).Append('\n');
        s.Append("#define REFLECT ").Append(v.Unlit ? 0 : v.Reflect).Append('\n');
        s.Append("#define POINTS ").Append(v.Unlit ? 0 : SlotsOf(v)).Append('\n');
        return s.ToString();
    }

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        // the correction that makes the model's own turn the inverse-transpose (the identity for an even scale)
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform mat4 staticLightVP;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        out vec4 fragStaticLight;
        void main()
        {
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            // the view and projection are the frame's, the model matrix the draw's only one
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
        #ifndef UNLIT
            fragPos = wp.xyz;
            fragNormal = normalize(mat3(matNormal) * (mat3(matModel) * vertexNormal));
        #if SHADOW > 0
            fragLight = lightVP * wp;
        #endif
        #if STATIC_SHADOW
            fragStaticLight = staticLightVP * wp;
        #endif
        #endif
            gl_Position = viewProj * wp;
        }
        """;

    private const string LitFragmentBody = """
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        in vec4 fragStaticLight;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform sampler2DShadow staticShadowMap;
        uniform samplerCube envMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float shininess;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 viewPos;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointInvRange[8];
        out vec4 finalColor;

        #ifndef UNLIT
        // steeper surfaces need more bias against acne
        float bias(float ndl, float texels) { return max(0.0025 * (1.0 - ndl), 0.0006) * texels; }

        #if SHADOW > 0
        float moving(float ndl)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float depth = p.z - bias(ndl, 1.0);
        #if SHADOW == 1
            return texture(shadowMap, vec3(p.xy, depth));
        #else
            // each lookup compares and blends the four texels around it
            vec2 d = vec2(shadowTexel * 0.9);
            return 0.25 * (texture(shadowMap, vec3(p.xy - d, depth)) + texture(shadowMap, vec3(p.xy + d, depth))
                + texture(shadowMap, vec3(p.x - d.x, p.y + d.y, depth)) + texture(shadowMap, vec3(p.x + d.x, p.y - d.y, depth)));
        #endif
        }
        #endif

        #if STATIC_SHADOW
        float still(float ndl)
        {
            vec3 p = fragStaticLight.xyz / fragStaticLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // one filtered lookup: its texels are coarser, so the edge is as soft as four finer ones
            return texture(staticShadowMap, vec3(p.xy, p.z - bias(ndl, 2.0)));
        }
        #endif

        #if REFLECT == 1
        vec3 sky(float y)
        {
            return y >= 0.0 ? mix(skyHorizon, skyTop, pow(y, 0.6)) : mix(skyHorizon, skyGround, min(1.0, -y * 4.0));
        }
        #endif
        #endif

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
        #ifdef UNLIT
            finalColor = vec4(base.rgb + emission, base.a);
        #else
            vec3 n = normalize(fragNormal);
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            float sh = 1.0;
        #if SHADOW > 0
            sh = moving(ndl);
        #endif
        #if STATIC_SHADOW
            sh = min(sh, still(ndl));
        #endif
        #if SHADOW > 0 || STATIC_SHADOW
            // faces turned away from the sun are dark already
            sh = ndl > 0.0 ? mix(1.0, sh, shadowStrength) : 1.0;
        #endif
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 8.0 + shininess * 120.0) * shininess * sh * step(0.0001, ndl);
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            vec3 col = base.rgb * (amb + sunColor * ndl * sh) + sunColor * spec * 0.6;
        #if POINTS > 0
            // a fixed count, unrolled (a slot past the frame's lights is black), and one inverse square
            // root in place of a root and four divisions: the floor takes every light on every pixel
            for (int i = 0; i < POINTS; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float inv = inversesqrt(max(dot(d, d), 1e-8));
                float att = clamp(1.0 - dot(d, d) * inv * pointInvRange[i], 0.0, 1.0);
                col += base.rgb * pointColor[i] * (max(dot(n, d), 0.0) * inv * att * att);
            }
        #endif
        #if REFLECT > 0
            vec3 r = reflect(-v, n);
        #if REFLECT == 2
            vec3 env = texture(envMap, r).rgb;
        #else
            vec3 env = sky(r.y);
        #endif
            // the fifth power by hand: software GL's pow is a log and an exp on every pixel
            float f1 = 1.0 - max(dot(n, v), 0.0);
            float f2 = f1 * f1;
            float fres = 0.04 + 0.96 * f2 * f2 * f1;
            col = mix(col, env, clamp(shininess * (0.15 + 0.6 * fres), 0.0, 0.7));
        #endif
            finalColor = vec4(col + emission, base.a);
        #endif
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
