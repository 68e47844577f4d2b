using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Whirlblade.Engine;

/// <summary>
/// One engine shape of a collider before it joins its body: a primitive placed at a translation and
/// rotation in the body frame, or a point cloud already baked into that frame.
/// </summary>
internal readonly record struct ShapePart(Collider Owner, RigidBodyShape Shape, Vector3 Translation, Quaternion Rotation, bool Baked);
