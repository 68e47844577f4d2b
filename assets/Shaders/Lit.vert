#version 330
// Lit surfaces: world position, normal and tiled texture coordinates for the fragment stage.
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_texCoord;
layout(location = 2) in vec3 a_normal;
layout(location = 3) in vec4 a_color;

uniform mat4 u_model;
uniform mat4 u_normalMatrix;
uniform mat4 u_viewProjection;
uniform vec4 u_mainTextureST;

out vec3 v_worldPosition;
out vec3 v_normal;
out vec2 v_uv;
out vec4 v_color;

void main()
{
    vec4 world = u_model * vec4(a_position, 1.0);
    v_worldPosition = world.xyz;
    v_normal = mat3(u_normalMatrix) * a_normal;
    v_uv = a_texCoord * u_mainTextureST.xy + u_mainTextureST.zw;
    v_color = a_color;
    gl_Position = u_viewProjection * world;
}
