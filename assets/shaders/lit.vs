#version 330
// Shared by every lit surface shader: world-space position and normal for the lighting, and the
// vertex colour made linear once a vertex rather than once a pixel. Its alpha carries the
// occlusion baked into generated meshes. At low quality (QUALITY_LOW, no BUMP_MAP) it also adds
// up a matte surface's ambient and diffuse light, as lighting.glsl would in every pixel.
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

#if defined(QUALITY_LOW) && !defined(BUMP_MAP)
uniform vec3 viewPos;
uniform vec3 ambientColor;
uniform vec3 ambientGround;
uniform vec3 dirLightDir;
uniform vec3 dirLightColor;
uniform int pointCount;
uniform vec4 pointPosRange[4];
uniform vec3 pointColor[4];
out vec3 vertexAmbient;
out vec3 vertexDiffuse;
out float vertexFacing;

// Wrapped Lambert with a wrap of 0.15, as shadeLight has it.
float wrapped(vec3 N, vec3 L) { return max(dot(N, L) * 0.869565 + 0.130435, 0.0); }

void lightVertex(vec3 P, vec3 N, float occlusion)
{
    vertexAmbient = mix(ambientGround, ambientColor, N.y * 0.5 + 0.5) * occlusion;
    vec3 diffuse = dirLightColor * wrapped(N, -dirLightDir);
    int points = min(pointCount, 4);
    for (int i = 0; i < points; i++)
    {
        vec3 d = pointPosRange[i].xyz - P;
        float dist = length(d);
        float x = clamp(1.0 - (dist * dist) / (pointPosRange[i].w * pointPosRange[i].w), 0.0, 1.0);
        diffuse += pointColor[i] * (x * x) * wrapped(N, d / max(dist, 1e-4));
    }
    vertexDiffuse = diffuse * mix(0.6, 1.0, occlusion);
    vertexFacing = max(dot(N, normalize(viewPos - P)), 0.0);
}
#endif

void main()
{
    fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = mat3(matNormal) * vertexNormal;
    fragTexCoord = vertexTexCoord;
    fragColor = vec4(pow(max(vertexColor.rgb, vec3(0.0)), vec3(2.2)), vertexColor.a);
#if defined(QUALITY_LOW) && !defined(BUMP_MAP)
    lightVertex(fragPosition, normalize(fragNormal), vertexColor.a);
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
