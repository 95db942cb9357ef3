namespace Dentwork.Desktop;

/// <summary>The GLSL of the lit pass and the shadow pass.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragLight = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform samplerCube envMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float shininess;
        uniform int unlit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 viewPos;
        uniform int shadowMode;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform int receiveShadows;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform int reflections;
        out vec4 finalColor;

        float shadowAt(float ndl)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // steeper surfaces need more bias against acne
            float depth = p.z - max(0.0025 * (1.0 - ndl), 0.0006);
            // each lookup compares and blends the four texels around it
            if (shadowMode == 1) return texture(shadowMap, vec3(p.xy, depth));
            vec2 d = vec2(shadowTexel * 0.9);
            return 0.25 * (texture(shadowMap, vec3(p.xy - d, depth)) + texture(shadowMap, vec3(p.xy + d, depth))
                + texture(shadowMap, vec3(p.x - d.x, p.y + d.y, depth)) + texture(shadowMap, vec3(p.x + d.x, p.y - d.y, depth)));
        }

        vec3 sky(float y)
        {
            return y >= 0.0 ? mix(skyHorizon, skyTop, pow(y, 0.6)) : mix(skyHorizon, skyGround, min(1.0, -y * 4.0));
        }

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            if (unlit == 1)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            float sh = 1.0;
            if (shadowMode > 0 && receiveShadows == 1 && ndl > 0.0) sh = mix(1.0, shadowAt(ndl), shadowStrength);
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 8.0 + shininess * 120.0) * shininess * sh * step(0.0001, ndl);
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            vec3 col = base.rgb * (amb + sunColor * ndl * sh) + sunColor * spec * 0.6;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                att *= att;
                col += base.rgb * pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att;
            }
            if (reflections > 0)
            {
                vec3 r = reflect(-v, n);
                vec3 env = reflections == 2 ? texture(envMap, r).rgb : sky(r.y);
                float fres = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
                col = mix(col, env, clamp(shininess * (0.15 + 0.6 * fres), 0.0, 0.7));
            }
            finalColor = vec4(col + emission, base.a);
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
