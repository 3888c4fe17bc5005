namespace Ragtown.Desktop.Rendering;

static partial class Shaders
{
    /// <summary>Unlit shading: the material and vertex colour as they are (plus emission), under the fog; no light, no shadow.</summary>
    public const string UnlitFragment = @"
in vec3 fragPos;
in vec4 fragColor;
out vec4 finalColor;

uniform vec4 baseColor;
uniform vec3 emission;
uniform vec3 viewPos;
uniform int fogOn;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;

void main() {
    vec4 albedo = baseColor * fragColor;
    vec3 c = albedo.rgb + emission;
    if (fogOn != 0) {
        float d = length(viewPos - fragPos);
        float f = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
        c = mix(c, fogColor, f);
    }
    finalColor = vec4(c, albedo.a);
}
";
}
