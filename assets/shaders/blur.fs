#version 330
// Iterative blur, one pass: four bilinear taps on the diagonals, "_BlurSpread" texels out.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSpread;
out vec4 finalColor;

void main()
{
    vec2 o = _MainTex_TexelSize.xy * _BlurSpread;
    finalColor = (texture(texture0, fragTexCoord + vec2(-o.x, -o.y)) + texture(texture0, fragTexCoord + vec2(o.x, -o.y))
        + texture(texture0, fragTexCoord + vec2(-o.x, o.y)) + texture(texture0, fragTexCoord + vec2(o.x, o.y))) * 0.25;
}
