using System.Collections.Generic;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

namespace Whirlblade.Game.Tests.Slicing;

/// <summary>
/// What a piece's model looks like as a solid: its triangles welded by position, whether every
/// edge has exactly two opposite sides (closed and consistently wound), its Euler characteristic
/// V − E + F (2 for a closed surface without holes) and its enclosed volume in world units.
/// </summary>
internal readonly record struct ClosedSolid(bool Closed, int EulerCharacteristic, float Volume)
{
    public static ClosedSolid Of(Model model, Matrix4x4 toWorld)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        model.ToArrays(positions, null, null, null, null, indices);

        var weld = new Dictionary<Vector3, int>();
        var corner = new int[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            if (!weld.TryGetValue(positions[i], out var id))
            {
                id = weld.Count;
                weld.Add(positions[i], id);
            }

            corner[i] = id;
        }

        // Each directed edge once, and its opposite once: the surface is closed and wound one way.
        var directed = new Dictionary<(int, int), int>();
        var volume = 0f;
        for (var t = 0; t + 2 < indices.Count; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var edge = (corner[indices[t + k]], corner[indices[t + (k + 1) % 3]]);
                directed[edge] = directed.GetValueOrDefault(edge) + 1;
            }

            volume += Vector3.Dot(positions[indices[t]], Vector3.Cross(positions[indices[t + 1]], positions[indices[t + 2]])) / 6f;
        }

        var closed = true;
        foreach (var ((a, b), count) in directed)
        {
            closed &= count == 1 && directed.GetValueOrDefault((b, a)) == 1;
        }

        // Measured where the model lives, near its origin (a piece that fell far would lose the
        // volume to rounding in world space), then scaled as the world sees it.
        var edges = directed.Count / 2;
        return new ClosedSolid(closed, weld.Count - edges + indices.Count / 3, volume * toWorld.GetDeterminant());
    }

    /// <summary>The solid of a part's current model, in world space.</summary>
    public static ClosedSolid Of(EnemyPart part) => Of(part.Model!, part.meshFilter!.Transform.LocalToWorld);
}
