using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>A strip through world-space points, drawn facing the camera with a width that runs from start to end.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> points = new();
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public Material? material;

    public int PositionCount => points.Count;

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        points.Clear();
        for (var i = 0; i < positions.Count; i++)
        {
            points.Add(positions[i]);
        }
    }
}
