#version 330
#include "lighting.glsl"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform float _HasMainTex;
uniform vec4 _Color;
uniform vec4 _Spec;
uniform float _Shininess;
uniform vec4 _ColorLinear;
uniform vec4 _SpecLinear;
out vec4 finalColor;

void main()
{
    vec3 N = surfaceNormal(fragNormal, fragPosition, fragTexCoord);
    vec3 V = normalize(viewPos - fragPosition);
    vec3 albedo = _ColorLinear.rgb * fragColor.rgb;
    if (_HasMainTex > 0.5)
    {
        albedo *= toLinear(texture(_MainTex, fragTexCoord).rgb);
    }
    // "_Spec" is the reflection's colour at normal view, "_Shininess" (0..1, as on the sliders) its sharpness.
    vec3 light = surfaceLight(N, fragPosition, V, albedo, _SpecLinear.rgb, roughnessOf(_Shininess), 1.0, fragColor.a);
    finalColor = vec4(finishColour(light, fragPosition), _Color.a);
}
