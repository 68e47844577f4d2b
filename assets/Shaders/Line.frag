#version 330
in vec2 v_uv;
in vec4 v_color;

uniform vec4 u_color;
uniform sampler2D u_mainTexture;

out vec4 fragColor;

void main()
{
    fragColor = texture(u_mainTexture, v_uv) * u_color * v_color;
}
