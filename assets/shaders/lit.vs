#version 330
// Shared by every surface shader: world-space position and normal for the lighting, and the
// material's colours turned linear once a vertex (a software renderer pays for every pixel's
// conversion, and a material colour is the same over the whole draw). A shader without one of
// these colours reads it as the default and ignores the result.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _Color;
uniform vec4 _Color2;
uniform vec4 _Spec;
uniform vec4 _RimColor;
uniform vec4 _RimColorOuter;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
out vec3 fragAlbedo;
out vec3 fragTint;
flat out vec3 linColour2;
flat out vec3 linSpec;
flat out vec3 linRim;
flat out vec3 linRimOuter;

vec3 linear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

void main()
{
    fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = mat3(matNormal) * vertexNormal;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragAlbedo = linear(_Color.rgb * vertexColor.rgb);
    fragTint = linear(vertexColor.rgb);
    linColour2 = linear(_Color2.rgb);
    linSpec = linear(_Spec.rgb);
    linRim = linear(_RimColor.rgb);
    linRimOuter = linear(_RimColorOuter.rgb);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
