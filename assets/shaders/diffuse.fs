#version 330
#include "lighting.glsl"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 fragAlbedo;
flat in vec3 linColour2;
flat in vec3 linSpec;
flat in vec3 linRim;
flat in vec3 linRimOuter;
uniform sampler2D _MainTex;
uniform float _HasMainTex;
uniform vec4 _Color;
out vec4 finalColor;

void main()
{
    vec3 N = surfaceNormal(fragNormal, fragPosition, fragTexCoord);
    vec3 V = normalize(viewPos - fragPosition);
    vec3 albedo = fragAlbedo;
    if (_HasMainTex > 0.5)
    {
        albedo *= toLinear(texture(_MainTex, fragTexCoord).rgb);
    }
    vec3 light = surfaceLight(N, fragPosition, V, albedo, vec3(0.0), 1.0, 0.0, fragColor.a);
    finalColor = vec4(finishColour(light, fragPosition), _Color.a);
}
