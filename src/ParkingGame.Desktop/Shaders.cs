using ParkingGame.Engine.Rendering;

namespace ParkingGame.Desktop;

/// <summary>GLSL 330 sources: one surface program whose mode follows the material's shader name, and a depth-only one for the sun's shadow map.</summary>
internal static class Shaders
{
    /// <summary>Lamps the surface program takes at once; the presets stay within it.</summary>
    public const int MaxLights = QualityPresets.MaxLightsSupported;


    // Surface modes.
    public const int Lit = 0, Diffuse = 1, Unlit = 2, Sea = 3;

    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;   // xy scale, zw offset
        uniform vec2 waves;         // x time, y amplitude (sea)
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            if (waves.y > 0.0) {
                float a = wp.x * 0.35 + waves.x * 1.3, b = wp.z * 0.27 + waves.x * 0.9 + 1.7;
                wp.y += waves.y * 0.5 * (sin(a) + sin(b));
                n = normalize(vec3(-waves.y * 0.175 * cos(a), 1.0, -waves.y * 0.135 * cos(b)));
            }
            fragPos = wp.xyz;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = n;
            gl_Position = matProjection * matView * wp;
        }
        """;

    public static readonly string SurfaceFragment = $$"""
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 baseColor;
        uniform vec4 emission;
        uniform int mode;
        uniform vec3 ambient;
        uniform vec3 sunDir;        // towards the sun
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform float specular;
        uniform int lightCount;
        uniform vec4 lightPos[{{MaxLights}}];   // xyz, w = range
        uniform vec4 lightColor[{{MaxLights}}]; // rgb * intensity, w = cosine of the spot's half angle (-2: point)
        uniform vec4 lightDir[{{MaxLights}}];   // spot direction
        uniform vec4 fog;           // rgb, a = density
        uniform int shadowOn;       // 0 none, 1 hard, 2 filtered
        uniform mat4 lightVP;
        uniform float shadowTexel;
        out vec4 finalColor;

        float sunShadow(vec3 n) {
            vec4 ls = lightVP * vec4(fragPos + n * 0.04, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0015;
            if (shadowOn == 1) return texture(shadowMap, p.xy).r + bias < p.z ? 0.0 : 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r + bias < p.z ? 0.0 : 1.0;
            return lit / 9.0;
        }

        void main() {
            vec4 tex = texture(texture0, fragUV);
            vec4 albedo = tex * baseColor;
            vec3 colour;
            if (mode == 2) {
                colour = albedo.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 v = normalize(viewPos - fragPos);
                float ndl = max(dot(n, sunDir), 0.0);
                float sh = (shadowOn > 0 && ndl > 0.0) ? sunShadow(n) : 1.0;
                vec3 light = ambient + sunColor * ndl * sh;
                vec3 highlight = vec3(0.0);
                float shine = mode == 3 ? 64.0 : 24.0;
                float specAmount = mode == 1 ? 0.0 : (mode == 3 ? 0.8 : specular);
                if (specAmount > 0.0 && ndl > 0.0)
                    highlight += sunColor * sh * specAmount * pow(max(dot(n, normalize(sunDir + v)), 0.0), shine);
                for (int i = 0; i < {{MaxLights}}; i++) {
                    if (i >= lightCount) break;
                    vec3 d = lightPos[i].xyz - fragPos;
                    float dist = length(d);
                    vec3 l = d / max(dist, 1e-4);
                    float fall = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
                    fall *= fall;
                    if (lightColor[i].w > -1.5) {
                        float c = dot(-l, lightDir[i].xyz);
                        fall *= smoothstep(lightColor[i].w, lightColor[i].w + 0.08, c);
                    }
                    float nl = max(dot(n, l), 0.0);
                    light += lightColor[i].rgb * nl * fall;
                    if (specAmount > 0.0) highlight += lightColor[i].rgb * fall * specAmount * pow(max(dot(n, normalize(l + v)), 0.0), shine);
                }
                colour = albedo.rgb * light + highlight;
            }
            colour += emission.rgb;
            if (fog.a > 0.0) {
                float d = length(viewPos - fragPos) * fog.a;
                colour = mix(fog.rgb, colour, clamp(exp(-d * d), 0.0, 1.0));
            }
            finalColor = vec4(colour, albedo.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The surface mode for a material's shader name; unknown names draw lit.</summary>
    public static int ModeFor(string? shader, out bool known)
    {
        known = true;
        switch (shader)
        {
            case null or "" or "Lit" or "Standard" or "Legacy Shaders/Specular" or "Specular": return Lit;
            case "Mobile/Diffuse" or "Diffuse" or "Legacy Shaders/Diffuse" or "Mobile/Bumped Diffuse": return Diffuse;
            case "Sea" or "Water": return Sea;
        }
        if (shader.StartsWith("Unlit", StringComparison.Ordinal) || shader.StartsWith("Particles", StringComparison.Ordinal) ||
            shader.StartsWith("Mobile/Particles", StringComparison.Ordinal) || shader is "Transparent" or "Flare" or "Shaft" or "Sprite")
            return Unlit;
        known = false;
        return Lit;
    }

    /// <summary>Whether a shader name asks for adding light rather than covering (flares, glows).</summary>
    public static bool IsAdditive(string? shader) => shader != null && shader.Contains("Additive", StringComparison.Ordinal);
}
