/*
 * Collects a frame's lines as camera-independent strip vertices on the CPU, then sends them to the
 * GPU in one go. The expected order is Clear, Add for each line, Upload, then drawing each range
 * found through RangeCount and GetRange. Add writes to a shared vertex array and records which
 * slice belongs to which line, so strips stay separate. Upload creates the GL objects on its first
 * call and leaves the vertex array bound; Bind restores that binding later.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The strips of every <see cref="LineRenderer"/> of a frame in one streaming vertex buffer: two
/// vertices per point carrying the point, the line's direction there and a signed half width; the
/// Line shader turns each pair to face the camera. Buffers grow and are reused across frames.
/// </summary>
internal sealed unsafe class LineBatch : IDisposable
{
    private readonly List<Range> ranges = new();
    private Vertex[] vertices = new Vertex[256];
    /// <summary>
    /// Vertices in use; entries beyond it are leftovers from earlier frames and are not uploaded.
    /// </summary>
    private int count;
    private uint vertexArray;
    private uint vertexBuffer;
    /// <summary>
    /// GPU buffer size in bytes, unlike count.
    /// </summary>
    private int capacity;

    public int RangeCount => ranges.Count;

    public Range GetRange(int index) => ranges[index];

    public void Clear()
    {
        ranges.Clear();
        count = 0;
    }

    /// <summary>Appends a line's strip; lines with fewer than two points add nothing.</summary>
    public void Add(LineRenderer line)
    {
        var points = line.points;
        var n = points.Count;
        if (n < 2)
        {
            return;
        }

        // With 250 of 256 slots used, a 10-point line needs 270, so the array doubles to 512.
        if (count + 2 * n > vertices.Length)
        {
            RendererGrowth.Note();
            Array.Resize(ref vertices, Math.Max(count + 2 * n, vertices.Length * 2));
        }

        var first = count;
        for (var i = 0; i < n; i++)
        {
            // Inner points take the direction between their two neighbours, which smooths corners;
            // the first and last use their single adjoining segment.
            var previous = points[i == 0 ? 0 : i - 1];
            var next = points[i == n - 1 ? n - 1 : i + 1];
            var direction = VectorMath.Normalize(next - previous);
            // Runs from 0 at the first point to 1 at the last; the early return for short lines
            // keeps the divisor above zero.
            var t = (float)i / (n - 1);
            // With widths 0.2 to 0.4, the middle of three points has t 0.5, width 0.3 and half
            // width 0.15.
            var halfWidth = 0.5f * (line.startWidth + (line.endWidth - line.startWidth) * t);
            var color = (Color32)Color.Lerp(line.startColor, line.endColor, t);
            // The pair shares position, direction and colour; the sign of the half width and the
            // second texture coordinate, 0 or 1, tell the two edges apart.
            vertices[count++] = new Vertex(points[i], new Vector2(t, 0f), new Vector4(direction, halfWidth), color);
            vertices[count++] = new Vertex(points[i], new Vector2(t, 1f), new Vector4(direction, -halfWidth), color);
        }

        // A full list reallocates on the next Add, so the growth is noted beforehand.
        if (ranges.Count == ranges.Capacity)
        {
            RendererGrowth.Note();
        }

        ranges.Add(new Range(line, first, count - first));
    }

    /// <summary>Uploads the frame's strips and binds them for drawing.</summary>
    public void Upload()
    {
        if (vertexArray == 0)
        {
            vertexArray = Gl.GenVertexArray();
            vertexBuffer = Gl.GenBuffer();
            Gl.BindVertexArray(vertexArray);
            Gl.BindBuffer(Gl.ArrayBuffer, vertexBuffer);
            // The offsets below, 0, 12, 20 and 36, mirror the field order of Vertex and must
            // change with it. The four-component Side travels in the normal attribute.
            var stride = sizeof(Vertex);
            Gl.EnableVertexAttribArray(ShaderProgram.PositionAttribute);
            Gl.VertexAttribPointer(ShaderProgram.PositionAttribute, 3, Gl.Float, 0, stride, 0);
            Gl.EnableVertexAttribArray(ShaderProgram.TexCoordAttribute);
            Gl.VertexAttribPointer(ShaderProgram.TexCoordAttribute, 2, Gl.Float, 0, stride, 12);
            Gl.EnableVertexAttribArray(ShaderProgram.NormalAttribute);
            Gl.VertexAttribPointer(ShaderProgram.NormalAttribute, 4, Gl.Float, 0, stride, 20);
            Gl.EnableVertexAttribArray(ShaderProgram.ColorAttribute);
            Gl.VertexAttribPointer(ShaderProgram.ColorAttribute, 4, Gl.UnsignedByte, 1, stride, 36);
        }

        Gl.BindVertexArray(vertexArray);
        Gl.BindBuffer(Gl.ArrayBuffer, vertexBuffer);
        var bytes = count * sizeof(Vertex);
        // Reallocating discards the old contents, which is fine because the whole frame is copied
        // in next.
        if (bytes > capacity)
        {
            capacity = Math.Max(bytes, capacity * 2);
            Gl.BufferData(Gl.ArrayBuffer, capacity, null, Gl.DynamicDraw);
        }

        fixed (Vertex* data = vertices)
        {
            Gl.BufferSubData(Gl.ArrayBuffer, 0, bytes, data);
        }
    }

    public void Bind() => Gl.BindVertexArray(vertexArray);

    public void Dispose()
    {
        Gl.DeleteVertexArray(vertexArray);
        Gl.DeleteBuffer(vertexBuffer);
        vertexArray = 0;
        vertexBuffer = 0;
    }

    /// <summary>
    /// First and Count are in vertices, two per point of the line.
    /// </summary>
    public readonly record struct Range(LineRenderer Line, int First, int Count);

    /// <summary>
    /// Sequential layout without padding keeps the fields at the byte offsets given to GL in
    /// Upload.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private readonly struct Vertex
    {
        public readonly Vector3 Position;
        public readonly Vector2 TexCoord;
        public readonly Vector4 Side;
        public readonly Color32 Color;

        public Vertex(Vector3 position, Vector2 texCoord, Vector4 side, Color32 color)
        {
            Position = position;
            TexCoord = texCoord;
            Side = side;
            Color = color;
        }
    }
}
