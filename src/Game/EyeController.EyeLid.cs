using System;
using System.Numerics;
using Whirlblade.Engine;

public sealed partial class EyeController
{
    /// <summary>
    /// The lid: a unit sphere about the x axis with a wedge cut out for the opening, its two cut faces
    /// meeting at the centre. The topology never changes; only the vertices move as the lid opens and
    /// closes, so the arrays are made once and the mesh is refilled in place.
    /// </summary>
    public sealed class EyeLid
    {
        private readonly Mesh mesh;
        private readonly Vector3[] vertices;
        private readonly Vector2[] uvs;
        private readonly int[] indices;
        private readonly int meshDivision;
        private int indexCount;
        private bool indicesSet;
        private float lastOpenAngleWidth;
        private float lastOpenAngleOrigin;

        public EyeLid(int meshDivision, MeshFilter meshFilter)
        {
            this.meshDivision = meshDivision;
            var n = meshDivision;
            var ring = 2 * n + 1;
            var v = (n - 1) * ring;
            vertices = new Vector3[v + 3];
            uvs = new Vector2[v + 3];
            Array.Fill(uvs, new Vector2(0.5f, 0.5f));
            indices = new int[IndexCount(n)];

            for (var k = 0; k < 2 * n; k++)
            {
                AddTriangle(0, k + 2, k + 1);
            }

            for (var i = 1; i <= n - 2; i++)
            {
                var b = 1 + (i - 1) * ring;
                for (var c = b; c < b + 2 * n; c++)
                {
                    AddQuad(c, c + 1, c + 2 * n + 1, c + 2 * n + 2);
                }
            }

            for (var k = 0; k < 2 * n; k++)
            {
                AddTriangle(v + 1, v - 2 * n + k, v - 2 * n + k + 1);
            }

            var center = v + 2;
            var lastRing = (n - 2) * ring + 1;
            AddTriangle(center, 0, 1);
            AddTriangle(center, lastRing, v + 1);
            AddTriangle(center, ring, 0);
            AddTriangle(center, v + 1, lastRing + 2 * n);
            for (var i = 1; i <= n - 2; i++)
            {
                var b = (i - 1) * ring;
                AddTriangle(center, b + 1, b + ring + 1);
                AddTriangle(center, b + 2 * ring, b + ring);
            }

            mesh = new Mesh("eyeLidMesh");
            mesh.MarkDynamic();
            meshFilter.mesh = mesh;
        }

        public Mesh Mesh => mesh;

        internal int VertexCount => vertices.Length;

        internal ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

        /// <summary>
        /// Opens the lid from the origin angle (degrees about x, from +z toward +y) over the given
        /// width; a width of 0 closes it. Nothing happens when neither value changed.
        /// </summary>
        public void UpdateMesh(float openAngleWidth, float openAngleOrigin)
        {
            if (openAngleWidth == lastOpenAngleWidth && openAngleOrigin == lastOpenAngleOrigin)
            {
                return;
            }

            lastOpenAngleWidth = openAngleWidth;
            lastOpenAngleOrigin = openAngleOrigin;
            var n = meshDivision;
            var index = 0;
            vertices[index++] = new Vector3(-1f, 0f, 0f);
            for (var i = 1; i < n; i++)
            {
                var latitude = (float)i / n * MathF.PI - MathF.PI / 2f;
                for (var j = 0; j <= 2 * n; j++)
                {
                    var theta = openAngleOrigin * MathF.PI / 180f - (360f - openAngleWidth) * ((float)j / (2 * n)) * MathF.PI / 180f;
                    vertices[index++] = new Vector3(MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Sin(theta), MathF.Cos(latitude) * MathF.Cos(theta));
                }
            }

            vertices[index++] = new Vector3(1f, 0f, 0f);
            vertices[index] = Vector3.Zero;

            mesh.Vertices = vertices;
            mesh.Normals = vertices;
            mesh.UV = uvs;
            if (!indicesSet)
            {
                // Indices are checked against the vertices, so they go in once the first vertices are there.
                mesh.SetIndices(indices, MeshTopology.Triangles, 0, calculateBounds: false);
                indicesSet = true;
            }

            mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        }

        public void AddTriangle(int i0, int i1, int i2)
        {
            indices[indexCount++] = i0;
            indices[indexCount++] = i1;
            indices[indexCount++] = i2;
        }

        public void AddQuad(int i0, int i1, int i2, int i3)
        {
            AddTriangle(i0, i1, i2);
            AddTriangle(i2, i1, i3);
        }

        private static int IndexCount(int n)
        {
            var fans = 2 * (2 * n) * 3;
            var bands = Math.Max(n - 2, 0) * 2 * n * 6;
            var cuts = (4 + 2 * Math.Max(n - 2, 0)) * 3;
            return fans + bands + cuts;
        }
    }
}
