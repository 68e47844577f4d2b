/*
 * Loads shipped level tables through an engine host and follows their references: levels, lighting
 * scenes, bullet templates and materials. The log capture and the host live for one test, and the
 * captured problems are checked after the loads, so a mere warning along the way fails the test
 * too. A second test compares the text and asset forms of one table.
 */
using System;
using System.Linq;
using Ostak.Tests;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests;

/// <summary>The shipped level tables and everything they name load without a problem.</summary>
public sealed class GameDataTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    [Theory]
    [InlineData("10b")]
    [InlineData("12")]
    public void EveryLevelLightingAndBulletOfATableLoads(string name)
    {
        var table = LevelTable.Load(name);
        Assert.NotNull(table);
        var parent = new Node("Main");

        for (var i = 0; i < table.Count; i++)
        {
            var level = table.Instantiate(i, parent);
            Assert.NotNull(level);
            Assert.Single(level.Node.GetComponentsInChildren<Player>());
            Node.Destroy(level.Node);
        }

        foreach (var lighting in table.colorSettings.lightings)
        {
            Assert.True(SceneManager.Exists("Lighting_" + lighting.lightingSceneName), lighting.lightingSceneName);
        }

        foreach (var bullet in table.bullets)
        {
            Assert.NotNull(Assets.Load<Template>("Bullets/" + bullet.prefabName));
        }

        // With an empty set name there is no material folder to check.
        if (table.MaterialSetName.Length > 0)
        {
            Assert.NotEmpty(Assets.LoadAll<Material>("Materials/" + table.MaterialSetName));
        }

        Assert.Empty(log.Problems);
    }

    [Fact]
    public void TheDefaultTablesFallbackAssetHoldsTheSameTableAsItsText()
    {
        var text = Assets.Load<TextAsset>("LevelTables/10b")!.Text;
        var asset = Assert.IsType<LevelTableAsset>(Assets.Load<DataAsset>("LevelTables/10b"));

        // Both sides go through the same serializer, so the tables are compared by content and not
        // by reference.
        Assert.Equal(Json.ToJson(Json.FromJson<LevelTable>(text)), Json.ToJson(asset.LevelTable));
    }
}
