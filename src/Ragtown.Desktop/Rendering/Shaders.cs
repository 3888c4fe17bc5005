namespace Ragtown.Desktop.Rendering;

/// <summary>GLSL 330 sources of the pipeline.</summary>
static partial class Shaders
{
    public const string InstancedDefine = "#define INSTANCED\n";

    public const string LitVertex = @"
in vec3 vertexPosition;
in vec4 vertexColor;
#ifdef INSTANCED
layout(location = 8) in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 fragPos;
out vec4 fragColor;
void main() {
#ifdef INSTANCED
    vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
    gl_Position = mvp * wp;
#else
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragPos = wp.xyz;
    fragColor = vertexColor;
}
";

    /// <summary>
    /// The lit fragment shader. Features are chosen when a variant is compiled (see
    /// <see cref="LitDefines"/>), not by uniforms: a software rasteriser runs every branch of a
    /// shader for every pixel, so a variant carries only the code its material needs.
    /// PATTERN 0-4 (surface pattern), SHADOWS 0 off / 1 one filtered tap / 2 four filtered taps, CASCADES 1/2/4, POINTS 0/1.
    /// </summary>
    public const string LitFragment = @"
in vec3 fragPos;
in vec4 fragColor;
out vec4 finalColor;

uniform vec4 baseColor;
uniform vec3 emission;
uniform vec3 patternColor;
uniform float patternScale;

uniform vec3 viewPos;
uniform vec3 viewForward;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 fillDir;
uniform vec3 fillColor;
uniform vec3 ambient;
uniform int fogOn;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;
uniform float time;
#if POINTS
uniform int pointCount;
uniform vec3 pointPos[4];
uniform vec3 pointColor[4];
uniform float pointRange[4];
#endif

#if SHADOWS > 0
// a depth-compare sampler with linear filtering: one fetch compares the four nearest texels and blends them
uniform sampler2DShadow shadowMap;
uniform mat4 lightVP[4];
uniform float cascadeEnd[4];
uniform float cascadeTexel[4];
uniform vec2 shadowGrid;
uniform vec2 shadowTexel;
uniform float shadowDistance;

float shadowFactor(vec3 p, vec3 n, float viewDepth) {
    // the cascade is picked by selects, not by indexing the uniform arrays per pixel
    mat4 m = lightVP[0];
    float texel = cascadeTexel[0];
    vec2 tile = vec2(0.0);
#if CASCADES >= 2
    if (viewDepth > cascadeEnd[0]) { m = lightVP[1]; texel = cascadeTexel[1]; tile = vec2(1.0, 0.0); }
#endif
#if CASCADES >= 4
    if (viewDepth > cascadeEnd[1]) { m = lightVP[2]; texel = cascadeTexel[2]; tile = vec2(0.0, 1.0); }
    if (viewDepth > cascadeEnd[2]) { m = lightVP[3]; texel = cascadeTexel[3]; tile = vec2(1.0, 1.0); }
#endif
    // pushed off the surface by two texels along its normal, more where the light grazes it (no acne on
    // surfaces the filter's neighbouring texels see from another depth); the depth pass adds a slope bias
    float grazing = 1.0 - clamp(dot(n, -sunDir), 0.0, 1.0);
    vec3 lp = (m * vec4(p + n * texel * (1.0 + 2.0 * grazing), 1.0)).xyz; // orthographic: w is 1
    vec2 uv = lp.xy * 0.5 + 0.5;
    float inside = step(0.0, uv.x) * step(uv.x, 1.0) * step(0.0, uv.y) * step(uv.y, 1.0) * step(viewDepth, shadowDistance);
    float z = lp.z * 0.5 + 0.5 - 0.0003;
    // half a texel in from the tile's border, so the filter never reads the next cascade's tile
    vec2 auv = (clamp(uv, shadowTexel * shadowGrid * 0.5, 1.0 - shadowTexel * shadowGrid * 0.5) + tile) / shadowGrid;
#if SHADOWS == 2
    // four filtered comparisons half a texel apart: a 3x3 tent round the pixel (fine maps only)
    vec2 o = shadowTexel * 0.5;
    float s = 0.25 * (texture(shadowMap, vec3(auv + vec2(-o.x, -o.y), z)) + texture(shadowMap, vec3(auv + vec2(o.x, -o.y), z))
                    + texture(shadowMap, vec3(auv + vec2(-o.x, o.y), z)) + texture(shadowMap, vec3(auv + vec2(o.x, o.y), z)));
#else
    // one filtered comparison: soft-edged over a texel, at the cost of one fetch
    float s = texture(shadowMap, vec3(auv, z));
#endif
    // fade out over the last quarter of the shadow distance, so the edge does not show as a line
    float fade = clamp((shadowDistance - viewDepth) / (shadowDistance * 0.25), 0.0, 1.0);
    return mix(1.0, s, fade * inside);
}
#endif

vec3 applyPattern(vec3 base, vec3 p, vec3 n, inout vec3 nLight) {
#if PATTERN == 0
    return base;
#else
    vec3 t = abs(n.y) > 0.7 ? vec3(1.0, 0.0, 0.0) : normalize(cross(vec3(0.0, 1.0, 0.0), n));
    float u = dot(p, t);
#if PATTERN == 1
    vec2 c = fract(vec2(u, p.y) * patternScale);
    float w = step(0.2, c.x) * step(c.x, 0.8) * step(0.3, c.y) * step(c.y, 0.8);
    w *= step(abs(n.y), 0.5) * step(2.6, p.y);
    return mix(base, patternColor, w);
#elif PATTERN == 2
    float s = step(0.5, fract((abs(n.y) > 0.7 ? p.x : u) * patternScale));
    return mix(base, patternColor, s);
#elif PATTERN == 3
    vec3 q = floor(p * patternScale + n * 0.01);
    float k = mod(q.x + q.y + q.z, 2.0);
    return mix(base, patternColor, k);
#else
    float a = sin(p.x * patternScale * 1.3 + time * 1.6) * sin(p.z * patternScale * 0.9 - time * 1.1);
    float b = sin((p.x + p.z) * patternScale * 2.1 - time * 2.3);
    nLight = normalize(n + vec3(a * 0.12, 0.0, b * 0.12));
    return mix(base, patternColor, 0.5 + 0.25 * a + 0.25 * b);
#endif
#endif
}

void main() {
    vec4 albedo = baseColor * fragColor;
    vec3 dx = dFdx(fragPos), dy = dFdy(fragPos);
    vec3 n = normalize(cross(dx, dy));
    vec3 toEye = viewPos - fragPos;
    if (dot(n, toEye) < 0.0) n = -n;
    vec3 nl = n;
    vec3 col = applyPattern(albedo.rgb, fragPos, n, nl);
#if SHADOWS > 0
    float sh = shadowFactor(fragPos, n, dot(-toEye, viewForward));
#else
    float sh = 1.0;
#endif
    float sun = max(dot(nl, -sunDir), 0.0) * sh;
#if SIMPLE
    // simple shading: the sun and a flat ambient
    vec3 light = ambient + sunColor * sun;
#else
    float fill = max(dot(nl, -fillDir), 0.0);
    vec3 amb = ambient * (0.8 + 0.2 * nl.y);
    vec3 light = amb + sunColor * sun + fillColor * fill;
#endif
#if POINTS
    for (int i = 0; i < 4; i++) {
        if (i >= pointCount) break;
        vec3 d = pointPos[i] - fragPos;
        float dist = length(d);
        float fall = clamp(1.0 - dist / max(pointRange[i], 0.001), 0.0, 1.0);
        light += pointColor[i] * max(dot(nl, d / max(dist, 0.0001)), 0.0) * fall * fall;
    }
#endif
    vec3 c = col * light + emission;
#if PATTERN == 4
    vec3 h = normalize(normalize(toEye) - sunDir);
    c += sunColor * pow(max(dot(nl, h), 0.0), 60.0) * 0.6 * sh;
#endif
    if (fogOn != 0) {
        float d = length(toEye);
        float f = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
        c = mix(c, fogColor, f);
    }
    finalColor = vec4(c, albedo.a);
}
";

    /// <summary>The #define lines of a lit shader variant.</summary>
    public static string LitDefines(int pattern, int shadows, int cascades, bool points, bool simple = false) =>
        $"#define PATTERN {pattern}\n#define SHADOWS {shadows}\n#define CASCADES {cascades}\n#define POINTS {(points ? 1 : 0)}\n#define SIMPLE {(simple ? 1 : 0)}\n";

    public const string DepthVertex = @"
in vec3 vertexPosition;
#ifdef INSTANCED
layout(location = 8) in mat4 instanceTransform;
#endif
uniform mat4 mvp;
void main() {
#ifdef INSTANCED
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
#else
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
";

    public const string DepthFragment = @"
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";

    public const string PostVertex = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
void main() {
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>Keeps what is brighter than a threshold (first bloom pass, drawn at a quarter of the size).</summary>
    public const string BrightFragment = @"
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
void main() {
    vec3 c = vec3(0.0);
    c += texture(texture0, fragTexCoord + vec2(-texel.x, -texel.y)).rgb;
    c += texture(texture0, fragTexCoord + vec2( texel.x, -texel.y)).rgb;
    c += texture(texture0, fragTexCoord + vec2(-texel.x,  texel.y)).rgb;
    c += texture(texture0, fragTexCoord + vec2( texel.x,  texel.y)).rgb;
    c *= 0.25;
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    float k = smoothstep(0.8, 1.0, l);
    finalColor = vec4(c * k, 1.0);
}
";

    public const string BlurFragment = @"
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 direction;
out vec4 finalColor;
void main() {
    vec3 c = texture(texture0, fragTexCoord).rgb * 0.227027;
    c += texture(texture0, fragTexCoord + direction * 1.3846).rgb * 0.316216;
    c += texture(texture0, fragTexCoord - direction * 1.3846).rgb * 0.316216;
    c += texture(texture0, fragTexCoord + direction * 3.2308).rgb * 0.070270;
    c += texture(texture0, fragTexCoord - direction * 3.2308).rgb * 0.070270;
    finalColor = vec4(c, 1.0);
}
";

    /// <summary>
    /// Lens distortion, chromatic aberration, bloom and vignette in one full-screen pass, and the screens
    /// (drawn into a target of their own, colour premultiplied by coverage) over the result; a variant
    /// per combination (BLOOM, DISTORTION, ABERRATION, VIGNETTE, SCREENS defined as 0 or 1) so that effects
    /// that are off cost nothing.
    /// </summary>
    public const string CompositeFragment = @"
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D bloomTex;
uniform sampler2D screensTex;
uniform float bloom;
uniform float distortion;
uniform float aberration;
uniform float vignette;
uniform float aspect;
out vec4 finalColor;
void main() {
    vec2 uv = fragTexCoord;
    vec2 d = uv - 0.5;
#if DISTORTION
    vec2 da = vec2(d.x * aspect, d.y);
    float r2 = dot(da, da);
    float k = distortion * 0.5;
    // scaled so that the corners stay on the corners (no black border for barrel distortion)
    float rc = aspect * aspect * 0.25 + 0.25;
    d = d * (1.0 + k * r2) / (1.0 + max(k, 0.0) * rc);
    uv = d + 0.5;
#endif
#if ABERRATION
    vec2 o = d * aberration * 0.025;
    // clamped: the shifted channels must not wrap round to the far edge of the frame
    vec3 c = vec3(texture(texture0, clamp(uv + o, 0.0, 1.0)).r, texture(texture0, uv).g, texture(texture0, clamp(uv - o, 0.0, 1.0)).b);
#else
    vec3 c = texture(texture0, uv).rgb;
#endif
#if BLOOM
    c += texture(bloomTex, uv).rgb * bloom;
#endif
#if VIGNETTE
    vec2 v = (fragTexCoord - 0.5) * vec2(aspect, 1.0) / sqrt(aspect * aspect * 0.25 + 0.25);
    float r = length(v);
    c *= 1.0 - vignette * smoothstep(0.45, 1.05, r);
#endif
#if DISTORTION
    if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) c = vec3(0.0);
#endif
#if SCREENS
    // the screens are not distorted: read where the pixel is
    vec4 s = texture(screensTex, fragTexCoord);
    c = s.rgb + c * (1.0 - s.a);
#endif
    finalColor = vec4(c, 1.0);
}
";

    public static string CompositeDefines(bool bloom, bool distortion, bool aberration, bool vignette, bool screens = false) =>
        $"#define BLOOM {(bloom ? 1 : 0)}\n#define DISTORTION {(distortion ? 1 : 0)}\n#define ABERRATION {(aberration ? 1 : 0)}\n#define VIGNETTE {(vignette ? 1 : 0)}\n#define SCREENS {(screens ? 1 : 0)}\n";

    public static string Build(string body, bool instanced = false, string defines = "") =>
        "#version 330\n" + (instanced ? InstancedDefine : "") + defines + body;
}
