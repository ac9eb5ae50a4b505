/*
 * Drives particle systems in small worlds at 30 frames a second and checks counts, states and
 * particle values. Most tests build a quiet system with `Make`, change a few settings, start
 * particles with `Emit` or `Play`, and run a set number of frames. The remaining ones cover child
 * systems, two worlds on two threads, repeatable results from one seed, and the terrain that
 * particles fade into.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// The object is off while the fields are set, so the system first comes on with the settings
    /// of `setup` in place. With no rate and no speed, particles come only from what a test asks
    /// for, and stay put unless it says otherwise.
    /// </summary>
    static ParticleSystem Make(World w, Action<ParticleSystem>? setup = null)
    {
        var go = w.CreateObject("Fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.emissionRate = 0;
        ps.startLifetime = 1f;
        ps.startSpeed = 0;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emitted_particles_live_exactly_their_lifetime()
    {
        var w = new World(new WorldOptions { Seed = 2 });
        var ps = Make(w);
        ps.Emit(25);
        Assert.Equal(25, ps.particleCount);
        // 29 frames are 0.967 s, just short of the 1 s lifetime, and two more make 1.033 s. Frame
        // 30 is not checked, as thirty added steps of 1/30 may round to either side of 1.
        w.RunFrames(29, 1 / 30f);
        Assert.Equal(25, ps.particleCount);
        w.RunFrames(2, 1 / 30f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Emission_rate_while_playing_and_stop_lets_live_particles_finish()
    {
        var w = new World(new WorldOptions { Seed = 2 });
        var ps = Make(w, p => { p.emissionRate = 30; p.startLifetime = 2; });
        ps.Play();
        w.RunFrames(30, 1 / 30f);
        // One second at 30 a second gives 30 particles, or 29 if the added fractions round just
        // below the last whole one. The 2 s lifetime keeps any from dying yet.
        Assert.InRange(ps.particleCount, 29, 30);
        ps.Stop();
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        // 61 frames are 2.03 s, so even a particle born just before the stop has outlived its 2 s.
        w.RunFrames(61, 1 / 30f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Stop_and_clear_empties_at_once_and_clear_keeps_playing()
    {
        var w = new World();
        var ps = Make(w, p => p.emissionRate = 60);
        ps.Play();
        w.RunFrames(10, 1 / 30f);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
        w.RunFrames(10, 1 / 30f);
        Assert.True(ps.particleCount > 0);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -9.81f)]
    [InlineData(0.5f, -4.905f)]
    public void Gravity_modifier_scales_the_fall(float modifier, float expectedVelocityAfterOneSecond)
    {
        var w = new World();
        // The longer lifetime keeps the particle alive through the measured second; with the 1 s
        // of `Make` there might be none left to read.
        var ps = Make(w, p => { p.gravityModifier = modifier; p.startLifetime = 5; });
        ps.Emit(1);
        w.RunFrames(30, 1 / 30f);
        Assert.Equal(expectedVelocityAfterOneSecond, ps.Particles[0].velocity.Y, 3);
    }

    [Fact]
    public void Start_size_colour_and_size_over_life_apply_per_particle()
    {
        var w = new World();
        var ps = Make(w, p =>
        {
            p.startSize = 2;
            p.startColor = Color.red;
            p.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        });
        ps.Emit(1);
        // Changed between the two births: the first particle must keep its size 2 and red, since
        // start values are fixed when a particle is born.
        ps.startSize = 4;
        ps.startColor = Color.green;
        ps.Emit(1);
        w.RunFrames(15, 1 / 30f);
        var p = ps.Particles;
        Assert.Equal(2f, p[0].startSize);
        Assert.Equal(Color.red, ps.ColorOf(p[0]));
        Assert.Equal(4f, p[1].startSize);
        // After 15 frames the particle is halfway through its 1 s life, where the curve gives 0.5,
        // so a start size of 4 is drawn as 2 while `startSize` itself stays 4.
        Assert.Equal(2f, ps.SizeOf(p[1]), 2);
    }

    [Fact]
    public void Play_on_a_parent_starts_child_systems_and_burst_and_low_quality_caps_the_count()
    {
        var w = new World();
        w.Graphics.QualityLevel = 0;
        var parent = Make(w, p => { p.burstCount = 500; p.maxParticles = 200; });
        var child = Make(w, p => p.burstCount = 3);
        child.transform.SetParent(parent.transform, false);
        parent.Play();
        // The burst asks for 500 and `maxParticles` allows 200, but quality level 0 halves that to
        // 100. The child's burst of 3 is under its cap and comes out whole.
        Assert.Equal(100, parent.particleCount);
        Assert.Equal(3, child.particleCount);
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public async Task Worlds_on_two_threads_play_and_stop_their_own_child_systems()
    {
        // Each world reaches its child systems through its own scratch; a shared one mixes the two trees up.
        using var start = new Barrier(2);
        // Gives null on success or a message naming the round, so the test thread does the
        // asserting.
        string? Run()
        {
            var w = new World();
            var parent = Make(w);
            var children = new List<ParticleSystem>();
            for (var i = 0; i < 16; i++)
            {
                var c = Make(w);
                c.transform.SetParent(parent.transform, false);
                children.Add(c);
            }
            // Both threads finish building their trees before either plays, so the 3000 rounds
            // overlap.
            start.SignalAndWait();
            for (var round = 0; round < 3000; round++)
            {
                parent.Play();
                if (children.Exists(c => !c.isPlaying)) return "a child did not start in round " + round;
                parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
                if (children.Exists(c => c.isPlaying)) return "a child did not stop in round " + round;
            }
            return null;
        }
        // `LongRunning` asks for a thread outside the pool's usual workers, so a run waiting at
        // the barrier does not hold one of them.
        var a = Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
        Assert.Null(await a);
        Assert.Null(await b);
    }

    [Fact]
    public void A_system_on_no_object_plays_and_stops_itself()
    {
        // With no game object there are no children to walk, yet the stop still asks for them.
        var ps = new ParticleSystem { playOnAwake = false };
        ps.Play();
        Assert.True(ps.isPlaying);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Same_seed_same_particles()
    {
        static Vector3 Run()
        {
            var w = new World(new WorldOptions { Seed = 9 });
            // Speed and a wide angle make the position depend on each particle's random direction;
            // a resting particle would tell less about the seed.
            var ps = Make(w, p => { p.startSpeed = 4; p.shapeAngle = 40; });
            ps.Emit(10);
            w.RunFrames(5, 1 / 30f);
            return ps.Particles[7].position;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void The_ground_particles_fade_into_is_let_go_with_its_terrain()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var terrain = w.CreateObject("Terrain").AddComponent<TerrainCollider>();
        terrain.SetHeights(2, 2, 1f, Vector3.Zero, new float[4]);
        w.Graphics.particleGround = terrain;
        // A tick with the terrain alive comes first, to show that the reference is dropped for the
        // terrain's removal and not on every tick.
        w.Tick(1 / 30f);
        Assert.Same(terrain, w.Graphics.particleGround);
        w.Destroy(terrain.gameObject);
        w.Tick(1 / 30f);
        Assert.Null(w.Graphics.particleGround);
    }
}
