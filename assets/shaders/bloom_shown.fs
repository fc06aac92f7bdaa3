#version 330
// The bloom's last pass done while the picture is shown: the picture plus the glow, as the
// combine pass would have left it in its target (clamped as an 8-bit target keeps it), then
// tinted by the image that shows it. One full-size pass instead of two.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
#include "bloom_glow.glsl"

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(clamp(WithGlow(c.rgb, fragTexCoord), 0.0, 1.0), c.a) * fragColor;
}
