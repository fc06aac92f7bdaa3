#version 330
// Bloom pass 0: keep what is brighter than "_FadeAmount". The excess counts cubed, so
// highlights glow while mid-tones above the threshold add only a trace and don't wash out.
// Four bilinear taps average the source pixels under each output pixel: a 2x2 box at full size,
// 4x4 when "_BloomScale" is a half and the buffer shrinks as it is written.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _FadeAmount;
uniform float _BloomScale;
out vec4 finalColor;

void main()
{
    vec2 o = _MainTex_TexelSize.xy * 0.5 / clamp(_BloomScale, 0.125, 1.0);
    vec3 c = (texture(texture0, fragTexCoord + vec2(-o.x, -o.y)).rgb + texture(texture0, fragTexCoord + vec2(o.x, -o.y)).rgb
        + texture(texture0, fragTexCoord + vec2(-o.x, o.y)).rgb + texture(texture0, fragTexCoord + vec2(o.x, o.y)).rgb) * 0.25;
    float brightness = max(c.r, max(c.g, c.b));
    float excess = max(brightness - _FadeAmount, 0.0) / max(1.0 - _FadeAmount, 1e-3);
    float keep = excess * excess * excess / max(brightness, 1e-4);
    finalColor = vec4(c * keep, 1.0);
}
