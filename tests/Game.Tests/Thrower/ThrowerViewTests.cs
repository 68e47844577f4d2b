using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>The thrower seen from its own camera: drawn only while it takes a small share of the view, its shadow kept either way.</summary>
public sealed class ThrowerViewTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]        // in the head, as the eye view starts
    [InlineData(0f, 0.25f, -0.5f, 10f, true)] // just behind it: the back of the head would fill the view
    [InlineData(0f, 1.75f, -3.5f, 20f, false)] // backed off as far as the eye view goes: the whole figure, small
    [InlineData(0f, 0.3f, 1f, 0f, false)]     // in front, looking away: nothing of it in view
    public void The_figure_is_hidden_from_a_camera_in_or_just_behind_it(float x, float y, float z, float pitch, bool hidden)
    {
        using var rig = new ThrowerRig();
        var camera = new Node("Camera").AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.1f;
        camera.TargetWidth = 540;
        camera.TargetHeight = 960;
        camera.Transform.SetPositionAndRotation(rig.Player.HeadPosition + new Vector3(x, y, z), VectorMath.Euler(pitch, 0f, 0f));

        rig.Player.KeepOutOfView(camera);

        var renderers = rig.Player.Node.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(10, renderers.Count);
        Assert.Equal(hidden, rig.Player.HiddenFromCamera);
        Assert.All(renderers, r => Assert.Equal(hidden, r.shadowsOnly));
        Assert.All(renderers, r => Assert.True(r.castShadows));

        // What the frame draws: a hidden figure is in no list but its shadow's.
        new Node("Sun").AddComponent<Light>();
        rig.RunFrame();
        var lists = rig.Drawn.Cameras.Single(c => c.Camera == camera);
        Assert.All(renderers, r => Assert.Equal(!hidden, lists.Opaque.Contains(r)));
        Assert.All(renderers, r => Assert.True(lists.ShadowCasters(0).Contains(r)));

        // Moved well away, a hidden figure is drawn again.
        camera.Transform.Position = rig.Player.HeadPosition + new Vector3(0f, 4f, -8f);
        rig.Player.KeepOutOfView(camera);
        Assert.False(rig.Player.HiddenFromCamera);
        Assert.DoesNotContain(renderers, r => r.shadowsOnly);
    }
}
