/*
 * Keeps one mesh's vertices and indices on the GPU and the vertex array state needed to draw it.
 * Bind is the entry point: it compares the mesh's two version counters with the last ones uploaded
 * and refreshes what is stale. A changed vertex stream goes through UploadRaw, which follows the
 * mesh's own layout, or UploadStandard, which packs separate channels into a staging array. Both
 * send their bytes through Upload and then describe the attributes. The Has flags they leave
 * behind tell Bind which attributes need a constant value.
 */
using System;
using System.Runtime.InteropServices;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The GPU copy of one <see cref="Mesh"/>: a vertex array with one interleaved vertex buffer and a
/// 32-bit index buffer. Vertices are uploaded again only when <see cref="Mesh.Version"/> moved and
/// indices only when <see cref="Mesh.IndexVersion"/> moved; buffers grow and are then reused.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    // Standard channels interleave as position (3 floats), normal (3 floats), uv (2 floats), colour (4 bytes).
    private const int StandardStride = 36;

    private uint vertexArray;
    private uint vertexBuffer;
    private uint indexBuffer;
    /// <summary>
    /// Bytes allocated on the GPU, not vertices and not bytes in use; Upload compares against it
    /// and raises it. The index capacity counts the same way.
    /// </summary>
    private int vertexCapacity;
    private int indexCapacity;
    /// <summary>
    /// Starts at -1 so that a mesh counter of zero or above differs and the first Bind uploads.
    /// </summary>
    private int vertexVersion = -1;
    private int indexVersion = -1;
    /// <summary>
    /// Scratch space for interleaving. It never shrinks, so it can be longer than the current mesh
    /// needs.
    /// </summary>
    private byte[] staging = Array.Empty<byte>();

    public GpuMesh()
    {
        RendererGrowth.Note();
        vertexArray = Gl.GenVertexArray();
        vertexBuffer = Gl.GenBuffer();
        indexBuffer = Gl.GenBuffer();
    }

    /// <summary>The frame it was last drawn in, so meshes nobody draws any more can be freed.</summary>
    public int LastUsedFrame { get; set; }

    /// <summary>Whether the vertex stream carries colours; otherwise the shader reads white.</summary>
    public bool HasColors { get; private set; }

    public bool HasNormals { get; private set; }

    public bool HasTexCoords { get; private set; }

    /// <summary>Brings the buffers up to date with the mesh and binds the vertex array.</summary>
    public void Bind(Mesh mesh)
    {
        // Must come first: the index buffer binding and attribute pointers set below are recorded
        // in whichever vertex array is bound, so a later bind would alter another one's state.
        Gl.BindVertexArray(vertexArray);
        if (mesh.Version != vertexVersion)
        {
            Gl.BindBuffer(Gl.ArrayBuffer, vertexBuffer);
            if (mesh.HasRawVertexStream)
            {
                UploadRaw(mesh);
            }
            else
            {
                UploadStandard(mesh);
            }

            vertexVersion = mesh.Version;
        }

        if (mesh.IndexVersion != indexVersion)
        {
            var indices = MemoryMarshal.AsBytes(mesh.IndexData);
            Upload(Gl.ElementArrayBuffer, indexBuffer, indices, ref indexCapacity, mesh.IsDynamic);
            indexVersion = mesh.IndexVersion;
        }

        // Attributes a stream lacks read the current generic value, which is context state, not VAO state.
        if (!HasColors)
        {
            Gl.VertexAttrib4f(ShaderProgram.ColorAttribute, 1f, 1f, 1f, 1f);
        }

        // UploadStandard leaves the three flags true, so these fallbacks serve raw streams. They
        // are set again on each Bind because other drawing may have changed the values in between.
        if (!HasNormals)
        {
            Gl.VertexAttrib4f(ShaderProgram.NormalAttribute, 0f, 1f, 0f, 0f);
        }

        if (!HasTexCoords)
        {
            Gl.VertexAttrib4f(ShaderProgram.TexCoordAttribute, 0f, 0f, 0f, 1f);
        }
    }

    /// <summary>
    /// Zeroing the names means a repeated call deletes nothing, since GL ignores name 0.
    /// </summary>
    public void Dispose()
    {
        Gl.DeleteVertexArray(vertexArray);
        Gl.DeleteBuffer(vertexBuffer);
        Gl.DeleteBuffer(indexBuffer);
        vertexArray = 0;
        vertexBuffer = 0;
        indexBuffer = 0;
    }

    /// <summary>
    /// Sends the mesh's bytes unchanged and derives the attribute pointers from its layout. The
    /// upload runs first because VertexAttribPointer captures the buffer bound at the time of the
    /// call.
    /// </summary>
    private void UploadRaw(Mesh mesh)
    {
        Upload(Gl.ArrayBuffer, vertexBuffer, mesh.RawVertexData, ref vertexCapacity, mesh.IsDynamic);
        var stride = mesh.RawStride;
        var offset = 0;
        HasColors = HasNormals = HasTexCoords = false;
        // Indexed by shader location, so locations must stay within 0 to 4; a higher one throws.
        Span<bool> used = stackalloc bool[5];
        foreach (var attribute in mesh.RawLayout)
        {
            var location = LocationOf(attribute.Attribute);
            // UNorm8 is read as unsigned bytes normalized to 0..1, so 255 arrives as 1.0; other
            // formats are read as floats.
            var bytes = attribute.Format == VertexAttributeFormat.UNorm8;
            Gl.EnableVertexAttribArray(location);
            Gl.VertexAttribPointer(location, attribute.Dimension, bytes ? Gl.UnsignedByte : Gl.Float, bytes ? (byte)1 : (byte)0, stride, offset);
            used[(int)location] = true;
            // Attributes are taken as packed back to back in layout order: after a 12-byte
            // position, a 4-byte colour sits at 12 and the next attribute at 16.
            offset += attribute.SizeInBytes;
        }

        // Enabled flags persist in the vertex array, so a location used by an earlier layout would
        // keep its old pointer unless switched off here.
        for (var location = 0u; location < used.Length; location++)
        {
            if (!used[(int)location])
            {
                Gl.DisableVertexAttribArray(location);
            }
        }

        HasColors = used[(int)ShaderProgram.ColorAttribute];
        HasNormals = used[(int)ShaderProgram.NormalAttribute];
        HasTexCoords = used[(int)ShaderProgram.TexCoordAttribute];
    }

    private void UploadStandard(Mesh mesh)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.UV;
        var colors = mesh.Colors32;
        var count = positions.Length;
        var size = count * StandardStride;
        // Growth at least doubles: from 3600 bytes (100 vertices), a mesh of 110 needs 3960 and
        // gets 7200.
        if (staging.Length < size)
        {
            RendererGrowth.Note();
            staging = new byte[Math.Max(size, staging.Length * 2)];
        }

        // Until the end of the method these flags mean that the mesh supplies the channel. An
        // array whose length differs from the position count is ignored as a whole and the default
        // is used for every vertex.
        HasNormals = normals.Length == count && count > 0;
        HasTexCoords = uvs.Length == count && count > 0;
        HasColors = colors.Length == count && count > 0;
        fixed (byte* start = staging)
        {
            var p = start;
            for (var i = 0; i < count; i++)
            {
                var f = (float*)p;
                var position = positions[i];
                f[0] = position.X;
                f[1] = position.Y;
                f[2] = position.Z;
                var normal = HasNormals ? normals[i] : VectorMath.Up;
                f[3] = normal.X;
                f[4] = normal.Y;
                f[5] = normal.Z;
                var uv = HasTexCoords ? uvs[i] : default;
                f[6] = uv.X;
                f[7] = uv.Y;
                var color = HasColors ? colors[i] : new Color32(255, 255, 255, 255);
                p[32] = color.r;
                p[33] = color.g;
                p[34] = color.b;
                p[35] = color.a;
                p += StandardStride;
            }
        }

        // Slices to the current size, as the tail of the staging array may hold bytes of a larger
        // earlier upload.
        Upload(Gl.ArrayBuffer, vertexBuffer, staging.AsSpan(0, size), ref vertexCapacity, mesh.IsDynamic);
        Attribute(ShaderProgram.PositionAttribute, 3, Gl.Float, false, 0);
        Attribute(ShaderProgram.NormalAttribute, 3, Gl.Float, false, 12);
        Attribute(ShaderProgram.TexCoordAttribute, 2, Gl.Float, false, 24);
        Attribute(ShaderProgram.ColorAttribute, 4, Gl.UnsignedByte, true, 32);
        // An earlier raw stream may have left this location enabled, and the standard record has
        // no tangent.
        Gl.DisableVertexAttribArray(ShaderProgram.TangentAttribute);
        // The interleaved stream always carries every channel, defaults filled in.
        HasNormals = HasTexCoords = HasColors = true;
    }

    private static void Attribute(uint location, int size, int type, bool normalized, int offset)
    {
        Gl.EnableVertexAttribArray(location);
        Gl.VertexAttribPointer(location, size, type, normalized ? (byte)1 : (byte)0, StandardStride, offset);
    }

    /// <summary>
    /// Leaves the buffer bound to its target, which the attribute setup in the callers relies on.
    /// Data that fits overwrites the storage from its start; 3960 bytes against a capacity of 3600
    /// reallocate to 7200 when dynamic, or exactly 3960 when static. Empty data changes nothing in
    /// the buffer.
    /// </summary>
    private static void Upload(int target, uint buffer, ReadOnlySpan<byte> data, ref int capacity, bool dynamic)
    {
        Gl.BindBuffer(target, buffer);
        fixed (byte* bytes = data)
        {
            if (data.Length > capacity)
            {
                // Grow with headroom so a mesh that keeps growing does not reallocate every frame.
                capacity = dynamic ? Math.Max(data.Length, capacity * 2) : data.Length;
                Gl.BufferData(target, capacity, null, dynamic ? Gl.DynamicDraw : Gl.StaticDraw);
            }

            if (data.Length > 0)
            {
                Gl.BufferSubData(target, 0, data.Length, bytes);
            }
        }
    }

    /// <summary>
    /// An attribute not named here takes the tangent location.
    /// </summary>
    private static uint LocationOf(VertexAttribute attribute) => attribute switch
    {
        VertexAttribute.Position => ShaderProgram.PositionAttribute,
        VertexAttribute.Normal => ShaderProgram.NormalAttribute,
        VertexAttribute.Color => ShaderProgram.ColorAttribute,
        VertexAttribute.TexCoord0 => ShaderProgram.TexCoordAttribute,
        _ => ShaderProgram.TangentAttribute,
    };
}
