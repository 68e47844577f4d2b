using System.Numerics;

namespace Ostak;

public static partial class MeshOptimizer
{
    /// <summary>A position and a normal; equal when all six components are equal.</summary>
    public readonly record struct PosNrm(Vector3 position, Vector3 normal);
}
