#version 330
// Bloom pass 2: the picture plus the glow. The glow grows from nothing at amount 1, the slider's
// resting position, so turning bloom on makes no jump. The picture arrives tone mapped from the
// lit shaders; the glow, blurred in 8-bit buffers, is dithered as it is added so its soft edges
// show no rings.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _BloomTex;
uniform float _BloomAmount;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 glow = texture(_BloomTex, fragTexCoord).rgb * max(_BloomAmount - 1.0, 0.0);
    vec3 p3 = fract(vec3(gl_FragCoord.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    float dither = (fract((p3.x + p3.y) * p3.z) - 0.5) / 255.0;
    float glowing = step(0.5 / 255.0, max(glow.r, max(glow.g, glow.b)));
    finalColor = vec4(c.rgb + glow + dither * glowing, c.a);
}
