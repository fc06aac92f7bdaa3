#version 330
// "_ColorFrom" at the top of the view, "_ColorTo" at the bottom, blended in linear light. The
// colours are shown as picked (no tone mapping); the picture-wide vignette and grain go over it
// and a faint dither keeps an 8-bit target free of bands.
#include "lighting.glsl"
in vec2 fragTexCoord;
uniform vec4 _ColorFrom;
uniform vec4 _ColorTo;
out vec4 finalColor;

void main()
{
    vec3 top = toLinear(_ColorFrom.rgb);
    vec3 bottom = toLinear(_ColorTo.rgb);
    finalColor = vec4(finishScreen(mix(bottom, top, fragTexCoord.y)), 1.0);
}
