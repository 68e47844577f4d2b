/*
 * Serves as the hash key with which MergeVertices and Count tell vertices apart, so corners at one
 * position with different normals stay separate vertices.
 */
using System;
using System.Numerics;

namespace Ostak;

public static partial class MeshOptimizer
{
    /// <summary>A position and a normal; equal when all six components are equal.</summary>
    public readonly struct PosNrm : IEquatable<PosNrm>
    {
        public readonly Vector3 position;
        public readonly Vector3 normal;

        public PosNrm(Vector3 position, Vector3 normal)
        {
            this.position = position;
            this.normal = normal;
        }

        /// <summary>
        /// Exact, without tolerance: 0.5 and 0.5000001 differ, so nearby vertices merge only if
        /// QuantizeNumbers has snapped them to the same grid value.
        /// </summary>
        public bool Equals(PosNrm other) => position.Equals(other.position) && normal.Equals(other.normal);

        public override bool Equals(object? obj) => obj is PosNrm other && Equals(other);

        /// <summary>
        /// Must combine the same fields Equals compares, or dictionary lookups would miss equal
        /// pairs.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(position, normal);

        public static bool operator ==(PosNrm a, PosNrm b) => a.Equals(b);

        public static bool operator !=(PosNrm a, PosNrm b) => !a.Equals(b);
    }
}
