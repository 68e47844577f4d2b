/*
 * Turns the two pieces of a cut, and what happened on the way, into one string that can be
 * compared with the text of another run. Write emits the exception and the log, then has
 * DescribePiece print each piece, then has AppendCopies list the vertex copies. DescribePiece
 * names half-edges, vertices and positions by where they are first found, so links between objects
 * become short labels instead of run-dependent identities. It also returns the piece's vertex
 * count, which AppendCopies needs to tell existing copies from those its own query makes.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Whirlblade.Engine;

namespace Ostak.Tests.Geometry;

/// <summary>
/// A complete, exact text of what a cut produced: the exception, the logged lines and, for each
/// piece, its positions, vertices with every channel, faces with their corners and twins, the
/// stored half-edges in order and which source vertices it holds copies of. Floats are written
/// round-trip, so any changed bit shows.
/// </summary>
public static partial class CutRecord
{
    /// <summary>
    /// Asking for copies can add vertices to both pieces, so take the record after all other checks
    /// on them; a second call may describe larger pieces.
    /// </summary>
    public static string Write(Model source, Model front, Model back, Exception? exception, IReadOnlyList<LogMessage> log)
    {
        var builder = new StringBuilder();
        builder.Append("exception ").Append(exception == null ? "none" : exception.GetType().Name + ": " + exception.Message).Append('\n');
        builder.Append("log ").Append(log.Count).Append('\n');
        foreach (var message in log)
        {
            // Identity and value hash codes differ from run to run.
            var text = HashCode().Replace(message.Text, "ID:#");
            // Continuation lines of a message are indented, so they stay apart from the next
            // message.
            builder.Append(' ').Append(message.Type).Append(' ').Append(text.Replace("\n", "\n  ")).Append('\n');
        }

        // Last, because asking for a copy makes one where none exists.
        var fronts = DescribePiece(builder, "front", front);
        var backs = DescribePiece(builder, "back", back);
        AppendCopies(builder, "front", source, front, fronts);
        AppendCopies(builder, "back", source, back, backs);
        return builder.ToString();
    }

    private static int DescribePiece(StringBuilder builder, string label, Model piece)
    {
        // Labels read "face.corner": "2.0" is the first half-edge of the third face. Keys compare
        // by reference, and TryAdd keeps the first label when an edge is reached twice.
        var edgeNames = new Dictionary<HalfEdge, string>(ReferenceEqualityComparer.Instance);
        for (var f = 0; f < piece.Faces.Count; f++)
        {
            var edge = piece.Faces[f].FirstEdge;
            // EdgeCount bounds the walk, so a ring that never closes cannot loop forever.
            for (var k = 0; k < piece.Faces[f].EdgeCount && edge != null; k++)
            {
                edgeNames.TryAdd(edge, f + "." + k);
                edge = edge.Next;
            }
        }

        // "-" means no edge, "?" an edge that no face walk of this piece reached.
        string EdgeName(HalfEdge? edge) => edge == null ? "-" : edgeNames.TryGetValue(edge, out var name) ? name : "?";

        var positionNames = new Dictionary<VertexPosition, int>(ReferenceEqualityComparer.Instance);
        var vertexNames = new Dictionary<Vertex, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < piece.Vertices.Count; i++)
        {
            vertexNames.TryAdd(piece.Vertices[i], i);
        }

        string VertexName(Vertex? vertex) => vertex == null ? "-" : vertexNames.TryGetValue(vertex, out var i) ? "v" + i : "v?";

        builder.Append(label).Append(" \"").Append(piece.Name).Append("\": ").Append(piece.FaceCount).Append(" faces, ")
            .Append(piece.Vertices.Count).Append(" vertices, ").Append(piece.VertexPositions.Count).Append(" positions, ")
            .Append(piece.HalfEdges.Count).Append(" stored edges, closed ").Append(piece.IsClosed()).Append('\n');

        builder.Append("positions\n");
        var p = 0;
        foreach (var position in piece.VertexPositions)
        {
            positionNames.TryAdd(position, p);
            builder.Append(' ').Append(p++).Append(' ').Append(Text(position.Value)).Append(' ').Append(VertexName(position.FirstVertex)).Append('\n');
        }

        builder.Append("vertices\n");
        for (var i = 0; i < piece.Vertices.Count; i++)
        {
            var v = piece.Vertices[i];
            // A position missing from the piece's list prints as "p?" with its coordinates. The
            // stored index is printed just when it differs from the list slot.
            var position = positionNames.TryGetValue(v.VertexPosition, out var index) ? "p" + index : "p? " + Text(v.Position);
            var c = v.Color;
            builder.Append(' ').Append(i).Append(' ').Append(v.Index == i ? string.Empty : "index " + v.Index + " ").Append(position)
                .Append(" n").Append(Text(v.Normal)).Append(" uv").Append(Text(v.Uv)).Append(" t").Append(Text(v.Tangent))
                .Append(" c(").Append(c.r).Append(' ').Append(c.g).Append(' ').Append(c.b).Append(' ').Append(c.a).Append(") ")
                .Append(EdgeName(v.FirstEdge)).Append('\n');
        }

        builder.Append("faces\n");
        for (var f = 0; f < piece.Faces.Count; f++)
        {
            var face = piece.Faces[f];
            builder.Append(' ').Append(f).Append(" [").Append(face.EdgeCount).Append(']');
            var edge = face.FirstEdge;
            for (var k = 0; k < face.EdgeCount && edge != null; k++)
            {
                // "!" marks a corner whose next edge does not point back to it, or whose edge
                // names another face.
                var linked = edge.Next.Prev == edge && edge.Face == face ? string.Empty : "!";
                builder.Append(' ').Append(VertexName(edge.Begin)).Append(':').Append(EdgeName(edge.Pair)).Append(linked);
                edge = edge.Next;
            }

            // After EdgeCount steps a sound ring is back at its first edge. With a count of 3 on a
            // ring of 4, the walk stops at the fourth edge and the face is marked open.
            builder.Append(edge == face.FirstEdge ? string.Empty : " open ring").Append('\n');
        }

        builder.Append("stored");
        foreach (var edge in piece.HalfEdges)
        {
            builder.Append(' ').Append(EdgeName(edge));
        }

        builder.Append('\n');
        return piece.Vertices.Count;
    }

    /// <summary>
    /// Lists "source:copy" index pairs. With a vertexCount of 8, a copy at index 7 was there before
    /// and is listed; one at 8 was made by this query and is left out.
    /// </summary>
    private static void AppendCopies(StringBuilder builder, string label, Model source, Model piece, int vertexCount)
    {
        builder.Append(label).Append(" copies");
        for (var i = 0; i < source.Vertices.Count; i++)
        {
            var copy = piece.GetOrCreateVertexCopy(source.Vertices[i]);
            if (copy.Index < vertexCount)
            {
                builder.Append(' ').Append(i).Append(':').Append(copy.Index);
            }
        }

        builder.Append('\n');
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string Text(float x) => x.ToString("R", CultureInfo.InvariantCulture);

    private static string Text(Vector2 v) => "(" + Text(v.X) + " " + Text(v.Y) + ")";

    private static string Text(Vector3 v) => "(" + Text(v.X) + " " + Text(v.Y) + " " + Text(v.Z) + ")";

    private static string Text(Vector4 v) => "(" + Text(v.X) + " " + Text(v.Y) + " " + Text(v.Z) + " " + Text(v.W) + ")";

    /// <summary>
    /// Matches upper-case hexadecimal digits only, so "ID:1A2F" becomes "ID:#".
    /// </summary>
    [GeneratedRegex("ID:[0-9A-F]+")]
    private static partial Regex HashCode();
}
