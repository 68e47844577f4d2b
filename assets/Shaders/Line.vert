#version 330
// A line is a strip of two vertices per point; each is pushed sideways, across both the line's
// direction and the view ray, by its signed half width, so the strip faces the camera.
layout(location = 0) in vec3 a_position;  // the point on the line
layout(location = 1) in vec2 a_texCoord;
layout(location = 2) in vec4 a_normal;    // direction of the line at the point, signed half width in w
layout(location = 3) in vec4 a_color;

uniform mat4 u_viewProjection;
uniform vec3 u_cameraPosition;
uniform vec4 u_mainTextureST;

out vec2 v_uv;
out vec4 v_color;

void main()
{
    vec3 side = cross(a_normal.xyz, u_cameraPosition - a_position);
    float length2 = dot(side, side);
    side = length2 > 1e-12 ? side * inversesqrt(length2) : vec3(0.0, 1.0, 0.0);
    vec3 world = a_position + side * a_normal.w;
    v_uv = a_texCoord * u_mainTextureST.xy + u_mainTextureST.zw;
    v_color = a_color;
    gl_Position = u_viewProjection * vec4(world, 1.0);
}
