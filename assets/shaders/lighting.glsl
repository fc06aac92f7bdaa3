// Lighting shared by the surface shaders. Colours arrive as picked (sRGB); light is added up in
// linear space and the result is encoded back, so gradients and falloffs stay smooth.
uniform vec3 viewPos;
uniform vec3 ambientColor;
uniform vec3 dirLightDir;
uniform vec3 dirLightColor;
uniform int pointCount;
uniform vec4 pointPosRange[4];
uniform vec3 pointColor[4];
uniform float time;

uniform sampler2D _BumpMap;
uniform float _HasBumpMap;
uniform float _BumPower;
uniform float _BumpScale;

vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
vec3 toSrgb(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }

// Tangent frame from screen-space derivatives, so deformed meshes need no tangents. The sign of
// the determinant keeps T and B along +u and +v in the left-handed world as well.
mat3 cotangentFrame(vec3 N, vec3 p, vec2 uv)
{
    vec3 dp1 = dFdx(p);
    vec3 dp2 = dFdy(p);
    vec2 duv1 = dFdx(uv);
    vec2 duv2 = dFdy(uv);
    vec3 dp2perp = cross(dp2, N);
    vec3 dp1perp = cross(N, dp1);
    vec3 T = dp2perp * duv1.x + dp1perp * duv2.x;
    vec3 B = dp2perp * duv1.y + dp1perp * duv2.y;
    float det = dot(dp1, dp2perp);
    float invmax = inversesqrt(max(max(dot(T, T), dot(B, B)), 1e-20)) * (det < 0.0 ? -1.0 : 1.0);
    return mat3(T * invmax, B * invmax, N);
}

// "_BumpScale" tiles the map (the strong setting uses a fine grain), "_BumPower" deepens the relief.
vec3 surfaceNormal(vec3 N, vec3 p, vec2 uv)
{
    N = normalize(N);
    if (_HasBumpMap < 0.5)
    {
        return N;
    }
    vec3 t = texture(_BumpMap, uv * max(_BumpScale, 0.001)).xyz * 2.0 - 1.0;
    t.xy *= 0.6 + _BumPower;
    return normalize(cotangentFrame(N, p, uv) * t);
}

// Diffuse light reaching a surface: wrapped Lambert for soft terminators, plus ambient.
vec3 diffuseLight(vec3 N, vec3 P)
{
    vec3 L = -normalize(dirLightDir);
    float wrap = 0.25;
    vec3 light = ambientColor + dirLightColor * max((dot(N, L) + wrap) / (1.0 + wrap), 0.0);
    for (int i = 0; i < 4; i++)
    {
        if (i >= pointCount) break;
        vec3 d = pointPosRange[i].xyz - P;
        float dist = length(d);
        float x = clamp(1.0 - (dist * dist) / (pointPosRange[i].w * pointPosRange[i].w), 0.0, 1.0);
        float att = x * x;
        light += pointColor[i] * att * max((dot(N, d / max(dist, 1e-4)) + wrap) / (1.0 + wrap), 0.0);
    }
    return light;
}

// Blinn-Phong highlight of every light, normalised so a tighter highlight is brighter, not dimmer.
vec3 specularLight(vec3 N, vec3 P, vec3 V, float shininess)
{
    float norm = (shininess + 8.0) / 25.0;
    vec3 L = -normalize(dirLightDir);
    vec3 H = normalize(L + V);
    vec3 highlight = dirLightColor * pow(max(dot(N, H), 0.0), shininess) * step(0.0, dot(N, L));
    for (int i = 0; i < 4; i++)
    {
        if (i >= pointCount) break;
        vec3 d = pointPosRange[i].xyz - P;
        float dist = length(d);
        float x = clamp(1.0 - (dist * dist) / (pointPosRange[i].w * pointPosRange[i].w), 0.0, 1.0);
        vec3 Lp = d / max(dist, 1e-4);
        highlight += pointColor[i] * x * x * pow(max(dot(N, normalize(Lp + V)), 0.0), shininess) * step(0.0, dot(N, Lp));
    }
    return highlight * norm;
}

// Soft rim: grows toward grazing angles with a smooth shoulder instead of a hard band.
float rimFactor(vec3 N, vec3 V, float power)
{
    float f = 1.0 - clamp(dot(N, V), 0.0, 1.0);
    return smoothstep(0.0, 1.0, pow(f, power));
}
