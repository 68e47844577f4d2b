using System;
using System.Numerics;
using Whirlblade.Engine;

/// <summary>
/// How much of a camera's view a box takes up, as a share of the frame (0 … 1): the screen
/// rectangle around the box's eight projected corners, cut to the frame. A box that reaches the
/// near plane counts as filling the view, since what the camera then shows of it is its inside.
/// </summary>
public static class ViewShare
{
    /// <param name="localToWorld">The box's frame (a mesh's node).</param>
    /// <param name="bounds">The box in that frame (a mesh's bounds).</param>
    public static float OfBox(Camera camera, Matrix4x4 localToWorld, Bounds bounds)
    {
        var toView = localToWorld * camera.WorldToCamera;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var behind = 0;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = bounds.Center + bounds.Extents * new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f);
            var view = Vector3.Transform(local, toView);
            if (view.Z <= camera.nearClipPlane)
            {
                behind++;
                continue;
            }

            var slope = new Vector2(view.X, view.Y) / view.Z;
            min = Vector2.Min(min, slope);
            max = Vector2.Max(max, slope);
        }

        if (behind == 8)
        {
            return 0f;
        }

        if (behind > 0)
        {
            return 1f;
        }

        var tv = MathF.Tan(camera.fieldOfView * VectorMath.Deg2Rad * 0.5f);
        var th = tv * camera.Aspect;
        var width = MathF.Min(max.X, th) - MathF.Max(min.X, -th);
        var height = MathF.Min(max.Y, tv) - MathF.Max(min.Y, -tv);
        return width <= 0f || height <= 0f ? 0f : MathF.Min(width * height / (4f * th * tv), 1f);
    }
}
