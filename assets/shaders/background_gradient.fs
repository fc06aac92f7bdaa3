#version 330
// "_ColorFrom" at the top of the view, "_ColorTo" at the bottom, blended in linear light. The
// colours are shown as picked (no tone mapping); the picture-wide vignette and grain go over it
// and a faint dither keeps an 8-bit target free of bands. The colours arrive already linear.
#define SCREEN_ONLY 1
#include "lighting.glsl"
in vec2 fragTexCoord;
uniform vec4 _ColorFromLinear;
uniform vec4 _ColorToLinear;
out vec4 finalColor;

void main()
{
    finalColor = vec4(finishScreen(mix(_ColorToLinear.rgb, _ColorFromLinear.rgb, fragTexCoord.y)), 1.0);
}
