#version 330
// "_ColorFrom" at the top of the view, "_ColorTo" at the bottom, blended in linear light with a
// faint dither so an 8-bit target shows no bands.
in vec2 fragTexCoord;
uniform vec4 _ColorFrom;
uniform vec4 _ColorTo;
out vec4 finalColor;

void main()
{
    vec3 top = pow(max(_ColorFrom.rgb, vec3(0.0)), vec3(2.2));
    vec3 bottom = pow(max(_ColorTo.rgb, vec3(0.0)), vec3(2.2));
    vec3 c = pow(mix(bottom, top, fragTexCoord.y), vec3(1.0 / 2.2));
    float noise = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453) - 0.5;
    finalColor = vec4(c + noise / 255.0, 1.0);
}
