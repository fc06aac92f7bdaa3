#version 330
// Text from a signed-distance atlas: the edge stays sharp at every size the UI uses.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;

void main()
{
    float d = texture(texture0, fragTexCoord).a;
    float w = max(fwidth(d), 1e-4) * 0.7;
    float alpha = smoothstep(0.5 - w, 0.5 + w, d);
    finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
}
