#version 330
in vec2 v_local;
in vec4 v_color;
in float v_pixel;

out vec4 fragColor;

void main()
{
    float distance = length(v_local);
    if (distance > 1.0)
    {
        discard;
    }

    // Coverage of the rim pixel; with multisampling it becomes sample coverage (smooth edges).
    float coverage = v_pixel > 0.0 ? clamp((1.0 - distance) / v_pixel, 0.0, 1.0) : 1.0;
    fragColor = vec4(v_color.rgb, v_color.a * coverage);
}
