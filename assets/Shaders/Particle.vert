#version 330
// Each particle is one triangle whose three vertices share a world position, radius and colour;
// the corner marker in the normal slot says which corner a vertex is. The triangle is spread in
// view space around the disc it must cover, so it always faces the camera.
layout(location = 0) in vec4 a_position;  // world position, radius in w
layout(location = 2) in vec4 a_normal;    // corner marker: (1,0,0,0), (0,1,0,0) or (0,0,1,0)
layout(location = 3) in vec4 a_color;

uniform mat4 u_view;
uniform mat4 u_projection;
uniform vec4 u_color;
uniform float u_scaleFactor;     // pixels one unit covers at distance 1 (_ScaleFactor); 0 when unknown
uniform float u_minPixelRadius;  // discs smaller than this many pixels are drawn this big

out vec2 v_local;
out vec4 v_color;
out float v_pixel;

void main()
{
    vec4 view = u_view * vec4(a_position.xyz, 1.0);
    float radius = a_position.w;
    float corner = a_normal.y > 0.5 ? 1.0 : (a_normal.z > 0.5 ? 2.0 : 0.0);
    // An equilateral triangle whose inscribed circle is the disc: corners at twice the radius.
    float angle = 1.5707964 + corner * 2.0943952;
    vec2 offset = vec2(cos(angle), sin(angle)) * 2.0;

    float pixels = u_scaleFactor > 0.0 ? radius * u_scaleFactor / max(view.z, 1e-4) : 0.0;
    float grow = pixels > 0.0 && pixels < u_minPixelRadius ? u_minPixelRadius / pixels : 1.0;
    view.xy += offset * radius * grow;

    v_local = offset;
    v_color = a_color * u_color;
    // One pixel in disc units, for the width of the anti-aliased rim.
    v_pixel = pixels > 0.0 ? 1.0 / (pixels * grow) : 0.0;
    gl_Position = u_projection * view;
}
