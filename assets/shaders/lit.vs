#version 330
// Shared by every lit surface shader: world-space position and normal for the lighting, and the
// vertex colour made linear once a vertex rather than once a pixel. Its alpha carries the
// occlusion baked into generated meshes.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = mat3(matNormal) * vertexNormal;
    fragTexCoord = vertexTexCoord;
    fragColor = vec4(pow(max(vertexColor.rgb, vec3(0.0)), vec3(2.2)), vertexColor.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
