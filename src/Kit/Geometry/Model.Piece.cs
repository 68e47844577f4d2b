namespace Ostak;

public sealed partial class Model
{
    // Set while this model is a piece of a cut held in flat arrays; the element containers are
    // empty then. Cutting it again, face count, area, export, closedness and validation read it
    // directly; everything else first turns it into elements (EnsureElements).
    private CutPiece? piece;

    /// <summary>Whether this model is a piece of a cut still held in flat arrays.</summary>
    internal bool IsHeldAsPiece => piece != null;

    /// <summary>True when this model holds nothing yet, so that a cut may fill it as a piece.</summary>
    private bool IsEmpty =>
        piece == null && faces.Count == 0 && vertices.Count == 0 && vertexPositions.Count == 0 && halfEdges.Count == 0 && vertexDic.Count == 0;

    /// <summary>
    /// Makes this model the holder of a piece that a cut built for it, unless the piece got no
    /// face or the model already holds it (a piece left open is handed over before the cut ends).
    /// </summary>
    private void AdoptPiece(CutPiece cutPiece)
    {
        if (cutPiece.FaceCount > 0 && IsEmpty)
        {
            piece = cutPiece;
        }
    }

    /// <summary>
    /// Turns a piece held in flat arrays into element objects, exactly as a cut that builds
    /// elements would have made them: the same positions, vertices, faces and rings in the same
    /// order, the same twins, the same first vertices and edges, the same stored half-edges, and
    /// the copies of the source's vertices recorded for later copying.
    /// </summary>
    private void EnsureElements()
    {
        if (piece == null)
        {
            return;
        }

        var p = piece;
        piece = null;

        // The copies are recorded by the source's own vertex objects.
        p.Source.EnsureElements();
        // A piece's position values are distinct, so position i is entry i of the map.
        vertexPositions.EnsureCapacity(p.PositionCount);
        for (var i = 0; i < p.PositionCount; i++)
        {
            var position = new VertexPosition(p.PositionValue(i));
            vertexPositions.TryAdd(position.Value, position, out var index);
            position.SetIndex(index);
        }

        vertices.EnsureCapacity(p.VertexCount);
        vertexDic.EnsureCapacity(p.VertexCount);
        for (var i = 0; i < p.VertexCount; i++)
        {
            var position = vertexPositions.ValueAt(p.VertexPosition(i));
            var vertex = new Vertex(p.VertexAttributes(i), position);
            AppendVertex(vertex);

            // A position is made together with the first vertex on it.
            if (position.FirstVertex == null)
            {
                position.SetFirstVertex(vertex);
            }

            var source = p.VertexSource(i);
            if (source >= 0)
            {
                vertexDic.TryAdd(p.Source.vertices[source], vertex, out _);
            }
        }

        var edgeObjects = new HalfEdge[p.EdgeCount];
        faces.EnsureCapacity(p.FaceCount);
        for (var f = 0; f < p.FaceCount; f++)
        {
            var face = CreateEmptyFace();
            for (var e = p.FaceStart(f); e < p.FaceEnd(f); e++)
            {
                edgeObjects[e] = AddCorner(face, vertices[p.EdgeBegin(e)]);
            }
        }

        // Half-edges were registered in creation order; the first of each pair of positions is
        // the one stored, its twin came later.
        halfEdges.EnsureCapacity(p.EdgeCount / 2 + 1);
        for (var e = 0; e < edgeObjects.Length; e++)
        {
            var pair = p.EdgePair(e);
            if (pair >= 0 && pair < e)
            {
                continue;
            }

            var edge = edgeObjects[e];
            halfEdges.TryAdd(new PositionPair(edge.BeginPosition, edge.EndPosition), edge, out _);
            if (pair >= 0)
            {
                HalfEdge.ConnectFace(edge, edgeObjects[pair]);
            }
        }
    }
}
