using System;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Where the main light's shadow map looks: one or two cascades, each covering a slice of the
/// camera's view up to the shadow distance with a light-space box fitted around the slice's bounding
/// sphere (so its size does not change as the camera turns) and moved in whole texels (so shadow
/// edges do not crawl as the camera moves). The cascades share one map, side by side.
/// </summary>
public sealed class ShadowCascades
{
    /// <summary>With two cascades the first one covers this share of the shadow distance.</summary>
    public const float FirstCascadeShare = 0.25f;

    private readonly Matrix4x4[] lightViewProjection = new Matrix4x4[2];
    private readonly Matrix4x4[] textureMatrix = new Matrix4x4[2];
    private readonly float[] texelWorldSize = new float[2];
    private readonly Vector3[] boxes = new Vector3[2];
    private readonly Vector3[] corners = new Vector3[8];
    private Matrix4x4 lightView = Matrix4x4.Identity;

    /// <summary>Side of the whole map in texels, as the pipeline asks (clamped to 256 … 8192).</summary>
    public int Resolution { get; private set; } = 2048;

    /// <summary>Side of one cascade's square tile in texels.</summary>
    public int TileSize { get; private set; } = 2048;

    public int CascadeCount { get; private set; } = 1;

    /// <summary>View depth where the first cascade ends (the shadow distance with one cascade).</summary>
    public float SplitDepth { get; private set; }

    public float ShadowDistance { get; private set; }

    public ref readonly Matrix4x4 LightViewProjection(int cascade) => ref lightViewProjection[cascade];

    /// <summary>World position to (u, v, depth) in the map for a cascade.</summary>
    public ref readonly Matrix4x4 TextureMatrix(int cascade) => ref textureMatrix[cascade];

    public float TexelWorldSize(int cascade) => texelWorldSize[cascade];

    /// <summary>Takes the pipeline's map resolution and cascade count (one or two).</summary>
    public void Configure(int resolution, int cascades)
    {
        Resolution = Math.Clamp(resolution, 256, 8192);
        CascadeCount = cascades >= 2 ? 2 : 1;
        // Two cascades share the map: each gets a half-size tile, the pair side by side.
        TileSize = CascadeCount == 1 ? Resolution : Resolution / 2;
    }

    /// <summary>
    /// Fits the cascades to the camera for a light shining along <paramref name="lightDirection"/>.
    /// <paramref name="casterDepthMin"/> is the smallest depth along the light of any caster, so
    /// objects between the light and the view are still in the map.
    /// </summary>
    public void Fit(Camera camera, Vector3 lightDirection, float shadowDistance, float casterDepthMin)
    {
        var near = camera.nearClipPlane;
        ShadowDistance = Math.Max(near + 0.01f, Math.Min(shadowDistance, camera.farClipPlane));
        SplitDepth = CascadeCount == 2 ? near + (ShadowDistance - near) * FirstCascadeShare : ShadowDistance;
        var forward = VectorMath.Normalize(lightDirection);
        if (forward == Vector3.Zero)
        {
            forward = -VectorMath.Up;
        }

        var up = MathF.Abs(forward.Y) > 0.99f ? VectorMath.Forward : VectorMath.Up;
        var right = VectorMath.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        // World to light space, rotation only; the box is placed by the projection.
        lightView = new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            0f, 0f, 0f, 1f);

        for (var cascade = 0; cascade < CascadeCount; cascade++)
        {
            var sliceNear = cascade == 0 ? near : SplitDepth;
            var sliceFar = cascade == CascadeCount - 1 ? ShadowDistance : SplitDepth;
            SliceCorners(camera, sliceNear, sliceFar);
            var center = Vector3.Zero;
            foreach (var corner in corners)
            {
                center += corner;
            }

            center /= corners.Length;
            var radius = 0f;
            foreach (var corner in corners)
            {
                radius = Math.Max(radius, Vector3.Distance(corner, center));
            }

            // Rounded up so float noise does not change the box size from frame to frame.
            radius = MathF.Ceiling(radius * 16f) / 16f;
            var texel = 2f * radius / TileSize;
            var lightCenter = Vector3.Transform(center, lightView);
            var x = MathF.Floor(lightCenter.X / texel) * texel;
            var y = MathF.Floor(lightCenter.Y / texel) * texel;
            var zNear = Math.Min(casterDepthMin, lightCenter.Z - radius) - 1f;
            var zFar = lightCenter.Z + radius + 1f;
            var projection = Orthographic(x, y, radius, zNear, zFar);
            lightViewProjection[cascade] = lightView * projection;
            texelWorldSize[cascade] = texel;
            boxes[cascade] = new Vector3(x, y, radius);

            // Clip space to the cascade's tile in the map and depth to [0, 1].
            var share = 1f / CascadeCount;
            var toTile = new Matrix4x4(
                0.5f * share, 0f, 0f, 0f,
                0f, 0.5f, 0f, 0f,
                0f, 0f, 0.5f, 0f,
                (0.5f + cascade) * share, 0.5f, 0.5f, 1f);
            textureMatrix[cascade] = lightViewProjection[cascade] * toTile;
        }
    }

    /// <summary>
    /// Whether a world box (centre and half extents) can reach a cascade's tile: its light-space
    /// footprint overlaps the cascade's square. Depth is not tested; the box reaches toward the light.
    /// </summary>
    public bool Reaches(int cascade, Vector3 center, Vector3 extents)
    {
        var box = boxes[cascade];
        var lightCenter = Vector3.Transform(center, lightView);
        var lightExtents = WorldBox.AbsTransform(extents, lightView);
        return MathF.Abs(lightCenter.X - box.X) <= box.Z + lightExtents.X
            && MathF.Abs(lightCenter.Y - box.Y) <= box.Z + lightExtents.Y;
    }

    private void SliceCorners(Camera camera, float near, float far)
    {
        var tan = MathF.Tan(camera.fieldOfView * VectorMath.Deg2Rad * 0.5f);
        var aspect = camera.Aspect;
        var transform = camera.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var index = 0;
        for (var i = 0; i < 2; i++)
        {
            var depth = i == 0 ? near : far;
            var h = tan * depth;
            var w = h * aspect;
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sx = -1; sx <= 1; sx += 2)
                {
                    corners[index++] = position + Vector3.Transform(new Vector3(sx * w, sy * h, depth), rotation);
                }
            }
        }
    }

    /// <summary>A left-handed box projection: x, y in [centre ± half] and z in [near, far] to clip space [-1, 1].</summary>
    private static Matrix4x4 Orthographic(float centerX, float centerY, float half, float near, float far)
    {
        var depth = far - near;
        return new Matrix4x4(
            1f / half, 0f, 0f, 0f,
            0f, 1f / half, 0f, 0f,
            0f, 0f, 2f / depth, 0f,
            -centerX / half, -centerY / half, -(far + near) / depth, 1f);
    }
}
