using System.Collections.Generic;
using System.Numerics;

namespace Ostak;

public sealed partial class Model
{
    /// <summary>
    /// Scratch record of one <see cref="Cut"/>. The temporary vertices and positions made for
    /// intersection points belong to it; the pieces receive copies of them.
    /// </summary>
    public sealed class CutData
    {
        /// <summary>The half-edges of the face being assembled, reused from face to face.</summary>
        public readonly List<HalfEdge> faceEdges = new();

        /// <summary>The corners collected along a cap's boundary.</summary>
        public readonly List<Vertex> faceVertices = new();

        /// <summary>The intersection point of each crossed edge, made once per unordered edge.</summary>
        internal readonly OrderedMap<PositionPair, VertexPosition> vertexPositions = new();

        /// <summary>Signed distance to the plane by exact position value.</summary>
        internal readonly OrderedMap<Vector3, float> signedDistances = new();

        public CutData()
            : this(0, 0)
        {
        }

        /// <summary>Sized for a source of <paramref name="positionCount"/> positions whose cut crosses about <paramref name="crossingCount"/> edges.</summary>
        public CutData(int positionCount, int crossingCount)
        {
            vertexPositions.EnsureCapacity(crossingCount);
            signedDistances.EnsureCapacity(positionCount + crossingCount);
        }
    }
}
