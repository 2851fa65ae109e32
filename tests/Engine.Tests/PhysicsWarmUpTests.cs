/*
 * Checks that warming up the physics leaves a running scene untouched: a ball is caught in
 * mid-fall, the warm-up runs twice, and the ball, step counter, world contents and gravity must
 * read as before.
 */
using VantrelRally.Engine;
using static VantrelRally.Engine.Tests.PhysicsFixtures;

namespace VantrelRally.Engine.Tests;

[Collection("engine")]
public class PhysicsWarmUpTests
{
    [Fact]
    public void WarmUpLeavesTheGameWorldAsItWas()
    {
        using var host = new HeadlessHost(0.02f);
        Ground(new[] { new Vector2(-5, 0), new Vector2(5, 0) });
        var ball = Ball(new Vector2(0, 2));
        host.Step(10);
        // Taken while the ball is still falling, since a resting ball could hide a stray step.
        var (pos, vel, steps) = (ball.position, ball.velocity, Physics2D.stepCount);
        int bodies = Physics2D.world.BodyList.Count, joints = Physics2D.world.JointList.Count;

        Physics2D.WarmUp();
        Physics2D.WarmUp();

        Assert.Equal(pos, ball.position);
        Assert.Equal(vel, ball.velocity);
        Assert.Equal(steps, Physics2D.stepCount);
        Assert.Equal(bodies, Physics2D.world.BodyList.Count);
        Assert.Equal(joints, Physics2D.world.JointList.Count);
        Assert.Equal(new Vector2(0, -9.81f), Physics2D.gravity);
        host.Step(100);
        Assert.InRange(ball.position.Y, 0.2f, 0.3f);   // still falls onto the ground and rests there
    }
}
