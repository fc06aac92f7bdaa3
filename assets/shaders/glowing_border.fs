#version 330
// A lit body whose silhouette glows in "_RimColorOuter"; the glow is bright enough for the bloom to pick up.
#include "lighting.glsl"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 _Color;
uniform vec4 _RimColorOuter;
uniform float _RimPower;
uniform vec4 _ColorLinear;
uniform vec4 _RimColorOuterLinear;
out vec4 finalColor;

void main()
{
    vec3 N = surfaceNormal(fragNormal, fragPosition, fragTexCoord);
    vec3 V = normalize(viewPos - fragPosition);
    vec3 albedo = _ColorLinear.rgb * fragColor.rgb;
    float rim = rimFactor(N, V, _RimPower);
    vec3 glow = _RimColorOuterLinear.rgb * (rim * 1.6 + rim * rim * 1.4);
    vec3 light = surfaceLight(N, fragPosition, V, albedo, vec3(0.04), 0.5, 1.0, fragColor.a) * (1.0 - 0.5 * rim) + glow;
    finalColor = vec4(finishColour(light, fragPosition), _Color.a);
}
