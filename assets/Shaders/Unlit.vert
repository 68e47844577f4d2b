#version 330
// Unlit surfaces: colour times tiled texture times vertex colour.
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_texCoord;
layout(location = 3) in vec4 a_color;

uniform mat4 u_model;
uniform mat4 u_viewProjection;
uniform vec4 u_mainTextureST;

out vec3 v_worldPosition;
out vec2 v_uv;
out vec4 v_color;

void main()
{
    vec4 world = u_model * vec4(a_position, 1.0);
    v_worldPosition = world.xyz;
    v_uv = a_texCoord * u_mainTextureST.xy + u_mainTextureST.zw;
    v_color = a_color;
    gl_Position = u_viewProjection * world;
}
