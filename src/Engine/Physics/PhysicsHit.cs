using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// A hit of a sweep or ray: the collider, the distance travelled along the query direction, the
/// point on the collider's surface and the surface normal there (pointing out of the collider).
/// A sweep that starts inside a collider reports distance 0, the collider's point nearest the start
/// and the reversed sweep direction as normal.
/// </summary>
public readonly record struct PhysicsHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal);
