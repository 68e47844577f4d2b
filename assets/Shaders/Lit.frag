#version 330
// One directional light with cascaded shadow maps, a sky-tinted ambient term, optional
// highlights (_Smoothness) and linear fog.
in vec3 v_worldPosition;
in vec3 v_normal;
in vec2 v_uv;
in vec4 v_color;

uniform vec4 u_color;
uniform sampler2D u_mainTexture;
uniform float u_smoothness;
uniform vec3 u_lightDirection;   // the way the light travels
uniform vec3 u_lightColor;       // colour times intensity; black without a light
uniform vec3 u_ambient;
uniform vec3 u_skyColor;
uniform vec3 u_horizonColor;
uniform float u_skyIntensity;
uniform vec3 u_cameraPosition;
uniform vec3 u_cameraForward;
uniform vec4 u_fog;              // start, end, on (0 or 1)
uniform vec3 u_fogColor;

uniform sampler2DShadow u_shadowMap;
uniform mat4 u_shadowMatrix0;
uniform mat4 u_shadowMatrix1;
uniform vec4 u_shadowCascades;   // cascade count (0: no shadows), split depth, shadow distance, strength
uniform vec4 u_shadowTexel;      // one texel in atlas coordinates (x, y), soft filter (z)
uniform vec2 u_shadowNormalOffset; // world-space texel size of each cascade
uniform float u_receiveShadows;

out vec4 fragColor;

float shadowTap(vec3 coord)
{
    return texture(u_shadowMap, coord);
}

float shadowFactor(vec3 normal, float viewDepth)
{
    if (u_shadowCascades.x < 0.5 || u_receiveShadows < 0.5 || viewDepth > u_shadowCascades.z)
    {
        return 1.0;
    }

    int cascade = (u_shadowCascades.x > 1.5 && viewDepth > u_shadowCascades.y) ? 1 : 0;
    float texelWorld = cascade == 0 ? u_shadowNormalOffset.x : u_shadowNormalOffset.y;
    // Pushing the lookup out along the normal, most at grazing light, keeps surfaces from
    // shadowing themselves (acne) without the large depth bias that detaches shadows.
    float facing = clamp(dot(normal, -u_lightDirection), 0.0, 1.0);
    vec3 position = v_worldPosition + normal * texelWorld * (0.6 + 1.4 * (1.0 - facing));
    vec4 coord = (cascade == 0 ? u_shadowMatrix0 : u_shadowMatrix1) * vec4(position, 1.0);
    if (coord.z >= 1.0)
    {
        return 1.0;
    }

    float share = 1.0 / u_shadowCascades.x;
    vec2 low = vec2(float(cascade) * share, 0.0) + u_shadowTexel.xy;
    vec2 high = vec2(float(cascade + 1) * share, 1.0) - u_shadowTexel.xy;
    if (coord.x < low.x || coord.x > high.x || coord.y < low.y || coord.y > high.y)
    {
        return 1.0;
    }

    float lit;
    if (u_shadowTexel.z > 0.5)
    {
        // Four bilinear comparisons half a texel apart: a smooth 3 × 3 texel filter.
        vec2 d = u_shadowTexel.xy * 0.5;
        lit = 0.25 * (
            shadowTap(vec3(clamp(coord.xy + vec2(-d.x, -d.y), low, high), coord.z)) +
            shadowTap(vec3(clamp(coord.xy + vec2( d.x, -d.y), low, high), coord.z)) +
            shadowTap(vec3(clamp(coord.xy + vec2(-d.x,  d.y), low, high), coord.z)) +
            shadowTap(vec3(clamp(coord.xy + vec2( d.x,  d.y), low, high), coord.z)));
    }
    else
    {
        lit = shadowTap(coord.xyz);
    }

    // Fade out over the last tenth of the shadow distance instead of ending on a hard line.
    float fade = clamp((viewDepth - 0.9 * u_shadowCascades.z) / (0.1 * u_shadowCascades.z), 0.0, 1.0);
    return mix(mix(1.0, lit, u_shadowCascades.w), 1.0, fade);
}

void main()
{
    vec3 normal = normalize(v_normal);
    vec4 albedo = texture(u_mainTexture, v_uv) * u_color * v_color;
    vec3 toLight = -u_lightDirection;
    float viewDepth = dot(v_worldPosition - u_cameraPosition, u_cameraForward);
    float diffuse = max(dot(normal, toLight), 0.0);
    float shadow = diffuse > 0.0 ? shadowFactor(normal, viewDepth) : 1.0;

    vec3 sky = mix(u_horizonColor, u_skyColor, clamp(normal.y * 0.5 + 0.5, 0.0, 1.0));
    vec3 ambient = u_ambient + sky * u_skyIntensity;
    vec3 color = albedo.rgb * (ambient + u_lightColor * diffuse * shadow);

    if (u_smoothness > 0.0)
    {
        vec3 toEye = normalize(u_cameraPosition - v_worldPosition);
        vec3 halfway = normalize(toLight + toEye);
        float power = exp2(10.0 * u_smoothness + 1.0);
        // Rough surfaces spread a weak highlight, smooth ones keep a small bright one.
        float highlight = pow(max(dot(normal, halfway), 0.0), power) * u_smoothness * u_smoothness;
        color += u_lightColor * highlight * shadow * step(0.0, diffuse);
    }

    if (u_fog.z > 0.5)
    {
        float distance = length(v_worldPosition - u_cameraPosition);
        float amount = clamp((distance - u_fog.x) / max(u_fog.y - u_fog.x, 1e-4), 0.0, 1.0);
        color = mix(color, u_fogColor, amount);
    }

    fragColor = vec4(color, albedo.a);
}
