#version 330
// Bloom pass 1: a 13-tap disc blur whose radius is "_BlurAmount" texels of the image being read
// at full size. "_BloomScale" is the buffers' size over the picture's: on smaller buffers the
// radius shrinks with the texels grow, so the glow spreads as far on the screen.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurAmount;
uniform float _BloomScale;
out vec4 finalColor;

void main()
{
    vec2 r = _MainTex_TexelSize.xy * max(_BlurAmount, 0.0) * 1.5 * clamp(_BloomScale, 0.125, 1.0);
    vec3 sum = texture(texture0, fragTexCoord).rgb * 0.16;
    const vec2 ring[6] = vec2[6](vec2(1.0, 0.0), vec2(0.5, 0.866), vec2(-0.5, 0.866), vec2(-1.0, 0.0), vec2(-0.5, -0.866), vec2(0.5, -0.866));
    for (int i = 0; i < 6; i++)
    {
        sum += texture(texture0, fragTexCoord + ring[i] * r).rgb * 0.09;
        sum += texture(texture0, fragTexCoord + ring[i].yx * vec2(1.0, -1.0) * r * 2.0).rgb * 0.05;
    }
    finalColor = vec4(sum, 1.0);
}
