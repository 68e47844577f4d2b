/*
 * Tests loading from the resource folder: templates, scenes, materials and texts, along with the
 * errors and warnings that bad files and paths give. Each test writes its files into a temporary
 * folder, calls Start to run a headless host on it, then loads and checks the result and the
 * captured log. Work that is asked for asynchronously, and unloading, completes when the host runs
 * a frame. The log is captured from before the host starts, so an empty error list covers the
 * start as well.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    private readonly TempAssets assets = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// Null until Start is called, which is why Dispose has to allow for a test that failed while
    /// writing its files.
    /// </summary>
    private HeadlessHost? host;

    /// <summary>
    /// The host goes first because it works on the folder, and the folder last, once nothing uses
    /// it any more.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        log.Dispose();
        assets.Dispose();
    }

    private HeadlessHost Start() => host = new HeadlessHost(assets.Root);

    [Fact]
    public void NestedTemplateWithOverrideAndReferenceBuildsTheExpectedTree()
    {
        assets.Write("Parts/Arm.prefab.json", """
            {
              "name": "Arm",
              "components": [{ "type": "Marker", "value": 1 }],
              "children": [
                { "name": "Hand", "position": { "x": 0, "y": -1, "z": 0 },
                  "components": [{ "type": "Marker", "value": 2 }] }
              ]
            }
            """);
        // The same part is nested twice under new names, and only LeftArm overrides its Hand. A
        // ref path in a template starts below the template's root, so "LeftArm/Hand" does not
        // mention Figure.
        assets.Write("Figure.prefab.json", """
            {
              "name": "Figure",
              "components": [{ "type": "Linker", "target": { "ref": "LeftArm/Hand" },
                               "marker": { "ref": "LeftArm", "component": "Marker" },
                               "settings": { "speed": 9 } }],
              "children": [
                { "template": "Parts/Arm", "name": "LeftArm", "position": { "x": -1, "y": 0, "z": 0 },
                  "overrides": [{ "path": "Hand", "components": [{ "type": "Marker", "value": 20 }] }] },
                { "template": "Parts/Arm", "name": "RightArm", "rotation": { "x": 0, "y": 90, "z": 0 } }
              ]
            }
            """);
        Start();

        var figure = Assets.Load<Template>("Figure")!.Instantiate()!;

        Assert.Equal(new[] { "LeftArm", "RightArm" }, figure.Children.Select(c => c.Name));
        // Parents come before their children and siblings keep file order: LeftArm 1, its Hand 20
        // by the override, RightArm 1, its Hand 2. The last value shows that the override did not
        // leak into the shared part.
        Assert.Equal(new[] { 1, 20, 1, 2 }, figure.GetComponentsInChildren<Marker>().Select(m => m.value));
        var linker = figure.GetComponent<Linker>()!;
        Assert.Same(figure.Find("LeftArm/Hand"), linker.target);
        Assert.Same(figure.Find("LeftArm")!.GetComponent<Marker>(), linker.marker);
        Assert.Equal(9f, linker.settings.speed);
        // The file gives only speed, so count keeps the value it has without any JSON.
        Assert.Equal(3, linker.settings.count);
        // Figure is at the origin, so the world position is LeftArm's (-1, 0, 0) plus Hand's (0,
        // -1, 0).
        Assert.Equal(new Vector3(-1, -1, 0), figure.Find("LeftArm/Hand")!.Transform.Position);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AnOverrideWithANullPathEditsTheNestedTemplatesRoot()
    {
        assets.Write("Parts/Arm.prefab.json", """{ "name": "Arm", "components": [{ "type": "Marker", "value": 1 }] }""");
        // No name is given beside the template, and the override's path is an explicit null, which
        // has to mean the nested root and not count as a broken path.
        assets.Write("Figure.prefab.json", """
            { "name": "Figure", "children": [
              { "template": "Parts/Arm", "overrides": [{ "path": null, "components": [{ "type": "Marker", "value": 7 }] }] } ] }
            """);
        Start();

        var figure = Assets.Load<Template>("Figure")!.Instantiate()!;

        Assert.Equal(7, figure.GetComponentInChildren<Marker>()!.value);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each row holds the JSON, the path the error must give and a part of its text. An unknown key
    /// is reported at the key itself, a reference that can't be resolved at the field holding it,
    /// and a syntax error at the root "$". In the last row a Marker sits on the same node, yet
    /// Needy's unset reference is still an error: it is not filled in from the neighbour.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"A\", ", "$", "syntax error")]
    [InlineData("{ \"components\": [{ \"type\": \"NoSuchThing\" }] }", "$.components[0].type", "unknown component type \"NoSuchThing\"")]
    [InlineData("{ \"components\": [{ \"type\": \"Marker\", \"valu\": 1 }] }", "$.components[0].valu", "Marker has no field \"valu\"")]
    [InlineData("{ \"components\": [{ \"type\": \"Marker\", \"value\": \"x\" }] }", "$.components[0].value", "expected a number")]
    [InlineData("{ \"components\": [{ \"type\": \"Linker\", \"target\": { \"ref\": \"Missing\" } }] }", "$.components[0].target", "names no node")]
    [InlineData("{ \"children\": [{ \"template\": \"Nowhere\" }] }", "$.children[0].template", "can't load template")]
    [InlineData("{ \"children\": [{ \"nmae\": \"typo\" }] }", "$.children[0].nmae", "unknown node key")]
    [InlineData("{ \"components\": [{ \"type\": \"Linker\", \"marker\": { \"ref\": \"\", \"component\": 5 } }] }", "$.components[0].marker.component", "expected the name of a component type")]
    [InlineData("{ \"components\": [{ \"type\": \"Linker\", \"marker\": { \"ref\": \"\", \"component\": [\"Marker\"] } }] }", "$.components[0].marker.component", "expected the name of a component type")]
    [InlineData("{ \"components\": [{ \"type\": \"Linker\", \"target\": { \"ref\": 3 } }] }", "$.components[0].target", "reference needs")]
    [InlineData("{ \"components\": [{ \"type\": \"Marker\" }, { \"type\": \"Needy\" }] }", "$.components[1].marker", "Needy needs its Marker reference \"marker\"")]
    public void BrokenTemplatesAreLoggedWithFileAndJsonPathAndGiveNothing(string json, string jsonPath, string problem)
    {
        assets.Write("Broken.prefab.json", json);
        Start();
        // Compared at the end, so that a template failing halfway can't leave a partly built node
        // in the scene.
        var rootsBefore = SceneManager.ActiveScene.RootNodes.Count;

        // A syntax error already makes Load return null, while other mistakes may show only in
        // Instantiate; the ?. lets both end in a null node.
        var node = Assets.Load<Template>("Broken")?.Instantiate();

        Assert.Null(node);
        var error = Assert.Single(log.Errors);
        Assert.Contains(Path.Combine(assets.Root, "Broken.prefab.json"), error);
        Assert.Contains("at " + jsonPath, error);
        Assert.Contains(problem, error);
        Assert.Equal(rootsBefore, SceneManager.ActiveScene.RootNodes.Count);
    }

    [Fact]
    public void ValuesBreakingALimitAreWarnedWithFileAndPathAndTheNodeIsStillBuilt()
    {
        // Three values break a limit: the layer 40, the x position 1e30, and 1e12, which is more
        // than a 32-bit integer holds. Each falls back to 0 on its own, while the valid scale in
        // the same node is kept.
        assets.Write("Odd.prefab.json", """
            { "name": "Odd", "layer": 40, "position": { "x": 1e30, "y": 0, "z": 0 }, "scale": { "x": 2, "y": 2, "z": 2 },
              "components": [{ "type": "Marker", "value": 1e12 }] }
            """);
        Start();

        var node = Assets.Load<Template>("Odd")!.Instantiate()!;

        Assert.Equal((0, Vector3.Zero, new Vector3(2)), (node.Layer, node.Transform.LocalPosition, node.Transform.LocalScale));
        Assert.Equal(0, node.GetComponent<Marker>()!.value);
        Assert.Empty(log.Errors);
        var file = Path.Combine(assets.Root, "Odd.prefab.json");
        // Each message is cut at the first colon after the file name, which leaves the file and
        // JSON path. The search starts at file.Length so that a colon within the path, as after a
        // drive letter, is not taken for it.
        Assert.Equal(
            new[] { file + " at $.layer", file + " at $.position.x", file + " at $.components[0].value" },
            log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text[..m.Text.IndexOf(':', file.Length)]));
    }

    [Fact]
    public void TemplatesNestingEachOtherManyTimesOverStopAtTheNodeBudget()
    {
        // Six templates, each holding ten of the next: a million nodes if nothing stopped it.
        for (var level = 0; level < 6; level++)
        {
            // Fan0 to Fan4 hold ten children each and Fan5 none, so the whole tree would have 1 +
            // 10 + 100 + 1,000 + 10,000 + 100,000 = 111,111 nodes. MaxNodes has to stay below that
            // for this test to reach the limit.
            var children = string.Join(", ", Enumerable.Repeat($"{{ \"template\": \"Fan{level + 1}\" }}", level < 5 ? 10 : 0));
            assets.Write($"Fan{level}.prefab.json", $"{{ \"children\": [{children}] }}");
        }

        Start();

        Assert.Null(Assets.Load<Template>("Fan0")!.Instantiate());

        Assert.Contains($"more than {TemplateBuilder.MaxNodes} nodes", Assert.Single(log.Errors));
        // Going over the budget gives up the whole tree; the nodes built up to then must not stay
        // in the scene.
        Assert.Empty(SceneManager.ActiveScene.RootNodes);
    }

    [Fact]
    public void SyntaxErrorsCarryLineAndColumn()
    {
        assets.Write("Bad.prefab.json", "{\n  \"name\": \"A\"\n  \"layer\": 2\n}");
        Start();

        Assert.Null(Assets.Load<Template>("Bad"));

        Assert.Contains("line 3", Assert.Single(log.Errors));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Levels/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels\\x")]
    [InlineData("C:/x")]
    [InlineData("Levels/a\0b")]
    [InlineData("Levels/a\nb")]
    public void PathsLeavingTheResourceFolderAreRefused(string path)
    {
        // Puts a real file just above the resource folder, where "../outside" and
        // "Levels/../../outside" lead. Without it those loads would give null simply because
        // nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(assets.Root)!, "outside.txt"), "secret");
        Start();

        Assert.Null(Assets.Load<TextAsset>(path));

        Assert.Contains("refused asset path", Assert.Single(log.Errors));
    }

    [Fact]
    public void SymbolicLinksAreFollowedOnlyWhereTheyStayInsideTheResourceFolder()
    {
        var outside = Path.Combine(Path.GetTempPath(), "whirlblade-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
            assets.Write("Inside/real.txt", "inside");
            // A relative target counts from the link's own folder, so this one leads to
            // Inside/real.txt and is allowed.
            File.CreateSymbolicLink(Path.Combine(assets.Root, "Inside", "alias.txt"), "real.txt");
            File.CreateSymbolicLink(Path.Combine(assets.Root, "Inside", "leak.txt"), Path.Combine(outside, "secret.txt"));
            // Here the folder is the link and the file in it is an ordinary one, so checking only
            // the last part of a path would miss it.
            Directory.CreateSymbolicLink(Path.Combine(assets.Root, "Elsewhere"), outside);
            // Points at itself and so never resolves to a file; it has to be refused like the
            // others and not followed forever.
            File.CreateSymbolicLink(Path.Combine(assets.Root, "Inside", "loop.txt"), "loop.txt");
            Start();

            Assert.Equal("inside", Assets.Load<TextAsset>("Inside/alias")?.Text);
            Assert.Empty(log.Errors);

            string[] refused = ["Inside/leak", "Elsewhere/secret", "Inside/loop"];
            foreach (var path in refused)
            {
                Assert.Null(Assets.Load<TextAsset>(path));
            }

            // One error for each refused path, in the order of the loads. The message names the
            // file with its .txt extension, although the loads left it out.
            Assert.Equal(refused.Select(p => $"refused asset path \"{p}.txt\": a symbolic link leads out of the resource folder"), log.Errors);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void AssetsLoadByKindCacheAndUnload()
    {
        assets.Write("Levels/a.json", "{\"x\":1}").Write("Levels/b.txt", "bee").Write("Levels/c.prefab.json", "{}");
        assets.Write("Materials/Red.mat.json", "{ \"shader\": \"Unlit\", \"color\": \"#FF0000\", \"floats\": { \"_Glossiness\": 0.25 } }");
        Start();

        var texts = Assets.LoadAll<TextAsset>("Levels");
        // A plain .json file and a .txt file both count as text, but c.prefab.json is a template
        // and is left out. Names carry neither folder nor extension.
        Assert.Equal(new[] { "a", "b" }, texts.Select(t => t.Name));
        var red = Assets.Load<Material>("Materials/Red")!;
        Assert.Equal("Unlit", red.Shader);
        Assert.Equal(new Color(1, 0, 0), red.Color);
        Assert.Equal(0.25f, red.GetFloat("_Glossiness"));
        // Asking by the base type returns the cached object and not a second copy; asking for a
        // kind the file does not have gives null.
        Assert.Same(red, Assets.Load<Asset>("Materials/Red"));
        Assert.Null(Assets.Load<Template>("Materials/Red"));

        var holder = new Node("holder").AddComponent<MeshRenderer>();
        // Makes the material used by a component in the scene. The texts are held only by this
        // test's own variable, so the unload below releases them and keeps the material.
        holder.SharedMaterial = red;
        var request = Assets.UnloadUnusedAssets();
        host!.RunFrame();

        Assert.True(request.IsDone);
        Assert.False(red.IsReleased);
        Assert.True(texts[0].IsReleased);
        var reloaded = Assets.Load<TextAsset>("Levels/a")!;
        // A released asset must leave the cache too, or this load would hand back the dead object.
        Assert.NotSame(texts[0], reloaded);
        Assert.False(reloaded.IsReleased);
    }

    [Fact]
    public void AsynchronousLoadsFinishOnALaterFrame()
    {
        assets.Write("note.txt", "hello");
        Start();

        var request = Assets.LoadAsync<TextAsset>("note");
        // Must still be open here even for a tiny file: callers can rely on the request not
        // finishing before a frame has run.
        Assert.False(request.IsDone);
        host!.RunFrame();

        Assert.True(request.IsDone);
        Assert.Equal("hello", ((TextAsset)request.Asset!).Text);
    }

    [Fact]
    public void ScenesLoadAdditivelyAndTheActiveOneGivesTheRenderSettings()
    {
        // In a scene a ref path starts at a root node, hence "Rig/Cam" with the root's name in it.
        assets.Write("Scenes/Main.scene.json", """
            { "nodes": [ { "name": "Rig", "children": [ { "name": "Cam", "components": [ { "type": "Camera", "fieldOfView": 40 } ] } ] },
                         { "name": "Watcher", "components": [ { "type": "Linker", "target": { "ref": "Rig/Cam" } } ] } ] }
            """);
        assets.Write("Scenes/Lighting_Dusk.scene.json", """
            { "renderSettings": { "ambientLight": { "r": 0.5, "g": 0.2, "b": 0.1 } }, "nodes": [ { "name": "Sun", "components": [ { "type": "Light" } ] } ] }
            """);
        Start();

        var main = SceneManager.LoadScene("Main")!;
        Assert.Same(main.FindRoot("Rig")!.Find("Cam"), main.FindRoot("Watcher")!.GetComponent<Linker>()!.target);
        // A scene that does not exist is known at once, so the caller gets null and no operation
        // to wait for.
        Assert.Null(SceneManager.LoadSceneAsync("Lighting_Missing"));
        var operation = SceneManager.LoadSceneAsync("Lighting_Dusk")!;
        // Until the frame runs, the scene being loaded can't be found by name.
        Assert.Null(SceneManager.GetSceneByName("Lighting_Dusk"));

        host!.RunFrame();

        Assert.True(operation.IsDone);
        var dusk = SceneManager.GetSceneByName("Lighting_Dusk")!;
        // Loading adds the scene beside Main and leaves Main active; the dusk settings are read
        // only after SetActiveScene switches over.
        Assert.Same(main, SceneManager.ActiveScene);
        Assert.True(SceneManager.SetActiveScene(dusk));
        Assert.Equal(0.5f, SceneManager.ActiveScene.RenderSettings.ambientLight.r);
        Assert.Equal(2, SceneManager.LoadedScenes.Count);
        Assert.NotNull(dusk.FindComponent<Light>());
    }
}
