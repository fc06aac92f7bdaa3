#version 330
#include "lighting.glsl"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _Spec;
uniform float _Shininess;
out vec4 finalColor;

void main()
{
    vec3 N = surfaceNormal(fragNormal, fragPosition, fragTexCoord);
    vec3 V = normalize(viewPos - fragPosition);
    vec3 albedo = toLinear(_Color.rgb * fragColor.rgb) * toLinear(texture(_MainTex, fragTexCoord).rgb);
    // "_Shininess" is 0..1 as on the sliders; 0.03 is a broad sheen and 1 a sharp glint.
    float shininess = mix(4.0, 256.0, clamp(_Shininess, 0.0, 1.0));
    vec3 colour = albedo * diffuseLight(N, fragPosition) + toLinear(_Spec.rgb) * specularLight(N, fragPosition, V, shininess);
    finalColor = vec4(toSrgb(colour), _Color.a);
}
