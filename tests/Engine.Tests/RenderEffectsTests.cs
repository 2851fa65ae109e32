/*
 * Checks particle emission and keyframe animation by building a small scene, stepping a headless
 * host through simulated time and reading the component's state afterwards. Each test fills a
 * captured variable inside the scene callback, so that variable is usable only once
 * RenderKit.Scene has returned. The Emitter and Anim helpers supply the configured components; the
 * numbers asserted follow from their rates, lifetimes and keys. Time moves only when the host
 * steps, which makes the expected counts and poses predictable.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class RenderEffectsTests
{
    private static ParticleEmitter Emitter(float rate, float lifetime, int max = 256)
    {
        var ps = new GameObject("Smoke").AddComponent<ParticleEmitter>();
        ps.rate = rate;
        ps.lifetime = lifetime;
        ps.maxParticles = max;
        return ps;
    }

    /// <summary>
    /// The expected count is rate × the shorter of seconds and lifetime, capped by max: 60 × 0.5 =
    /// 30 in the second case, and 60 cut to 20 in the third.
    /// </summary>
    [Theory]
    [InlineData(60f, 5f, 1f, 60)]     // one second at 60 per second
    [InlineData(60f, 0.5f, 1f, 30)]   // only the last half second is still alive
    [InlineData(60f, 5f, 1f, 20, 20)] // the pool caps the count
    [InlineData(0f, 5f, 1f, 0)]
    public void EmitsAtItsRateAndParticlesLiveTheirLifetime(float rate, float lifetime, float seconds, int expected, int max = 256)
    {
        ParticleEmitter? ps = null;
        RenderKit.Scene(() => ps = Emitter(rate, lifetime, max), out var host);
        using (host)
        {
            host.StepSeconds(seconds);
            // One particle either way is allowed, since births and deaths fall on frame steps and
            // not on exact times.
            Assert.InRange(ps!.particleCount, expected - 1, expected + 1);
        }
    }

    [Fact]
    public void RateZeroStopsEmissionButKeepsLiveParticles()
    {
        ParticleEmitter? ps = null;
        RenderKit.Scene(() => ps = Emitter(60, 1f), out var host);
        using (host)
        {
            host.StepSeconds(0.5f);
            int alive = ps!.particleCount;
            Assert.True(alive >= 29, $"{alive}");
            ps.rate = 0;
            host.StepSeconds(0.3f);
            Assert.Equal(alive, ps.particleCount);   // nobody is older than 0.8 s yet
            // At 1.1 s in total, particles born in the first 0.1 s have passed their 1 s lifetime,
            // while those born later still live.
            host.StepSeconds(0.3f);
            Assert.True(ps.particleCount < alive, "the oldest have died");
            host.StepSeconds(1f);
            Assert.Equal(0, ps.particleCount);
        }
    }

    [Fact]
    public void WorldSpaceParticlesFallWithGravityAndStayWhereEmitted()
    {
        ParticleEmitter? ps = null;
        RenderKit.Scene(() =>
        {
            RenderKit.Camera();
            // With rate 0 the single Emit(1) below is the only source, and the 10 s lifetime
            // outlasts the test, so the bounds describe exactly one particle.
            ps = Emitter(0, 10f);
            ps.speed = 0;
            ps.gravity = new Vector2(0, -2);
            ps.startSize = 0.1f;
            ps.endSize = 0.1f;
        }, out var host);
        using (host)
        {
            ps!.Emit(1);
            host.StepSeconds(1f);
            ps.transform.position = new Vector3(5, 0, 0);   // the emitter moves on, the particle does not
            // This extra frame lets the bounds be taken after the move; it also adds a little
            // fall, which is why the Y range reaches past -1.
            host.Step();
            var b = ps.bounds;
            Assert.Equal(0f, b.center.X, 2);
            Assert.InRange(b.center.Y, -1.1f, -0.95f);       // ½ g t² = 1 after one second
            Assert.True(ps.isVisible);
        }
    }

    private static AnimationPlayer Anim(GameObject go)
    {
        var anim = go.AddComponent<AnimationPlayer>();
        // Nothing may move before a test calls Play, or the elapsed times below would not start at
        // zero.
        anim.playAutomatically = false;
        var blink = anim.AddState("blink", loop: true);
        blink.AddTrack(AnimationProperty.Alpha).Key(0, 1).Key(0.5f, 0).Key(1, 1);
        var slide = anim.AddState("slide");
        slide.AddTrack(AnimationProperty.Position).Key(0, 0, 0).Key(1, 10, 4);
        // This track targets the child by name. Tests whose object has no such child play only
        // "blink".
        slide.AddTrack(AnimationProperty.Scale, "Child").Key(0, 1, 1).Key(1, 2, 3);
        return anim;
    }

    [Fact]
    public void AnimationInterpolatesKeysAndStopsAtTheEnd()
    {
        AnimationPlayer? anim = null;
        Transform? child = null;
        RenderKit.Scene(() =>
        {
            var go = new GameObject("Sign");
            child = new GameObject("Child").transform;
            child.SetParent(go.transform, false);
            go.AddComponent<SpriteRenderer>();
            anim = Anim(go);
        }, out var host);
        using (host)
        {
            Assert.True(anim!.Play("slide"));
            host.StepSeconds(0.25f);
            // A quarter of the way through, linear interpolation gives 10 × 0.25 = 2.5, 4 × 0.25 =
            // 1 and a child scale of 1 + 0.25 = 1.25.
            Assert.Equal(2.5f, anim.transform.localPosition.X, 1);
            Assert.Equal(1f, anim.transform.localPosition.Y, 1);
            Assert.Equal(1.25f, child!.localScale.X, 1);
            host.StepSeconds(1f);
            Assert.False(anim.isPlaying);
            // The clock has run to 1.25 s, past the last key at 1 s, so exact equality shows that
            // the pose lands on that key without overshooting.
            Assert.Equal(new Vector3(10, 4, 0), anim.transform.localPosition);
            Assert.Equal(new Vector3(2, 3, 1), child.localScale);
        }
    }

    [Fact]
    public void LoopingAlphaWrapsAndSwitchingOffHoldsThePose()
    {
        AnimationPlayer? anim = null;
        SpriteRenderer? sr = null;
        RenderKit.Scene(() =>
        {
            var go = new GameObject("Warning");
            sr = go.AddComponent<SpriteRenderer>();
            anim = Anim(go);
        }, out var host);
        using (host)
        {
            anim!.Play("blink");
            host.StepSeconds(1.25f);                     // a quarter into the second cycle
            Assert.True(anim.isPlaying);
            // Time 1.25 wraps to 0.25, halfway between alpha 1 at 0 and alpha 0 at 0.5.
            Assert.Equal(0.5f, sr!.color.a, 1);
            anim.enabled = false;
            host.StepSeconds(0.5f);
            Assert.Equal(0.5f, sr.color.a, 1);
            // Rewind has to write the pose itself: the player is still disabled and no frame is
            // stepped before alpha is read.
            anim.Rewind();                               // ready for next time: back to the first key
            Assert.Equal(1f, sr.color.a, 3);
            Assert.Equal(0f, anim.time);
        }
    }

    [Fact]
    public void UnknownStateIsAnErrorAndChangesNothing()
    {
        AnimationPlayer? anim = null;
        RenderKit.Scene(() => anim = Anim(new GameObject("A")), out var host);
        using (host)
        using (var logs = new LogCapture())
        {
            // A known state runs first, so there is something the failed Play could wrongly
            // replace.
            anim!.Play("blink");
            Assert.False(anim.Play("nope"));
            Assert.Equal("blink", anim.currentState);
            Assert.True(logs.Any(LogType.Error, "nope"));
            // Keys must be added in rising time order; 0.5 after 1 is refused with an exception.
            Assert.Throws<ArgumentException>(() => new AnimationTrack(AnimationProperty.Alpha).Key(1, 0).Key(0.5f, 1));
        }
    }
}
