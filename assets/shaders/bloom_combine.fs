#version 330
// Bloom pass 2: the picture plus the glow. The glow grows from nothing at amount 1, the slider's
// resting position, so turning bloom on makes no jump.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _BloomTex;
uniform float _BloomAmount;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 glow = texture(_BloomTex, fragTexCoord).rgb * max(_BloomAmount - 1.0, 0.0);
    finalColor = vec4(c.rgb + glow, c.a);
}
