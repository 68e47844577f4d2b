using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;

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

    /// <summary>
    /// The engine shape of a part with the frame's origin moved to <paramref name="centre"/>. A baked
    /// hull is moved as it is, keeping the mass properties worked out (by weighing its faces) when it
    /// was made: shifting the hull itself would work them out all over again, and a translation
    /// around it would take them apart and together again about the far origin, in rounding noise
    /// for a small hull.
    /// </summary>
    public static RigidBodyShape Place(ShapePart part, Vector3 centre)
    {
        if (part.Baked)
        {
            return centre != Vector3.Zero && part.Shape is HullShape hull ? hull.Moved((-centre).ToJitter()) : part.Shape;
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
}
