using System;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>A ray in world space; <see cref="Direction"/> has unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its node's forward (+z). Screen points are pixels of the
/// target with the origin at the bottom-left, y up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Draw order among cameras; higher draws later (on top).</summary>
    public float depth;

    /// <summary>The layers this camera draws: bit n set draws the renderers and lines on layer n.</summary>
    public int cullingMask = -1;

    /// <summary>The camera the game treats as the main one ("MainCamera" in the scene).</summary>
    public bool isMain = true;

    /// <summary>
    /// The pixel size of the camera's target. The renderer sets it to its render resolution; tests
    /// and headless runs take the device screen.
    /// </summary>
    public int PixelWidth => TargetWidth > 0 ? TargetWidth : Device.ScreenWidth;

    public int PixelHeight => TargetHeight > 0 ? TargetHeight : Device.ScreenHeight;

    /// <summary>Size of an off-screen target this camera renders into, or 0 for the screen.</summary>
    public int TargetWidth { get; set; }

    public int TargetHeight { get; set; }

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>The first enabled main camera of the loaded scenes in scene order, or null. Allocates nothing.</summary>
    public static Camera? Main
    {
        get
        {
            var scenes = SceneManager.LoadedScenes;
            for (var s = 0; s < scenes.Count; s++)
            {
                var roots = scenes[s].RootNodes;
                for (var r = 0; r < roots.Count; r++)
                {
                    var found = FindMain(roots[r]);
                    if (found is not null)
                    {
                        return found;
                    }
                }
            }

            return null;
        }
    }

    /// <summary>Whether this camera draws what sits on a layer (0 … 31).</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << (layer & 31))) != 0;

    /// <summary>World to view: camera at the origin looking along +z, +y up, +x right (left-handed).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>
    /// View to clip for the left-handed view frame: z in [near, far] maps to depth [-1, 1] and x, y to
    /// normalised device coordinates (x right, y up).
    /// </summary>
    public Matrix4x4 Projection
    {
        get
        {
            var f = 1f / MathF.Tan(fieldOfView * VectorMath.Deg2Rad * 0.5f);
            var n = nearClipPlane;
            var far = farClipPlane;
            // Row-vector convention: clip = (x, y, z, 1) * M, with w = z (the view depth).
            return new Matrix4x4(
                f / Aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (far + n) / (far - n), 1f,
                0f, 0f, -2f * far * n / (far - n), 0f);
        }
    }

    /// <summary>
    /// A world point as screen pixels (origin bottom-left) plus its distance in front of the
    /// camera along the view axis in z (negative behind the camera).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCamera);
        if (MathF.Abs(view.Z) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, 0f);
        }

        var f = 1f / MathF.Tan(fieldOfView * VectorMath.Deg2Rad * 0.5f);
        var ndcX = view.X * f / Aspect / view.Z;
        var ndcY = view.Y * f / view.Z;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var f = MathF.Tan(fieldOfView * VectorMath.Deg2Rad * 0.5f);
        var ndcX = screen.X / Math.Max(1, PixelWidth) * 2f - 1f;
        var ndcY = screen.Y / Math.Max(1, PixelHeight) * 2f - 1f;
        var local = VectorMath.Normalize(new Vector3(ndcX * f * Aspect, ndcY * f, 1f));
        var direction = Transform.TransformDirection(local);
        var origin = Transform.Position + direction * (nearClipPlane / local.Z);
        return new Ray(origin, direction);
    }

    /// <summary>The world point at a screen pixel and a view depth (z along the camera's forward).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var f = MathF.Tan(fieldOfView * VectorMath.Deg2Rad * 0.5f);
        var ndcX = screen.X / Math.Max(1, PixelWidth) * 2f - 1f;
        var ndcY = screen.Y / Math.Max(1, PixelHeight) * 2f - 1f;
        var local = new Vector3(ndcX * f * Aspect * screen.Z, ndcY * f * screen.Z, screen.Z);
        return Transform.TransformPoint(local / Transform.LossyScale);
    }

    private static Camera? FindMain(Node node)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { isMain: true } camera && camera.IsActiveAndEnabled)
            {
                return camera;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindMain(children[i]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
