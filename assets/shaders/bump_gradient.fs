#version 330
// Upward-facing surface shows "_Color", downward-facing "_Color2", blended smoothly, so colour follows every ripple.
#include "lighting.glsl"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 _Color;
uniform vec4 _Color2;
uniform vec4 _Spec;
uniform float _Shininess;
uniform vec4 _ColorLinear;
uniform vec4 _Color2Linear;
uniform vec4 _SpecLinear;
out vec4 finalColor;

void main()
{
    vec3 N = surfaceNormal(fragNormal, fragPosition, fragTexCoord);
    vec3 V = normalize(viewPos - fragPosition);
    float t = smoothstep(-0.9, 0.9, normalize(fragNormal).y);
    vec3 albedo = mix(_Color2Linear.rgb, _ColorLinear.rgb, t) * fragColor.rgb;
    vec3 light = surfaceLight(N, fragPosition, V, albedo, _SpecLinear.rgb, roughnessOf(_Shininess), 1.0, fragColor.a);
    finalColor = vec4(finishColour(light, fragPosition), mix(_Color2.a, _Color.a, t));
}
