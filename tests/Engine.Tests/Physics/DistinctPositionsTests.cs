using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class DistinctPositionsTests
{
    // Counts of distinct points and of times each appears: a part's few dozen, and more than the
    // table's room on the stack; repeats come scattered through the mesh, as along seams.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(19, 1)]
    [InlineData(19, 4)]
    [InlineData(3000, 3)]
    public void EachPositionIsKeptOnceInTheOrderItFirstAppears(int distinct, int repeats)
    {
        var points = Enumerable.Range(0, distinct).Select(i => new Vector3(0.01f * (i % 7), 0.02f * (i / 7 % 11), 0.03f * (i / 77))).ToArray();
        var mesh = Enumerable.Range(0, repeats).SelectMany(r => r % 2 == 0 ? points : points.Reverse()).ToArray();

        var result = DistinctPositions.Of(mesh);

        Assert.Equal(points, result);
        if (repeats == 1)
        {
            Assert.Same(mesh, result);
        }
    }

    [Fact]
    public void PositionsThatDifferInOneBitAreTwo()
    {
        var p = new Vector3(0.1f, 0.2f, 0.3f);
        var next = new Vector3(p.X, p.Y, System.MathF.BitIncrement(p.Z));

        Assert.Equal(new[] { p, next }, DistinctPositions.Of(new[] { p, next, p, next }));
        Assert.Empty(DistinctPositions.Of(System.Array.Empty<Vector3>()));
    }
}
