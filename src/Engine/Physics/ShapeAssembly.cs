using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// Puts the parts of a body's shape together around its centre of mass, which the engine takes as
/// the body's origin. Triggers are part of the shape but carry no mass.
/// </summary>
internal static class ShapeAssembly
{
    /// <summary>The volume-weighted centre of the solid parts, in the frame; the origin when there are none.</summary>
    public static Vector3 CentreOfMass(List<ShapePart> parts)
    {
        var sum = Vector3.Zero;
        var volume = 0f;
        foreach (var part in parts)
        {
            if (part.Owner.isTrigger)
            {
                continue;
            }

            part.Shape.CalculateMassInertia(out _, out var localCentre, out var partVolume);
            var centre = part.Baked ? localCentre.ToNumerics() : part.Translation + Vector3.Transform(localCentre.ToNumerics(), part.Rotation);
            sum += centre * partVolume;
            volume += partVolume;
        }

        return volume > 0f && VectorMath.IsFinite(sum / volume) ? sum / volume : Vector3.Zero;
    }

    /// <summary>The engine shape of a part with the frame's origin moved to <paramref name="centre"/>.</summary>
    public static RigidBodyShape Place(ShapePart part, Vector3 centre)
    {
        if (part.Baked)
        {
            if (centre != Vector3.Zero && part.Shape is PointCloudShape cloud && !TryShift(cloud, (-centre).ToJitter()))
            {
                // A hull this thin can lose its volume to rounding when its points are moved; moved
                // by a transform instead, it keeps the volume it was built with.
                return new TransformedShape(cloud, (-centre).ToJitter(), JMatrix.Identity);
            }

            return part.Shape;
        }

        var translation = part.Translation - centre;
        if (translation == Vector3.Zero && part.Rotation == Quaternion.Identity)
        {
            return part.Shape;
        }

        var jitterTranslation = translation.ToJitter();
        var matrix = part.Rotation.ToJitterMatrix();
        return new TransformedShape(part.Shape, jitterTranslation, matrix);
    }

    /// <summary>Moves the cloud's points; false, with the cloud left unmoved, when the moved hull spans no volume.</summary>
    private static bool TryShift(PointCloudShape cloud, JVector shift)
    {
        try
        {
            cloud.Shift = shift;
            return true;
        }
        catch (InvalidOperationException)
        {
            cloud.Shift = JVector.Zero;
            return false;
        }
    }
}
