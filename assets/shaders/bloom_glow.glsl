// The bloom's glow added onto the picture. The glow grows from nothing at amount 1, the slider's
// resting position, so turning bloom on makes no jump; blurred in 8-bit buffers, it is dithered
// as it is added so its soft edges show no rings.
uniform sampler2D _BloomTex;
uniform float _BloomAmount;

vec3 WithGlow(vec3 picture, vec2 uv)
{
    vec3 glow = texture(_BloomTex, uv).rgb * max(_BloomAmount - 1.0, 0.0);
    vec3 p3 = fract(vec3(gl_FragCoord.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    float dither = (fract((p3.x + p3.y) * p3.z) - 0.5) / 255.0;
    float glowing = step(0.5 / 255.0, max(glow.r, max(glow.g, glow.b)));
    return picture + glow + dither * glowing;
}
