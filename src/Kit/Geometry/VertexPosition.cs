using System.Numerics;

namespace Ostak;

/// <summary>
/// A point of a <see cref="Model"/>, shared by every corner that lies there. Connectivity is decided
/// by these values alone, so texture seams and hard edges (several <see cref="Vertex"/> objects on one
/// point) do not open the surface.
/// </summary>
public sealed class VertexPosition
{
    public VertexPosition(Vector3 value)
    {
        Value = value;
    }

    public Vector3 Value { get; private set; }

    /// <summary>The first vertex that received this position; only validation reads it.</summary>
    public Vertex? FirstVertex { get; private set; }

    // Entry in the owning model's position map, so that a cut can keep per-position data in
    // arrays; -1 while in no map. Checked against the map before use, as a position can be moved
    // or handed to another model.
    internal int Index { get; private set; } = -1;

    /// <summary>Moves the point. The owning model's position map keeps the old key.</summary>
    public void Add(Vector3 delta) => Value += delta;

    public void SetFirstVertex(Vertex vertex) => FirstVertex = vertex;

    public bool Validate() => FirstVertex != null;

    internal void SetIndex(int value) => Index = value;
}
