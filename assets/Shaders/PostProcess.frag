#version 330
// Scales the rendered image to the window and applies the colour adjustment's saturation:
// -100 is grey, 0 leaves the colours, 100 doubles their distance from grey.
in vec2 v_uv;

uniform sampler2D u_source;
uniform float u_saturation;

out vec4 fragColor;

void main()
{
    vec3 color = texture(u_source, v_uv).rgb;
    float grey = dot(color, vec3(0.2126, 0.7152, 0.0722));
    color = mix(vec3(grey), color, 1.0 + u_saturation / 100.0);
    fragColor = vec4(clamp(color, 0.0, 1.0), 1.0);
}
