using System.Numerics;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>Turns the node steadily about its own axes, so its shadow moves over the floor.</summary>
public sealed class ShowcaseSpin : Component
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 degreesPerSecond = new(0f, 45f, 0f);

    protected override void Update(float deltaTime)
    {
        var step = VectorMath.Euler(degreesPerSecond * deltaTime);
        Transform.LocalRotation = Transform.LocalRotation * step;
    }
}
