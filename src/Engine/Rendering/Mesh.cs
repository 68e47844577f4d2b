using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Whirlblade.Engine;

public enum MeshTopology
{
    Triangles,
    Lines,
    Points,
}

public enum IndexFormat
{
    UInt16,
    UInt32,
}

public enum VertexAttribute
{
    Position,
    Normal,
    Tangent,
    Color,
    TexCoord0,
}

public enum VertexAttributeFormat
{
    Float32,
    UNorm8,
}

/// <summary>One attribute of a raw vertex stream: what it is, its element type and element count.</summary>
public readonly record struct VertexAttributeDescriptor(VertexAttribute Attribute, VertexAttributeFormat Format, int Dimension)
{
    public int SizeInBytes => Dimension * (Format == VertexAttributeFormat.Float32 ? 4 : 1);
}

/// <summary>A range of the index buffer drawn as one sub-mesh.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, MeshTopology Topology = MeshTopology.Triangles);

/// <summary>
/// A run-time mesh. Either a set of standard vertex channels (positions, normals, tangents, uvs,
/// colours) or one raw interleaved vertex stream with a declared layout, plus an index buffer split
/// into sub-meshes. <see cref="Version"/> changes on every edit so renderers upload only what changed.
/// </summary>
public sealed class Mesh : Asset
{
    private readonly List<SubMeshDescriptor> subMeshes = new();
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector4[] tangents = Array.Empty<Vector4>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color32[] colors = Array.Empty<Color32>();
    private int[] indices = Array.Empty<int>();
    private VertexAttributeDescriptor[] rawLayout = Array.Empty<VertexAttributeDescriptor>();
    private byte[] rawVertexData = Array.Empty<byte>();
    private int rawVertexCount;
    private IndexFormat indexFormat = IndexFormat.UInt32;

    public Mesh()
    {
    }

    public Mesh(string name)
    {
        Name = name;
    }

    /// <summary>Marks the mesh as rewritten often, so renderers keep its buffers streaming.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Changes with every edit of vertices, indices or layout.</summary>
    public int Version { get; private set; }

    /// <summary>Changes with every edit of the indices or sub-meshes, so a renderer can keep them while only vertices stream.</summary>
    public int IndexVersion { get; private set; }

    public Bounds Bounds { get; set; }

    public IndexFormat IndexFormat => indexFormat;

    public int VertexCount => HasRawVertexStream ? rawVertexCount : vertices.Length;

    public int SubMeshCount => subMeshes.Count;

    /// <summary>Whether the vertices live in the raw stream of <see cref="SetVertexBufferParams"/>.</summary>
    public bool HasRawVertexStream => rawLayout.Length > 0;

    public ReadOnlySpan<VertexAttributeDescriptor> RawLayout => rawLayout;

    public ReadOnlySpan<byte> RawVertexData => rawVertexData.AsSpan(0, rawVertexCount * RawStride);

    public int RawStride
    {
        get
        {
            var stride = 0;
            foreach (var attribute in rawLayout)
            {
                stride += attribute.SizeInBytes;
            }

            return stride;
        }
    }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Removes all vertex data, indices and sub-meshes; the dynamic flag stays.</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color32>();
        indices = Array.Empty<int>();
        rawLayout = Array.Empty<VertexAttributeDescriptor>();
        rawVertexData = Array.Empty<byte>();
        rawVertexCount = 0;
        subMeshes.Clear();
        IndexChanged();
        Changed();
    }

    public Vector3[] Vertices
    {
        get => vertices;
        set => SetChannel(ref vertices, value);
    }

    public Vector3[] Normals
    {
        get => normals;
        set => SetChannel(ref normals, value);
    }

    public Vector4[] Tangents
    {
        get => tangents;
        set => SetChannel(ref tangents, value);
    }

    public Vector2[] UV
    {
        get => uv;
        set => SetChannel(ref uv, value);
    }

    public Color32[] Colors32
    {
        get => colors;
        set => SetChannel(ref colors, value);
    }

    public void SetVertices(IReadOnlyList<Vector3> values) => Vertices = ToArray(values);

    public void SetNormals(IReadOnlyList<Vector3> values) => Normals = ToArray(values);

    public void SetTangents(IReadOnlyList<Vector4> values) => Tangents = ToArray(values);

    public void SetUVs(IReadOnlyList<Vector2> values) => UV = ToArray(values);

    public void SetColors(IReadOnlyList<Color32> values) => Colors32 = ToArray(values);

    /// <summary>All indices of every sub-mesh, in sub-mesh order.</summary>
    public int[] Triangles
    {
        get => GetAllIndices();
        set => SetIndices(value, MeshTopology.Triangles, 0);
    }

    public SubMeshDescriptor GetSubMesh(int index) => subMeshes[index];

    /// <summary>The indices of one sub-mesh, as a new array.</summary>
    public int[] GetIndices(int subMesh)
    {
        var descriptor = subMeshes[subMesh];
        return indices.AsSpan(descriptor.IndexStart, descriptor.IndexCount).ToArray();
    }

    public ReadOnlySpan<int> IndexData => indices;

    /// <summary>
    /// Replaces the indices of one sub-mesh. Sub-mesh 0 given to an empty mesh (or set alone) becomes
    /// the whole index buffer; the bounds are recalculated from the standard positions.
    /// </summary>
    public void SetIndices(IReadOnlyList<int> values, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        if (subMesh < 0 || subMesh > subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh));
        }

        // A list or array is read as one span (a cut writes a few thousand indices per mesh).
        var given = AsSpan(values, out _);
        var vertexCount = VertexCount;
        for (var i = 0; i < given.Length; i++)
        {
            if ((uint)given[i] >= (uint)vertexCount)
            {
                throw new ArgumentException($"index {given[i]} at {i} is outside the {vertexCount} vertices of mesh \"{Name}\"");
            }
        }

        var subMeshCount = Math.Max(subMeshes.Count, subMesh + 1);
        var total = 0;
        for (var s = 0; s < subMeshCount; s++)
        {
            total += s == subMesh ? given.Length : subMeshes[s].IndexCount;
        }

        var rebuilt = new int[total];
        var descriptors = new SubMeshDescriptor[subMeshCount];
        var start = 0;
        for (var s = 0; s < subMeshCount; s++)
        {
            if (s == subMesh)
            {
                given.CopyTo(rebuilt.AsSpan(start));
                descriptors[s] = new SubMeshDescriptor(start, given.Length, topology);
            }
            else
            {
                var old = subMeshes[s];
                indices.AsSpan(old.IndexStart, old.IndexCount).CopyTo(rebuilt.AsSpan(start));
                descriptors[s] = old with { IndexStart = start };
            }

            start += descriptors[s].IndexCount;
        }

        indices = rebuilt;
        subMeshes.Clear();
        subMeshes.AddRange(descriptors);
        if (calculateBounds)
        {
            RecalculateBounds();
        }

        IndexChanged();
        Changed();
    }

    /// <summary>Declares a raw interleaved vertex stream; replaces the standard channels.</summary>
    public void SetVertexBufferParams(int vertexCount, params ReadOnlySpan<VertexAttributeDescriptor> layout)
    {
        if (layout.Length == 0)
        {
            throw new ArgumentException("a raw vertex stream needs at least one attribute", nameof(layout));
        }

        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color32>();
        rawLayout = layout.ToArray();
        rawVertexCount = vertexCount;
        rawVertexData = new byte[vertexCount * RawStride];
        Changed();
    }

    /// <summary>
    /// Copies vertex records into the raw stream. The records must match the declared stride.
    /// Neither the bounds nor the indices are touched, so a per-frame upload stays cheap.
    /// </summary>
    public void SetVertexBufferData<T>(ReadOnlySpan<T> data, int meshVertexStart = 0)
        where T : unmanaged
    {
        var stride = RawStride;
        if (Marshal.SizeOf<T>() != stride)
        {
            throw new ArgumentException($"vertex record of {Marshal.SizeOf<T>()} bytes does not match the stride {stride}");
        }

        if (meshVertexStart < 0 || meshVertexStart + data.Length > rawVertexCount)
        {
            throw new ArgumentOutOfRangeException(nameof(meshVertexStart));
        }

        MemoryMarshal.AsBytes(data).CopyTo(rawVertexData.AsSpan(meshVertexStart * stride));
        Changed();
    }

    /// <summary>Declares the index buffer size and format for <see cref="SetIndexBufferData"/>.</summary>
    public void SetIndexBufferParams(int indexCount, IndexFormat format)
    {
        indexFormat = format;
        indices = new int[indexCount];
        subMeshes.Clear();
        IndexChanged();
        Changed();
    }

    public void SetIndexBufferData(ReadOnlySpan<ushort> data, int meshIndexStart = 0)
    {
        for (var i = 0; i < data.Length; i++)
        {
            indices[meshIndexStart + i] = data[i];
        }

        IndexChanged();
        Changed();
    }

    /// <summary>Sets sub-mesh descriptors directly over the index buffer (raw stream meshes).</summary>
    public void SetSubMesh(int index, SubMeshDescriptor descriptor)
    {
        if (descriptor.IndexStart < 0 || descriptor.IndexStart + descriptor.IndexCount > indices.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(descriptor));
        }

        while (subMeshes.Count <= index)
        {
            subMeshes.Add(default);
        }

        subMeshes[index] = descriptor;
        IndexChanged();
        Changed();
    }

    /// <summary>Bounds from the standard positions (raw streams keep the bounds set by hand).</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    private int[] GetAllIndices()
    {
        var all = new List<int>();
        foreach (var subMesh in subMeshes)
        {
            all.AddRange(indices.AsSpan(subMesh.IndexStart, subMesh.IndexCount).ToArray());
        }

        return all.ToArray();
    }

    private void SetChannel<T>(ref T[] channel, T[]? value)
    {
        if (HasRawVertexStream)
        {
            rawLayout = Array.Empty<VertexAttributeDescriptor>();
            rawVertexData = Array.Empty<byte>();
            rawVertexCount = 0;
        }

        channel = value ?? Array.Empty<T>();
        Changed();
    }

    private void Changed() => Version++;

    private void IndexChanged() => IndexVersion++;

    private static T[] ToArray<T>(IReadOnlyList<T> values) => AsSpan(values, out _).ToArray();

    // The values as one span: a list's or array's own storage, or else a copy of them.
    private static ReadOnlySpan<T> AsSpan<T>(IReadOnlyList<T> values, out T[]? copy)
    {
        copy = null;
        switch (values)
        {
            case T[] array:
                return array;
            case List<T> list:
                return CollectionsMarshal.AsSpan(list);
        }

        copy = new T[values.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = values[i];
        }

        return copy;
    }
}
