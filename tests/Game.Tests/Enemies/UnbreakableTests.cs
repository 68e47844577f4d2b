/*
 * Checks which velocity an unbreakable prop remembers at a fixed step: its rigid body's if set,
 * otherwise its articulation link's, otherwise zero.
 */
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Enemies;

public sealed class UnbreakableTests
{
    [Fact]
    public void APropRemembersItsRigidBodysVelocityFirstAndZeroWithoutABody()
    {
        using var host = new HeadlessHost();
        var bare = new Node("Rock").AddComponent<Unbreakable>();
        bare.ManualFixedUpdate(1f / 60f);
        Assert.Equal(Vector3.Zero, bare.LastVelocity);

        var node = new Node("Crate");
        node.AddComponent<BoxCollider>();
        var body = node.AddComponent<RigidBody>();
        var link = new Node("Arm").AddComponent<ArticulationLink>();
        link.Node.AddComponent<BoxCollider>();
        var prop = node.AddComponent<Unbreakable>();
        prop.rigidBody = body;
        prop.articulationBody = link;
        // The two sources get different velocities, so the result shows which one was read.
        body.Velocity = new Vector3(1f, 2f, 3f);
        link.Velocity = new Vector3(-5f, 0f, 0f);
        prop.ManualFixedUpdate(1f / 60f);
        Assert.Equal(new Vector3(1f, 2f, 3f), prop.LastVelocity);

        prop.rigidBody = null;
        // LastVelocity is refreshed by the fixed update, so another step must run after the body
        // is cleared.
        prop.ManualFixedUpdate(1f / 60f);
        Assert.Equal(new Vector3(-5f, 0f, 0f), prop.LastVelocity);
    }
}
