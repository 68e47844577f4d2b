using System;
using System.Collections.Generic;
using System.Numerics;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>
/// The shipped level tables played with a mouse: whole-pixel positions, one a frame. Rounding on a
/// slanted drag wobbles its direction by a pixel now and then, which must not count as a bend.
/// </summary>
public sealed class ShippedTableDragTests
{
    private const int Mouse = -1;

    /// <summary>Straight drags of 300 pixels through the screen's middle, at angles from flat to steep, both ways.</summary>
    public static TheoryData<string, float> StraightDrags()
    {
        var cases = new TheoryData<string, float>();
        foreach (var table in new[] { "10b", "12" })
        {
            foreach (var degrees in new[] { 0f, 28f, 45f, 62f, 90f, 151f, 208f })
            {
                cases.Add(table, degrees);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(StraightDrags))]
    public void AStraightDragThrowsOneBlade(string table, float degrees)
    {
        using var game = new ShippedGame(table);
        var middle = new Vector2(Device.ScreenWidth / 2f, Device.ScreenHeight / 2f);
        var half = new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)) * 150f;

        var throws = game.Drag(middle - half, middle + half);

        Assert.Equal(1, throws);
    }

    [Fact]
    public void ASharpVInTableTwelveThrowsTwoBlades()
    {
        using var game = new ShippedGame("12");
        var x = Device.ScreenWidth / 2f;
        var y = Device.ScreenHeight / 2f;

        var throws = game.Drag(new Vector2(x - 130f, y - 100f), new Vector2(x, y + 120f), new Vector2(x + 130f, y - 100f));

        Assert.Equal(2, throws);
    }

    /// <summary>The game scene on the shipped resources, its player drawn into one table's group.</summary>
    private sealed class ShippedGame : IDisposable
    {
        private readonly HeadlessHost host = new(new HostOptions { Seed = 7 });
        private readonly Main main;

        public ShippedGame(string table)
        {
            SceneManager.SceneLoaded += Force;
            try
            {
                main = host.LoadScene("Game")!.FindComponent<Main>()!;
            }
            finally
            {
                SceneManager.SceneLoaded -= Force;
            }

            Assert.True(host.RunUntil(() => main.Level is { Player: not null }, 60), "the first level was never built");
            // Table 12 is the one that throws at sharp bends: that tells the two apart.
            Assert.Equal(table == "12", main.LevelTable!.fireInputCurveThreshold > 0f);

            // The camera settles on the level before the player drags.
            host.RunFrames(40);

            void Force(Scene scene) => scene.FindComponent<SystemService>()?.ForceTestGroup(nameof(AbTests.Test.LevelTable), table);
        }

        /// <summary>Presses at the first point, moves through the rest about 20 pixels a frame in whole pixels, lets go; the blades thrown.</summary>
        public int Drag(params Vector2[] path)
        {
            var player = main.Level!.Player!;
            var before = player.ThrowCount;
            var points = new List<Vector2> { Round(path[0]) };
            for (var i = 1; i < path.Length; i++)
            {
                var steps = (int)MathF.Ceiling(Vector2.Distance(path[i - 1], path[i]) / 20f);
                for (var s = 1; s <= steps; s++)
                {
                    points.Add(Round(Vector2.Lerp(path[i - 1], path[i], s / (float)steps)));
                }
            }

            foreach (var point in points)
            {
                host.SetPointer(Mouse, point, down: true);
                host.RunFrame();
            }

            host.SetPointer(Mouse, points[^1], down: false);
            host.RunFrames(3);
            return player.ThrowCount - before;
        }

        public void Dispose() => host.Dispose();

        private static Vector2 Round(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));
    }
}
