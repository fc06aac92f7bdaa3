#version 330
#include "lighting.glsl"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 finalColor;

void main()
{
    vec3 N = surfaceNormal(fragNormal, fragPosition, fragTexCoord);
    vec3 albedo = toLinear(_Color.rgb * fragColor.rgb) * toLinear(texture(_MainTex, fragTexCoord).rgb);
    finalColor = vec4(toSrgb(albedo * diffuseLight(N, fragPosition)), _Color.a);
}
