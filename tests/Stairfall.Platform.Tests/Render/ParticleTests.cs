/*
 * Checks the life of particles: bursts, steady emission, caps, lifetimes, reduced motion, frozen
 * time, gravity and clean-up. Effect loads a scene with one object carrying the given settings; a
 * test then calls Play, advances the engine by frames and asks Particles how many are live. The
 * live particles are looked up through Particles by system, so the tests also check that a copied
 * or destroyed system has none.
 */
using System.Numerics;
using Stairfall.Platform.Tests.Core;

namespace Stairfall.Platform.Tests.Render;

[Collection("Engine")]
public sealed class ParticleTests : EngineTest
{
    /// <summary>
    /// The component is created inside the load callback and handed out through the captured
    /// variable, so it is set by the time Load returns.
    /// </summary>
    static ParticleSystem Effect(ParticleSystem settings)
    {
        ParticleSystem? p = null;
        Load(() =>
        {
            var o = new SceneObject("fx");
            p = o.AddComponent(settings);
        });
        return p!;
    }

    [Theory]
    // burst, cap, live after the burst
    [InlineData(20, 400, 20)]
    [InlineData(50, 10, 10)]
    [InlineData(0, 400, 0)]
    public void A_burst_emits_its_count_up_to_the_cap(int burst, int cap, int expected)
    {
        var p = Effect(new ParticleSystem { BurstCount = burst, MaxParticles = cap, Lifetime = 1f });
        p.Play();
        Assert.Equal(expected, Particles.LiveCount(p));
        p.Play();
        // A second Play adds to the live particles instead of restarting: 20 becomes 40, while 50
        // under a cap of 10 stays at 10.
        Assert.Equal(Math.Min(cap, 2 * burst), Particles.LiveCount(p));
    }

    [Theory]
    // burst, emitted with reduced motion: a third, at least one
    [InlineData(48, 16)]
    [InlineData(36, 12)]
    [InlineData(2, 1)]
    public void With_reduced_motion_an_effect_throws_a_third_of_its_particles(int burst, int expected)
    {
        var p = Effect(new ParticleSystem { BurstCount = burst, MaxParticles = 400, Lifetime = 1f });
        // Switched on after the effect is made, so the smaller share has to be applied when it
        // plays.
        Comfort.ReducedMotion = true;
        p.Play();
        Assert.Equal(expected, Particles.LiveCount(p));
    }

    [Fact]
    public void With_reduced_motion_a_steady_effect_emits_a_third_as_fast()
    {
        var steady = Effect(new ParticleSystem { Loop = true, EmissionRate = 60, BurstCount = 0, MaxParticles = 400, Lifetime = 5f });
        Comfort.ReducedMotion = true;
        steady.Play();
        Engine.Step(60);
        // 60 a second for one second would be 60; a third is 20, give or take one at the frame
        // edges. The 5 second lifetime keeps any from expiring meanwhile.
        Assert.InRange(Particles.LiveCount(steady), 19, 21);
    }

    /// <summary>
    /// 0.5 s is 30 frames, so 29 and 31 fall either side of the end and leave a frame for rounding.
    /// </summary>
    [Theory]
    // lifetime in seconds, frames at 60 per second: still alive just before, gone just after
    [InlineData(0.5f, 29, 31)]
    [InlineData(1.0f, 59, 61)]
    public void Burst_particles_live_for_their_lifetime(float lifetime, int aliveAt, int goneAt)
    {
        var p = Effect(new ParticleSystem { BurstCount = 12, Lifetime = lifetime, GravityScale = 1 });
        p.Play();
        Engine.Step(aliveAt);
        Assert.Equal(12, Particles.LiveCount(p));
        Assert.True(p.IsPlaying);
        Engine.Step(goneAt - aliveAt);
        Assert.Equal(0, Particles.LiveCount(p));
        // An effect that does not loop counts as playing until its last particle is gone, without
        // a call to Stop.
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void A_loop_emits_at_its_rate_until_stopped_and_never_beyond_the_cap()
    {
        var p = Effect(new ParticleSystem { BurstCount = 0, Loop = true, EmissionRate = 30, Lifetime = 100, MaxParticles = 45 });
        p.Play();
        Engine.Step(60);
        Assert.InRange(Particles.LiveCount(p), 29, 31);
        Engine.Step(60);
        // Two seconds at 30 a second would give 60, but the cap holds it at 45.
        Assert.Equal(45, Particles.LiveCount(p));
        p.Stop();
        Assert.False(p.IsPlaying);
        Engine.Step(5);
        // Stop ends emission only: particles already out live on, here for up to 100 seconds.
        Assert.Equal(45, Particles.LiveCount(p));
    }

    /// <summary>
    /// 30 frames are half a second of real time, twice the 0.25 s lifetime, so real-time particles
    /// are gone and all 8 game-time ones remain.
    /// </summary>
    [Theory]
    // Game-time effects stop with the game; real-time ones play on while it is frozen.
    [InlineData(false, 8)]
    [InlineData(true, 0)]
    public void Frozen_time_holds_game_time_particles_only(bool realTime, int liveAfter)
    {
        var p = Effect(new ParticleSystem { BurstCount = 8, Lifetime = 0.25f, RealTime = realTime });
        GameTime.TimeScale = 0;
        p.Play();
        Engine.Step(30);
        Assert.Equal(liveAfter, Particles.LiveCount(p));
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_local_effects_keep_offsets()
    {
        // No start speed and a point shape leave gravity as the one thing that moves the
        // particles.
        var p = Effect(new ParticleSystem { BurstCount = 30, StartSpeed = 0, SpeedJitter = 0, Shape = EmitShape.Point, GravityScale = 1, Lifetime = 5, WorldSpace = false });
        p.Transform.LocalPosition = new Vector3(100, 0, 0);
        p.Play();
        Engine.Step(30);
        var s = Particles.StateOf(p);
        for (int i = 0; i < s.Count; i++)
        {
            Assert.True(s.Position[i].Y < -0.5f, $"particle {i} at {s.Position[i]}");
            // With WorldSpace off, positions are offsets from the object, so x stays 0 although
            // the object stands at 100.
            Assert.Equal(0, s.Position[i].X, 3);
        }
    }

    [Fact]
    public void Destroying_the_object_drops_its_particles_and_a_copy_starts_empty()
    {
        var p = Effect(new ParticleSystem { BurstCount = 10, Lifetime = 5 });
        p.Play();
        // Copied while the original has 10 live particles, so a copy that shared or cloned them
        // would not be empty.
        var copy = SceneObject.Instantiate(p.Object).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, Particles.LiveCount(copy));
        SceneObject.Destroy(p.Object);
        // Asked straight after Destroy with no frame between: the particles must go at once, and
        // asking about a destroyed system must give 0.
        Assert.Equal(0, Particles.LiveCount(p));
        Assert.DoesNotContain(p, Particles.LiveSystems);
    }
}
