// Lighting shared by the surface shaders. Colours arrive as picked (sRGB); light is added up in
// linear space, exposed and tone mapped, then fog, haze, vignette and grain are laid over it and
// the result is encoded back with a dither, so gradients and falloffs stay smooth in 8 bits.
uniform vec3 viewPos;
uniform vec3 ambientColor;
uniform vec3 ambientGround;
uniform vec3 dirLightDir;
uniform vec3 dirLightColor;
uniform int pointCount;
uniform vec4 pointPosRange[4];
uniform vec3 pointColor[4];
uniform float time;

// The scene's look (all linear): fog colour and density; fog start, haze amount, haze density,
// exposure; rim colour times strength; vignette, grain, tone mapping on; the viewport's
// corner and one over its size in pixels.
uniform vec4 lookFog;
uniform vec4 lookDepth;
uniform vec4 lookRim;
uniform vec4 lookScreen;
uniform vec4 lookView;

uniform sampler2D _BumpMap;
uniform float _HasBumpMap;
uniform float _BumPower;
uniform float _BumpScale;

vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

#ifdef QUALITY_LOW
// c^(1/2.2) from three square roots, within 0.6 of a step of 8 bits (less than the dither
// adds): a software renderer pays for a power in every pixel, a square root is one instruction.
vec3 toSrgb(vec3 c)
{
    vec3 s1 = sqrt(clamp(c, vec3(0.0), vec3(1.0)));
    vec3 s2 = sqrt(s1);
    return 0.829911 * s1 + 0.221559 * s2 - 0.049149 * sqrt(s2);
}
#else
vec3 toSrgb(vec3 c) { return pow(clamp(c, vec3(0.0), vec3(1.0)), vec3(1.0 / 2.2)); }
#endif

// At low quality a matte surface without a normal map takes its light from its vertices (the
// meshes are dense): lit.vs adds up the ambient and diffuse light and the facing ratio there, and
// the pixels keep only the tone, fog and finish. Glossy surfaces and normal maps stay per pixel.
#if defined(QUALITY_LOW) && !defined(BUMP_MAP) && !defined(SCREEN_ONLY)
#define LIGHT_FROM_VERTICES 1
in vec3 vertexAmbient;
in vec3 vertexDiffuse;
in float vertexFacing;
#endif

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
#ifndef BUMP_MAP
    // Compiled without the map where the material has none: a software renderer would otherwise
    // read it and build the frame in every pixel, switched off or not.
    return N;
#else
    if (_HasBumpMap < 0.5)
    {
        return N;
    }
    vec3 t = texture(_BumpMap, uv * max(_BumpScale, 0.001)).xyz * 2.0 - 1.0;
    t.xy *= 0.6 + _BumPower;
    return normalize(cotangentFrame(N, p, uv) * t);
#endif
}

float pow5(float x) { float x2 = x * x; return x2 * x2 * x; }

// The materials' 0..1 "_Shininess" read as a roughness: 0 is a broad sheen, 1 a tight glint.
float roughnessOf(float shininess) { return mix(0.9, 0.2, clamp(shininess, 0.0, 1.0)); }

// Ambient light from a soft sky above and a darker ground below; the vertex alpha carries the
// occlusion baked into generated meshes, so creases and bases get less of it.
vec3 ambientLight(vec3 N, float occlusion)
{
    return mix(ambientGround, ambientColor, N.y * 0.5 + 0.5) * occlusion;
}

// One light on a surface. The reflected part is a microfacet highlight whose peak is 1, weighted by
// Fresnel; what it reflects the diffuse part loses, so a white surface never returns more than
// the light that reaches it. Wrapped Lambert keeps terminators soft.
vec3 shadeLight(vec3 radiance, vec3 L, vec3 N, vec3 V, vec3 albedo, vec3 f0, float a2, float specular)
{
    // (nl + wrap) / (1 + wrap) with a wrap of 0.15.
    float nl = dot(N, L);
    float diffuse = max(nl * 0.869565 + 0.130435, 0.0);
    if (specular <= 0.0)
    {
        return radiance * (albedo * diffuse);
    }
    vec3 H = normalize(L + V);
    float nh = max(dot(N, H), 0.0);
    float q = a2 / (nh * nh * (a2 - 1.0) + 1.0);
    float lobe = nl > 0.0 ? q * q * specular : 0.0;
    vec3 F = f0 + (1.0 - f0) * pow5(1.0 - max(dot(V, H), 0.0));
    float lost = max(F.r, max(F.g, F.b)) * lobe;
    return radiance * (albedo * (diffuse * (1.0 - lost)) + F * (lobe * nl));
}

// Every light on a surface of the given albedo, reflectance at normal view (f0) and roughness;
// specular 0 leaves a matte surface without highlight. occlusion dims the ambient and a little of
// the direct light.
vec3 surfaceLight(vec3 N, vec3 P, vec3 V, vec3 albedo, vec3 f0, float roughness, float specular, float occlusion)
{
#ifdef LIGHT_FROM_VERTICES
    if (specular <= 0.0)
    {
        vec3 lit = albedo * (vertexAmbient + vertexDiffuse);
#ifdef LOOK_RIM
        float edge = 1.0 - vertexFacing;
        lit += lookRim.rgb * (edge * edge * edge) * mix(albedo, vec3(1.0), 0.5) * occlusion;
#endif
        return lit;
    }
#endif
    float a = max(roughness * roughness, 0.002);
    float a2 = a * a;
    vec3 ambient = ambientLight(N, occlusion);
    vec3 colour = albedo * (1.0 - f0) * ambient;
    // The sky seen in the surface, taken from the same hemisphere: rough surfaces see a fainter one.
    float nv = max(dot(N, V), 0.0);
    vec3 fEnv = f0 + (max(vec3(1.0 - roughness), f0) - f0) * pow5(1.0 - nv);
    colour += fEnv * (specular * (1.0 - 0.6 * roughness)) * ambient;
    float direct = mix(0.6, 1.0, occlusion);
    colour += shadeLight(dirLightColor, -dirLightDir, N, V, albedo, f0, a2, specular) * direct;
    // A bound the compiler cannot unroll: unrolled, a software renderer shades all four point
    // lights in every pixel, masked off, even when there are none.
    int points = min(pointCount, 4);
    for (int i = 0; i < points; i++)
    {
        vec3 d = pointPosRange[i].xyz - P;
        float dist = length(d);
        float x = clamp(1.0 - (dist * dist) / (pointPosRange[i].w * pointPosRange[i].w), 0.0, 1.0);
        colour += shadeLight(pointColor[i] * (x * x), d / max(dist, 1e-4), N, V, albedo, f0, a2, specular) * direct;
    }
#ifdef LOOK_RIM
    // The scene's rim light: a back light that catches the silhouette.
    float rim = 1.0 - nv;
    colour += lookRim.rgb * (rim * rim * rim) * mix(albedo, vec3(1.0), 0.5) * occlusion;
#endif
    return colour;
}

// Soft rim: grows toward grazing angles with a smooth shoulder instead of a hard band.
float rimFactor(vec3 N, vec3 V, float power)
{
    float f = 1.0 - clamp(dot(N, V), 0.0, 1.0);
    return smoothstep(0.0, 1.0, pow(f, power));
}

// Filmic curve, a fit of the usual film response (0 stays 0, rises monotonically, rolls highlights
// off toward white instead of clipping them), applied to the brightest channel with the colour
// scaled alongside, so a picked hue keeps its hue and saturation (a per-channel curve turns
// saturated orange yellow). Only light well past white bleaches toward white, as film does.
vec3 toneMap(vec3 x)
{
    x = max(x, vec3(0.0));
    float m = max(x.r, max(x.g, x.b));
    vec3 c = min(x * ((2.51 * m + 0.03) / (m * (2.43 * m + 0.59) + 0.14)), vec3(1.0));
    float t = max(c.r, max(c.g, c.b));
    return mix(c, vec3(t), clamp((m - 1.0) * 0.12, 0.0, 1.0));
}

float hash12(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

// The picture-wide part of the look, on a colour already in display range (linear): vignette and
// grain, then the sRGB encoding with a dither of about one step of 8 bits.
vec3 finishScreen(vec3 c)
{
#ifdef LOOK_VIGNETTE
    vec2 uv = (gl_FragCoord.xy - lookView.xy) * lookView.zw - 0.5;
    c *= 1.0 - lookScreen.x * smoothstep(0.15, 1.0, dot(uv, uv) * 2.0);
#endif
#ifdef LOOK_GRAIN
    float g = hash12(gl_FragCoord.xy + fract(time * 7.31) * 517.0) - 0.5;
    c += g * lookScreen.y * 0.12 * sqrt(max(c, vec3(0.0)) + 0.02);
#endif
    return toSrgb(c) + (hash12(gl_FragCoord.xy) - 0.5) / 255.0;
}

// Light to final colour: exposure and tone mapping, then distance fog (to exactly its colour) and
// depth haze (colour and contrast lost with distance), then the picture-wide finish. Each optional
// part is compiled in only when the picture uses it (the backend defines LOOK_FOG and the rest).
vec3 finishColour(vec3 light, vec3 P)
{
    vec3 c = light * lookDepth.w;
    c = lookScreen.z > 0.5 ? toneMap(c) : clamp(c, 0.0, 1.0);
#if defined(LOOK_FOG) || defined(LOOK_HAZE)
    float dist = max(length(P - viewPos) - lookDepth.x, 0.0);
#endif
#ifdef LOOK_HAZE
    float h = lookDepth.y * (1.0 - exp(-lookDepth.z * dist));
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(c, mix(vec3(l), lookFog.rgb, 0.5), h);
#endif
#ifdef LOOK_FOG
    c = mix(c, lookFog.rgb, 1.0 - exp(-lookFog.a * dist));
#endif
    return finishScreen(c);
}
