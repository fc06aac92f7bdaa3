#version 330
// Moving water: two drifting wave trains bend the normal, a fresnel rim in "_RimColor" and a sun glint ride on top.
#include "lighting.glsl"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 _Color;
uniform vec4 _RimColor;
uniform float _WaveScale;
uniform float _WaveSpeed;
uniform vec4 _ColorLinear;
uniform vec4 _RimColorLinear;
out vec4 finalColor;

vec2 waves(vec2 p, float t)
{
    vec2 g = vec2(0.0);
    g += vec2(0.8, 0.6) * cos(dot(p, vec2(0.8, 0.6)) * 3.1 + t * 1.3) * 0.35;
    g += vec2(-0.4, 0.9) * cos(dot(p, vec2(-0.4, 0.9)) * 5.3 - t * 1.9) * 0.22;
    g += vec2(0.95, -0.3) * cos(dot(p, vec2(0.95, -0.3)) * 9.7 + t * 2.7) * 0.12;
    return g;
}

void main()
{
    vec3 N = surfaceNormal(fragNormal, fragPosition, fragTexCoord);
    float t = time * _WaveSpeed;
    vec2 g = waves(fragTexCoord * _WaveScale * 6.2831, t) + waves(fragTexCoord.yx * _WaveScale * 4.1 + 1.7, t * 0.7) * 0.6;
    mat3 tbn = cotangentFrame(N, fragPosition, fragTexCoord);
    N = normalize(N + (tbn[0] * g.x + tbn[1] * g.y) * 0.35);
    vec3 V = normalize(viewPos - fragPosition);
    vec3 albedo = _ColorLinear.rgb * fragColor.rgb;
    float fresnel = 0.04 + 0.96 * pow5(1.0 - clamp(dot(N, V), 0.0, 1.0));
    // A tight glint from every light, the rim colour toward grazing angles.
    vec3 light = surfaceLight(N, fragPosition, V, albedo, vec3(0.2), 0.12, 1.0, fragColor.a) * (1.0 - fresnel * 0.5)
        + _RimColorLinear.rgb * (fresnel * 1.2 + rimFactor(N, V, 3.0) * 0.5);
    finalColor = vec4(finishColour(light, fragPosition), _Color.a);
}
