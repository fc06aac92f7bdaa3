#version 330
#include "lighting.glsl"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 _Color;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform vec4 _ColorLinear;
uniform vec4 _RimColorLinear;
out vec4 finalColor;

void main()
{
    vec3 N = surfaceNormal(fragNormal, fragPosition, fragTexCoord);
    vec3 V = normalize(viewPos - fragPosition);
    vec3 albedo = _ColorLinear.rgb * fragColor.rgb;
    vec3 light = surfaceLight(N, fragPosition, V, albedo, vec3(0.0), 1.0, 0.0, fragColor.a)
        + _RimColorLinear.rgb * rimFactor(N, V, _RimPower) * _RimColor.a;
    finalColor = vec4(finishColour(light, fragPosition), _Color.a);
}
