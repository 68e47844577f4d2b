/*
 * Checks a model for broken elements and renders it as text for the log. Validate and IsClosed
 * pass the question to the flat-array piece while the model holds one, so asking leaves that form
 * in place. The two dumps instead call EnsureElements first, which turns a held piece into
 * elements for good, and then read the element containers. Failures among elements are logged by
 * the private helpers and combined into one result, so a single run reports them together.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Whirlblade.Engine;

namespace Ostak;

public sealed partial class Model
{
    /// <summary>
    /// Checks positions, vertices, stored half-edges (and their twins) and faces, logging an error
    /// for each failure; true when none failed.
    /// </summary>
    public bool Validate()
    {
        if (piece != null)
        {
            return piece.Validate();
        }

        var valid = ValidateEach(
            vertexPositions.Values,
            position => position.Validate(),
            (position, _) => string.Format(CultureInfo.InvariantCulture, "vertexPositions {0} is invalid.", GeometryText.Format(position.Value, 3)));
        valid &= ValidateEach(vertices, vertex => vertex.Validate(), (_, i) => string.Format(CultureInfo.InvariantCulture, "vertices[{0}] is invalid", i));
        foreach (var edge in halfEdges.Values)
        {
            // The single & evaluates both sides, so a bad twin is logged even when the stored
            // half-edge has already failed.
            valid &= ValidateStoredEdge(edge) & ValidateStoredEdge(edge.Pair);
        }

        // The faces are checked before valid is looked at; with the operands swapped, an earlier
        // failure would skip them and their errors would go unlogged.
        return ValidateEach(faces, face => face.Validate(), (_, i) => string.Format(CultureInfo.InvariantCulture, "face[{0}] is invalid", i)) && valid;
    }

    /// <summary>True when every stored half-edge has a twin (and for an empty model).</summary>
    public bool IsClosed() => piece?.IsClosed ?? halfEdges.Values.All(edge => edge.Pair != null);

    public string DumpOpenEdges()
    {
        // halfEdges is empty until a held piece is converted, and the list would then show no open
        // edge.
        EnsureElements();
        var builder = new StringBuilder("[OpenEdges]\n");
        foreach (var edge in halfEdges.Values.Where(edge => edge.Pair == null))
        {
            builder.Append('\t').Append(edge.ToString()).Append('\n');
        }

        return builder.ToString();
    }

    public string Dump()
    {
        EnsureElements();
        // Asked after the conversion, so the answer comes from the same halfEdges that
        // DumpOpenEdges lists below.
        var closed = IsClosed();
        var builder = new StringBuilder();
        builder.Append("closed=").Append(closed).Append('\n');
        if (!closed)
        {
            builder.Append('\n').Append(DumpOpenEdges());
        }

        foreach (var face in faces)
        {
            face.Dump(builder);
        }

        builder.Append("[Position]\n");
        foreach (var position in vertexPositions.Values)
        {
            builder.Append('\t');
            GeometryText.Append(builder, position.Value, 3);
            builder.Append(" ID:").Append(GeometryText.ValueId(position.Value)).Append('\n');
        }

        builder.Append("[Vertices]\n");
        // The printed number is the vertex's list position, which is also its index in the
        // exported arrays.
        for (var i = 0; i < vertices.Count; i++)
        {
            var vertex = vertices[i];
            builder.Append('\t').Append(i.ToString(CultureInfo.InvariantCulture)).Append("\tP:");
            GeometryText.Append(builder, vertex.Position, 3).Append("\tN:");
            GeometryText.Append(builder, vertex.Normal, 3).Append("\tUv:");
            GeometryText.Append(builder, vertex.Uv, 3).Append('\n');
        }

        return builder.ToString();
    }

    // Checks every element in order and logs an error for each that fails; true when none failed.
    private static bool ValidateEach<T>(IReadOnlyList<T> elements, Func<T, bool> isValid, Func<T, int, string> failure)
    {
        var valid = true;
        for (var i = 0; i < elements.Count; i++)
        {
            if (!isValid(elements[i]))
            {
                Log.Error(failure(elements[i], i));
                valid = false;
            }
        }

        return valid;
    }

    // A stored half-edge, or its twin when it has one.
    private static bool ValidateStoredEdge(HalfEdge? edge)
    {
        // A missing twin passes: an open boundary makes IsClosed false but is no validation
        // failure.
        if (edge == null || edge.Validate())
        {
            return true;
        }

        Log.Error(GeometryText.InvalidStoredEdgeText(edge.BeginPositionOrNull, edge.EndPositionOrNull));
        return false;
    }
}
