#version 330
// Bloom pass 2: the picture plus the glow. The picture arrives tone mapped from the lit shaders.
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;
#include "bloom_glow.glsl"

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(WithGlow(c.rgb, fragTexCoord), c.a);
}
