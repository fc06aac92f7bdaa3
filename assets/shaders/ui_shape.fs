#version 330
// UI rectangles, rounded panels, outlines and soft shadows from one signed distance, so every
// edge is anti-aliased at any size.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec2 shapeSize;
uniform float shapeRadius;
uniform float shapeThickness;
uniform float shapeSoftness;
out vec4 finalColor;

float roundedBox(vec2 p, vec2 halfSize, float r)
{
    vec2 q = abs(p) - halfSize + vec2(r);
    return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
}

void main()
{
    vec2 p = (fragTexCoord - 0.5) * shapeSize;
    float r = min(shapeRadius, 0.5 * min(shapeSize.x, shapeSize.y));
    float alpha;
    if (shapeSoftness > 0.0)
    {
        float d = roundedBox(p, shapeSize * 0.5 - vec2(shapeSoftness), r);
        alpha = 1.0 - smoothstep(-shapeSoftness, shapeSoftness, d);
        alpha *= alpha;
    }
    else
    {
        float d = roundedBox(p, shapeSize * 0.5, r);
        float aa = max(fwidth(d), 1e-3) * 0.75;
        alpha = 1.0 - smoothstep(-aa, aa, d);
        if (shapeThickness > 0.0)
        {
            alpha *= smoothstep(-aa, aa, d + shapeThickness);
        }
    }
    finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
}
