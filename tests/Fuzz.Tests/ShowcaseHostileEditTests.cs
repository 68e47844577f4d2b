/*
 * Puts one hostile value into one component field of the showcase scene, runs ten headless frames
 * and expects a single logged problem. Each row gives the node, component type and field to edit,
 * the raw JSON to insert, and the severity and text of the message. The scene file belongs to the
 * shared FuzzAssets fixture, so it is restored in a finally block even when an assertion fails, or
 * the next row would start from a damaged scene.
 */
using System;
using System.Linq;
using System.Text.Json.Nodes;
using Ostak.Tests;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Fuzz.Tests;

/// <summary>
/// Edits of the showcase scene that once crashed the game, hung it or took all the machine's
/// memory. Each now gives one clear line naming the file and the field, and the frames run.
/// </summary>
public sealed class ShowcaseHostileEditTests : IClassFixture<FuzzAssets>
{
    private const string File = "Scenes/Showcase.scene.json";

    private readonly FuzzAssets assets;

    public ShowcaseHostileEditTests(FuzzAssets assets) => this.assets = assets;

    /// <summary>
    /// Numbers that are out of range or do not fit their type expect a warning; a malformed
    /// component reference or a refused asset path expects an error.
    /// </summary>
    [Theory]
    [InlineData("Floor", "ShowcaseShape", "cells", "100000000", LogType.Warning, "is outside the range 1 … 512; keeping 1")]
    [InlineData("Sphere", "ShowcaseShape", "segments", "1000000", LogType.Warning, "is outside the range 3 … 512; keeping 32")]
    [InlineData("Pool", "ShowcaseWave", "cells", "1e9", LogType.Warning, "is outside the range 1 … 512; keeping 32")]
    [InlineData("Ribbon", "ShowcaseLine", "pointCount", "2000000000", LogType.Warning, "is outside the range 2 … 10000; keeping 48")]
    [InlineData("Rain", "ShowcaseRain", "count", "5000000", LogType.Warning, "is outside the range 1 … 1000")]
    [InlineData("Fountain", "ShowcaseFountain", "count", "1e12", LogType.Warning, "does not fit a Int32")]
    [InlineData("Main Camera", "Camera", "fieldOfView", "1e308", LogType.Warning, "1e308 is not a finite Single; keeping 60")]
    [InlineData("Sun", "Light", "shadows", "99", LogType.Warning, "99 is not a value of LightShadows")]
    [InlineData("Quality", "ShowcaseControls", "volume", """{ "ref": "Volume", "component": 5 }""", LogType.Error, "volume.component: expected the name of a component type")]
    [InlineData("Quality", "ShowcaseControls", "volume", """{ "ref": "Volume", "component": ["Volume"] }""", LogType.Error, "volume.component: expected the name of a component type")]
    [InlineData("Floor", "MeshRenderer", "materials", "[\"Materials/Showcase/Fl\\u0000oor\"]", LogType.Error, "materials[0]: refused asset path \"Materials/Showcase/Fl\\u0000oor\"")]
    public void AnEditThatOnceBrokeTheGameGivesOneLineNamingTheFieldAndTheFramesRun(string node, string component, string field, string json, LogType type, string problem)
    {
        var scene = JsonNode.Parse(assets.Read(File))!;
        // The indices are needed again for the path in the expected message. A name that is not
        // found gives -1, and the indexing below then throws before anything is written.
        var nodeIndex = scene["nodes"]!.AsArray().Select(n => (string?)n!["name"]).ToList().IndexOf(node);
        var components = scene["nodes"]![nodeIndex]!["components"]!.AsArray();
        var componentIndex = components.Select(c => (string?)c!["type"]).ToList().IndexOf(component);
        components[componentIndex]![field] = "@edit@";
        assets.Write(File, System.Text.Encoding.UTF8.GetBytes(scene.ToJsonString().Replace("\"@edit@\"", json, StringComparison.Ordinal)));
        try
        {
            // Capturing starts before the host does, so problems logged during loading are
            // counted.
            using var log = new LogCapture();
            using (var host = new HeadlessHost(assets.Root))
            {
                host.LoadScene("Showcase");
                host.RunFrames(10);
            }

            // A second message, even one that merely follows from the first, fails the test.
            var line = Assert.Single(log.Problems);
            Assert.Equal(type, line.Type);
            Assert.Contains(System.IO.Path.Combine(assets.Root, File), line.Text);
            Assert.Contains($"at $.nodes[{nodeIndex}].components[{componentIndex}].{field}", line.Text);
            Assert.Contains(problem, line.Text);
        }
        finally
        {
            assets.Restore(File);
        }
    }
}
