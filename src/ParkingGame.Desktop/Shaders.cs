/*
 * Holds the GLSL text that draws the scene and the lookup that turns a material's shader name into
 * the integer the fragment source branches on. ModeFor picks that integer, which has to reach the
 * `mode` uniform; IsAdditive answers separately from the same name whether the draw adds light.
 * The mode constants are written into SurfaceFragment as its string is built, so C# and GLSL share
 * one numbering. The depth pair has to run before the surface pair in a frame, because the surface
 * shading reads its result through `shadowMap` and `lightVP`.
 */
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Desktop;

/// <summary>
/// GLSL 330 sources: one surface program whose mode follows the material's shader name (lit,
/// diffuse, unlit, sea, clear-coat paint, glass, lamps, asphalt and road paint, striped, facade,
/// chrome, plates, the shade under vehicles and headlight beams), and a depth-only one for the
/// sun's shadow map.
/// </summary>
internal static class Shaders
{
    /// <summary>Lamps the surface program takes at once; the presets stay within it.</summary>
    public const int MaxLights = QualityPresets.MaxLightsSupported;


    // Surface modes.
    public const int Lit = 0, Diffuse = 1, Unlit = 2, Sea = 3, Paint = 4, Glass = 5, Lamp = 6, Asphalt = 7, Striped = 8,
        Facade = 9, Blob = 10, RoadPaint = 11, Chrome = 12, Plate = 13, Beam = 14;

    /// <summary>
    /// Waves are computed from world position, so adjoining sea meshes meet without a seam, and the
    /// height stays within plus or minus waves.y. The normal is the slope of that same height: 0.5
    /// * 0.35 = 0.175 along x and 0.5 * 0.27 = 0.135 along z, so a changed frequency needs its
    /// factor changed too. It replaces the mesh normal, which assumes a level surface. The test is
    /// on waves.y and not on the mode, so waves.y must be back at 0 before anything else is drawn.
    /// </summary>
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

    /// <summary>
    /// Double braces insert C# values and single ones stay GLSL; the inserted ints rule out const.
    /// Blob and Beam return early, skipping lighting and emission; Beam dims to black with distance
    /// instead of blending to the fog colour. Points outside the shadow map count as lit. Lamp
    /// strength falls as (1 - dist / range) squared, 0.25 at half range, so range must not be 0. A
    /// spot's w is a cosine, at least -1, so -1.5 separates it from the point marker -2; its edge
    /// softens inside the cone, from w to w + 0.08. Fog keeps exp(-d * d) of the colour, about 0.37
    /// where distance times density is 1.
    /// </summary>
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
        uniform float glow;         // lamps: how brightly they are lit
        uniform vec3 ambient;
        uniform vec3 sunDir;        // towards the sun
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform float night;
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

        // 1 where the sun reaches depth z at the centre of a texel (in texels), 0 where something is nearer.
        float litAt(vec2 texelCentre, float z) {
            return texture(shadowMap, texelCentre * shadowTexel).r + 0.0015 < z ? 0.0 : 1.0;
        }

        float litBetween(vec2 t, float z) {
            vec2 f = fract(t - 0.5);
            vec2 c = floor(t - 0.5) + 0.5;
            return mix(mix(litAt(c, z), litAt(c + vec2(1.0, 0.0), z), f.x),
                       mix(litAt(c + vec2(0.0, 1.0), z), litAt(c + vec2(1.0, 1.0), z), f.x), f.y);
        }

        float sunShadow(vec3 n, float ndl) {
            // Surfaces that the sun grazes are pushed further off themselves: no stripes of self-shadow.
            vec4 ls = lightVP * vec4(fragPos + n * (0.04 + 0.12 * (1.0 - ndl)), 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            if (shadowOn == 1) return litAt(floor(p.xy / shadowTexel) + 0.5, p.z);
            // Filtered: each tap blends the four texels round it by where it falls between them, so
            // an edge fades across a texel instead of stepping from one to the next.
            float lit = 0.0;
            for (int x = -1; x <= 1; x += 2)
                for (int y = -1; y <= 1; y += 2)
                    lit += litBetween(p.xy / shadowTexel + vec2(x, y) * 0.5, p.z);
            return lit * 0.25;
        }

        // What a shiny surface mirrors: the sky above the horizon, a dim ground below it.
        vec3 environment(vec3 r) {
            // A bright haze just above the horizon is what a glossy side catches most.
            if (r.y >= 0.0) return mix(skyHorizon, skyTop, clamp(r.y * 1.6, 0.0, 1.0)) + skyHorizon * 0.35 * exp(-r.y * 14.0);
            return mix(skyHorizon * 0.9, skyHorizon * 0.22 + ambient * 0.15, clamp(-r.y * 6.0, 0.0, 1.0));
        }

        void main() {
            // Asphalt and road paint take their picture in world metres; facades in storeys and bays.
            vec2 uv = (mode == {{Asphalt}} || mode == {{RoadPaint}}) ? fragPos.xz * 0.25 : (mode == {{Facade}} ? fragUV / vec2(12.0, 12.8) : fragUV);
            vec4 tex = texture(texture0, uv);
            vec4 albedo = tex * baseColor;
            // These pictures carry masks in their alpha, not coverage.
            if (mode == {{Asphalt}} || mode == {{Facade}}) albedo.a = baseColor.a;
            if (mode == {{RoadPaint}}) {
                float wear = smoothstep(0.5, 0.8, 1.0 - tex.a);
                albedo = vec4(mix(baseColor.rgb, tex.rgb * 0.33, wear), baseColor.a);
            } else if (mode == {{Striped}}) {
                float band = step(0.5, fract(fragUV.y * 2.5)) * step(0.01, fragUV.y) * step(fragUV.y, 0.8);
                albedo = vec4(mix(baseColor.rgb, vec3(0.92), band), baseColor.a);
            }
            if (mode == {{Blob}}) {
                vec2 q = fragUV * 2.0 - 1.0;
                float a = clamp(1.0 - dot(q, q), 0.0, 1.0);
                finalColor = vec4(baseColor.rgb, baseColor.a * a * a);
                return;
            }
            if (mode == {{Beam}}) {
                float along = clamp(fragUV.y, 0.0, 1.0);
                vec3 n = normalize(fragNormal);
                float edge = abs(dot(n, normalize(viewPos - fragPos)));
                // Gone where the beam meets the ground, so no rim of the cone shows there.
                float fade = (1.0 - along) * (1.0 - along) * smoothstep(0.0, 0.12, along) * edge * smoothstep(0.0, 0.8, fragPos.y);
                float d = length(viewPos - fragPos) * fog.a;
                finalColor = vec4(baseColor.rgb * fade * clamp(exp(-d * d), 0.0, 1.0), 1.0);
                return;
            }
            vec3 colour;
            if (mode == {{Unlit}}) {
                colour = albedo.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 v = normalize(viewPos - fragPos);
                float ndl = max(dot(n, sunDir), 0.0);
                float sh = (shadowOn > 0 && ndl > 0.0) ? sunShadow(n, ndl) : 1.0;
                // Sky light reaches up-facing surfaces more than the undersides.
                vec3 light = ambient * (0.75 + 0.25 * n.y) + sunColor * ndl * sh;
                vec3 highlight = vec3(0.0);
                bool shiny = mode == {{Paint}} || mode == {{Glass}} || mode == {{Chrome}} || mode == {{Lamp}};
                float shine = mode == {{Sea}} ? 64.0 : (shiny ? 160.0 : 24.0);
                float specAmount = mode == {{Diffuse}} ? 0.0 : (mode == {{Sea}} ? 0.8 : (shiny ? 1.4 : specular));
                if (mode == {{Asphalt}}) specAmount = specular * 0.3;
                vec3 h = normalize(sunDir + v);
                if (specAmount > 0.0 && ndl > 0.0)
                    highlight += sunColor * sh * specAmount * pow(max(dot(n, h), 0.0), shine);
                if (mode == {{Paint}}) highlight += sunColor * sh * 0.25 * pow(max(dot(n, h), 0.0), 18.0) * ndl;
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
                float facing = max(dot(n, v), 0.0);
                float fresnel = 0.04 + 0.96 * pow(1.0 - facing, 5.0);
                vec3 mirrored = environment(reflect(-v, n));
                if (mode == {{Paint}}) {
                    // Clear coat: a thin glossy layer mirrors the sky over the coloured paint.
                    colour = albedo.rgb * light + highlight + mirrored * mix(0.05, 0.7, fresnel);
                } else if (mode == {{Glass}}) {
                    colour = albedo.rgb * light * 0.5 + highlight * 1.5 + mirrored * mix(0.3, 0.95, fresnel);
                } else if (mode == {{Chrome}}) {
                    colour = albedo.rgb * (light * 0.3 + mirrored * 0.85) + highlight;
                } else if (mode == {{Lamp}}) {
                    colour = albedo.rgb * light * 0.45 + highlight + mirrored * mix(0.08, 0.6, fresnel) + baseColor.rgb * glow * 2.2;
                } else if (mode == {{Facade}}) {
                    colour = albedo.rgb * light;
                    // Windows marked in the picture's alpha: glass mirrors the sky, some rooms are lit at night.
                    float glassy = 1.0 - smoothstep(0.6, 0.8, tex.a);
                    colour = mix(colour, mirrored * 0.55 + albedo.rgb * light * 0.2, glassy);
                    colour += vec3(1.0, 0.82, 0.5) * 0.75 * night * (1.0 - smoothstep(0.1, 0.3, tex.a));
                } else {
                    colour = albedo.rgb * light + highlight;
                }
            }
            colour += emission.rgb;
            if (fog.a > 0.0) {
                float d = length(viewPos - fragPos) * fog.a;
                colour = mix(fog.rgb, colour, clamp(exp(-d * d), 0.0, 1.0));
            }
            finalColor = vec4(colour, albedo.a);
        }
        """;

    /// <summary>
    /// Shadows line up only if `mvp` is the same `lightVP` the surface pass receives, multiplied by
    /// the same model matrix. The position is used as it stands, with no wave displacement.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The shadow test needs the depth that rasterizing writes, not this colour. `shadowMap` must
    /// therefore be the depth texture: litAt reads its red channel, and a constant 1 there would
    /// leave every point lit.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The surface mode for a material's shader name; unknown names draw lit.</summary>
    public static int ModeFor(string? shader, out bool known)
    {
        // Set up front so that each match below can return directly; only the fall-through at the
        // end clears it.
        known = true;
        switch (shader)
        {
            // Null is caught here, which lets the prefix tests after the switch call methods on
            // the name. Matching is exact and case-sensitive: "lit" is not "Lit" and ends up
            // unknown.
            case null or "" or "Lit" or "Standard" or "Legacy Shaders/Specular" or "Specular": return Lit;
            case "Mobile/Diffuse" or "Diffuse" or "Legacy Shaders/Diffuse" or "Mobile/Bumped Diffuse": return Diffuse;
            // The mode only gives the sea its own highlight, strength 0.8 and exponent 64,
            // ignoring the `specular` uniform. The swell comes from `waves` in the vertex source
            // and has to be set as well.
            case "Sea" or "Water": return Sea;
            // The mirrored sky is weighted by viewing angle: head-on, fresnel is 0.04 and the
            // weight about 0.08, rising to 0.7 at a grazing view.
            case "Paint" or "Car Paint": return Paint;
            case "Glass": return Glass;
            case "Lamp" or "Light": return Lamp;
            case "Asphalt": return Asphalt;
            case "Striped": return Striped;
            // Texture alpha is a window mask here: 0.8 and above is wall, 0.6 and below is glass,
            // and 0.1 and below also glows in full as `night` reaches 1.
            case "Facade": return Facade;
            case "Blob": return Blob;
            case "Road Paint": return RoadPaint;
            case "Chrome": return Chrome;
            // The fragment source has no branch for this mode, so plates take the general path and
            // shade as Lit does, with `specular` setting the highlight.
            case "Plate": return Plate;
            // The name also satisfies IsAdditive, which suits the shader: it fades by darkening
            // its colour and leaves alpha at 1. A renamed beam must keep "Additive" in its name.
            case "Beam/Additive": return Beam;
        }
        // Prefixes are tried after the exact names, so a whole family such as "Particles/Additive"
        // lands on Unlit while IsAdditive still reports true for it. The last four must match in
        // full: "Sprite" is Unlit, but "Sprites/Default" is unknown.
        if (shader.StartsWith("Unlit", StringComparison.Ordinal) || shader.StartsWith("Particles", StringComparison.Ordinal) ||
            shader.StartsWith("Mobile/Particles", StringComparison.Ordinal) || shader is "Transparent" or "Flare" or "Shaft" or "Sprite")
            return Unlit;
        // The returned mode is the same as for a real "Lit", so this flag is the caller's only
        // sign that the name was not recognised.
        known = false;
        return Lit;
    }

    /// <summary>Whether a shader name asks for adding light rather than covering (flares, glows).</summary>
    public static bool IsAdditive(string? shader) => shader != null && shader.Contains("Additive", StringComparison.Ordinal);
}
