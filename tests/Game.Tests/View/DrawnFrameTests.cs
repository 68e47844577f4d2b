using System.Collections.Generic;
using System.IO;
using System.Linq;
using Whirlblade.Engine;
using Whirlblade.Engine.Tests;
using Xunit;

namespace Whirlblade.Game.Tests.View;

/// <summary>
/// What the game's frames draw over a played level, read from the draw lists a window would turn
/// into GL work: the thrower is drawn, or keeps only its shadow while the camera sits in it, cut faces show the inside,
/// a hit adds discs to the particle list and no bare quad to the UI.
/// </summary>
public sealed class DrawnFrameTests : System.IDisposable
{
    private readonly TempAssets data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_played_level_draws_what_it_should_and_nothing_more()
    {
        using var recorder = new LevelRecorder(3, null, attempts: 1);
        using var host = new HeadlessHost(new HostOptions
        {
            AssetsRoot = Assets.FindDefaultRoot(),
            Seed = 4,
            DataDirectory = DataDirectory("12"),
            WrapInput = input => new AutoPlayInput(input, recorder, new AutoPlayer(4)),
        });
        var main = host.LoadScene("Game")!.FindComponent<Main>()!;
        Assert.True(host.RunUntil(() => main.Level?.Player is not null, 60), "no level was built");

        // The bare quads a level shows before anything is thrown; a hit must not add one.
        host.RunFrame();
        var bareAtStart = BareImages(host.Drawn).ToHashSet();
        var cursor = main.targetCursor!.GetComponent<Image>()!;
        var counts = new Dictionary<string, int>();
        void Count(string what) => counts[what] = counts.GetValueOrDefault(what) + 1;
        var cuts = 0;

        for (var frame = 0; frame < 60 * 120 && !recorder.Finished; frame++)
        {
            host.RunFrame();
            if (main.Level is not { Player: { } thrower } level || level.End)
            {
                continue;
            }

            var lists = host.Drawn.Cameras.Single(c => c.Camera == main.mainCamera);
            foreach (var renderer in thrower.Node.GetComponentsInChildren<MeshRenderer>())
            {
                Assert.Equal(!renderer.shadowsOnly, lists.Opaque.Contains(renderer));
                Assert.Equal(lists.CastsShadows, lists.ShadowCasters(0).Contains(renderer));
                Count(renderer.shadowsOnly ? "thrower hidden" : "thrower drawn");
            }

            var parts = level.Node.GetComponentsInChildren<EnemyPart>();
            var cutNow = parts.Sum(p => p.cutCount);
            var hit = cutNow > cuts || main.HitStopRequests.Count > 0;
            cuts = cutNow;
            foreach (var part in parts.Where(p => p.cutCount > 0))
            {
                var renderer = part.meshFilter?.GetComponent<MeshRenderer>();
                var mesh = part.meshFilter?.mesh;
                if (renderer is null || mesh is null || mesh.SubMeshCount < 2 || !lists.Opaque.Contains(renderer))
                {
                    continue;
                }

                Assert.Equal("Inside", MaterialOf(lists.Opaque, renderer, mesh.GetSubMesh(1)).Name);
                Assert.NotEqual("Inside", MaterialOf(lists.Opaque, renderer, mesh.GetSubMesh(0)).Name);
                Count("cut face");
            }

            if (host.Drawn.Ui.Contains(cursor))
            {
                Assert.NotNull(cursor.texture);
                Count("cursor");
            }

            if (!hit)
            {
                continue;
            }

            Count("hit");
            Assert.Subset(bareAtStart, BareImages(host.Drawn).ToHashSet());
            // Debris is drawn as discs, one particle mesh; no solid or blended item uses the disc shader.
            Assert.Contains(main.particleRenderer!.renderer, Renderers(lists.Particles));
            Assert.All(Renderers(lists.Particles), r => Assert.Equal(Material.ParticleShader, r.SharedMaterial!.Shader));
            Assert.DoesNotContain(Materials(lists.Opaque).Concat(Materials(lists.Transparent)), m => m.Shader == Material.ParticleShader);
        }

        Assert.True(recorder.Finished, "the level was never finished");
        foreach (var seen in new[] { "thrower drawn", "cut face", "cursor", "hit" })
        {
            Assert.True(counts.GetValueOrDefault(seen) > 0, $"never saw: {seen} ({string.Join(", ", counts)})");
        }
    }

    /// <summary>Images drawn without a texture: plain coloured quads.</summary>
    private static IEnumerable<Image> BareImages(DrawListCollector drawn) => drawn.Ui.OfType<Image>().Where(i => i.texture is null);

    private static Material MaterialOf(DrawList list, MeshRenderer renderer, SubMeshDescriptor subMesh)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Renderer == renderer && list[i].SubMesh == subMesh)
            {
                return list[i].Material;
            }
        }

        throw new Xunit.Sdk.XunitException($"{renderer.Node.Name}'s sub-mesh at {subMesh.IndexStart} is not drawn");
    }

    private static IEnumerable<MeshRenderer> Renderers(DrawList list) => Enumerable.Range(0, list.Count).Select(i => list[i].Renderer).ToList();

    private static IEnumerable<Material> Materials(DrawList list) => Enumerable.Range(0, list.Count).Select(i => list[i].Material).ToList();

    /// <summary>A data folder whose save record has the player in the table's group already.</summary>
    private string DataDirectory(string table)
    {
        var directory = Path.Combine(data.Root, "data");
        GameScenario.WriteAssignedGroups(directory, table, adInterval: "100000");
        return directory;
    }
}
