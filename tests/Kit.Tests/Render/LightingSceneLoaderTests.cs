/*
 * Checks how the loader swaps lighting scenes beside a game scene that stays loaded. Scene files
 * are written to a temporary folder, a headless host runs on it, and Run steps frames until the
 * loader's coroutine ends. The tests then compare the loaded scenes, the active scene and the
 * default light. xUnit builds a new instance for each case, so the loader starts without a current
 * scene.
 */
using System;
using System.Collections;
using System.Linq;
using Whirlblade.Engine;
using Whirlblade.Engine.Tests;
using Xunit;

namespace Ostak.Tests.Render;

public sealed class LightingSceneLoaderTests : IDisposable
{
    private readonly TempAssets assets = new TempAssets()
        .Write("Scenes/Lighting_A.scene.json", Lighting("A", 0.9f))
        .Write("Scenes/Lighting_B.scene.json", Lighting("B", 0.2f))
        .Write("Scenes/Broken.scene.json", "{ \"nodes\": 3 }");

    private readonly HeadlessHost host;
    private readonly Scene game;
    private readonly Light defaultLight;
    private readonly LightingSceneLoader loader = new();

    public LightingSceneLoaderTests()
    {
        // Field initializers run before this body, so the asset folder is already filled when the
        // host starts on it.
        host = new HeadlessHost(assets.Root);
        game = SceneManager.CreateScene("Game");
        defaultLight = new Node("Default Light", game).AddComponent<Light>();
    }

    public void Dispose()
    {
        // Reverse order of creation: the host goes before the folder it was started on.
        host.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// With two dollar signs, doubled braces insert values and the single braces of the JSON stay
    /// literal text.
    /// </summary>
    private static string Lighting(string name, float ambient) => $$"""
        { "renderSettings": { "ambientLight": { "r": {{ambient}}, "g": {{ambient}}, "b": {{ambient}} } },
          "nodes": [ { "name": "Light {{name}}", "components": [ { "type": "Light" } ] } ] }
        """;

    private string[] LoadedNames => SceneManager.LoadedScenes.Select(s => s.Name).ToArray();

    /// <summary>Runs the task to its end and returns the frames it waited.</summary>
    private int Run(IEnumerator routine)
    {
        var handle = Tasks.Start(routine);
        var frames = 0;
        // A routine that is done as soon as it starts skips the loop and yields 0 frames, which
        // the test for repeated names relies on.
        while (!handle.IsDone)
        {
            host.RunFrame();
            frames++;
            // Turns a load that hangs into a failure instead of an endless loop.
            Assert.True(frames < 10, "the load never finished");
        }

        return frames;
    }

    [Fact]
    public void TheFirstLightingSceneLoadsBesideTheGameSceneAndTakesOver()
    {
        Assert.True(Run(loader.CoLoad("Lighting_A", defaultLight)) > 0);

        Assert.Equal(new[] { "Game", "Lighting_A" }, LoadedNames);
        Assert.Equal("Lighting_A", SceneManager.ActiveScene.Name);
        Assert.Equal(0.9f, SceneManager.ActiveScene.RenderSettings.ambientLight.r);
        Assert.False(defaultLight.Enabled);
    }

    [Fact]
    public void SwappingLoadsTheNewSceneBeforeTheOldOneGoes()
    {
        Run(loader.CoLoad("Lighting_A", defaultLight));
        // Kept from before the swap, since the active scene will be another one when the unloading
        // is checked.
        var a = SceneManager.ActiveScene;

        Run(loader.CoLoad("Lighting_B", defaultLight));

        // For a moment both are loaded: the old one's unloading has only started.
        Assert.Equal(new[] { "Game", "Lighting_A", "Lighting_B" }, LoadedNames);
        Assert.Equal("Lighting_B", SceneManager.ActiveScene.Name);
        // One more frame completes the unloading that the swap started.
        host.RunFrame();
        Assert.Equal(new[] { "Game", "Lighting_B" }, LoadedNames);
        Assert.False(a.IsLoaded);
        Assert.Same(SceneManager.ActiveScene, loader.CurrentScene);
    }

    [Fact]
    public void TheSameNameAgainFinishesAtOnceWithoutReloading()
    {
        Run(loader.CoLoad("Lighting_A", defaultLight));
        var a = SceneManager.ActiveScene;

        // Zero frames means that the routine ended without waiting for a load.
        Assert.Equal(0, Run(loader.CoLoad("Lighting_A", defaultLight)));

        Assert.Same(a, SceneManager.ActiveScene);
        Assert.Equal(new[] { "Game", "Lighting_A" }, LoadedNames);
    }

    [Theory]
    [InlineData("Lighting_Missing")]
    [InlineData("Broken")]
    public void ASceneThatDoesNotLoadLeavesEverythingAsItWas(string name)
    {
        using var log = new LogCapture();
        // Makes the game scene active explicitly, so that the check for an unchanged active scene
        // has a known start.
        SceneManager.SetActiveScene(game);

        Run(loader.CoLoad(name, defaultLight));

        Assert.Equal(new[] { "Game" }, LoadedNames);
        Assert.Same(game, SceneManager.ActiveScene);
        Assert.True(defaultLight.Enabled);
        Assert.Null(loader.CurrentScene);
        // The broken file must log an error, whereas the missing one must fail without logging
        // one.
        Assert.Equal(name == "Broken", log.Errors.Any());
    }
}
