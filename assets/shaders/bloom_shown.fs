#version 330
// The bloom's last pass done while the picture is shown: the picture plus the glow, as the
// combine pass would have left it in its target (clamped as an 8-bit target keeps it), then
// tinted by the image that shows it. One full-size pass instead of two.
in vec2 fragTexCoord;
in vec4 fragColor;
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
    finalColor = vec4(clamp(c.rgb + glow + dither * glowing, 0.0, 1.0), c.a) * fragColor;
}
