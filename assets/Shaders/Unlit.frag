#version 330
in vec3 v_worldPosition;
in vec2 v_uv;
in vec4 v_color;

uniform vec4 u_color;
uniform sampler2D u_mainTexture;
uniform vec3 u_cameraPosition;
uniform vec4 u_fog;              // start, end, on (0 or 1)
uniform vec3 u_fogColor;

out vec4 fragColor;

void main()
{
    vec4 color = texture(u_mainTexture, v_uv) * u_color * v_color;
    if (u_fog.z > 0.5)
    {
        float distance = length(v_worldPosition - u_cameraPosition);
        float amount = clamp((distance - u_fog.x) / max(u_fog.y - u_fog.x, 1e-4), 0.0, 1.0);
        color.rgb = mix(color.rgb, u_fogColor, amount);
    }

    fragColor = color;
}
