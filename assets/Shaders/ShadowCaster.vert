#version 330
// Depth only, from the light.
layout(location = 0) in vec3 a_position;

uniform mat4 u_model;
uniform mat4 u_viewProjection;

void main()
{
    gl_Position = u_viewProjection * (u_model * vec4(a_position, 1.0));
}
