using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// One point of a contact, in world space. The normal points away from the other collider, towards
/// the collider that receives the event (up for a ball resting on the ground).
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
