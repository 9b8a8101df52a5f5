/*
 * Drives a ParticleSystem inside a real World and checks both its simulation and the instance
 * batches it hands to the renderer. A test builds a system with Make, emits or plays, advances
 * time with Frames, then reads the particle count or liveParticles. Drawing tests must call
 * world.render.Gather after the last change and before FindBatch, because gathering fills the
 * batches being inspected. Many setups zero the gravity and pin the speed range to one value, so
 * positions can be worked out by hand.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

public class ParticleSystemTests : IDisposable
{
    const float Frame = 1f / 60;
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so worlds, clocks and
    /// particles are not shared between tests. Dispose runs after each one.
    /// </summary>
    readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The configure callback runs after the two defaults, so a test can override them. Zero
    /// lifetime randomness makes particles of one burst expire together, which the exact counts
    /// rely on. The component is configured through With, ahead of world.Add, so settings that act
    /// on entry, such as playOnAwake, are already in place.
    /// </summary>
    ParticleSystem Make(Action<ParticleSystem>? configure = null)
    {
        var obj = new GameObject("fx").With<ParticleSystem>(p =>
        {
            p.lifetime = 0.5f;
            p.lifetimeRandomness = 0f;
            configure?.Invoke(p);
        });
        world.Add(obj);
        return obj.GetComponent<ParticleSystem>()!;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Step(Frame);
    }

    [Fact]
    public void Emitted_particles_live_for_their_lifetime_on_game_time()
    {
        var ps = Make();
        ps.Emit(10, new Vector3(1, 2, 3), 0.3f, Color.Red);
        // The short overload adds to the same pool, giving 10 + 5 = 15, and its particles share
        // the 0.5 s lifetime.
        ps.Emit(5);
        Assert.Equal(15, ps.particleCount);
        Frames(29); // 0.483 s
        Assert.Equal(15, ps.particleCount);
        Frames(2);  // past 0.5 s
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_particles_in_place()
    {
        var ps = Make(p => p.gravity = 0f);
        ps.Emit(8, Vector3.Zero, 0.2f, Color.White);
        Frames(3);
        // Positions are copied out here, so later steps cannot alter the values compared below.
        var before = ps.liveParticles.ToArray().Select(p => p.position).ToArray();
        world.clock.timeScale = 0f;
        // These 120 frames are 2 s of stepping, four times the lifetime, yet none may expire.
        // Afterwards 3 + 40 running frames make about 0.72 s, past the 0.5 s limit.
        Frames(120);
        Assert.Equal(8, ps.particleCount);
        Assert.Equal(before, ps.liveParticles.ToArray().Select(p => p.position).ToArray());
        world.clock.timeScale = 1f;
        Frames(40);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Emissions_beyond_the_pool_are_dropped()
    {
        var ps = Make(p => p.maxParticles = 12);
        ps.Emit(10);
        // Only 2 of these 10 fit beside the first 10 in a pool of 12. The call keeps what fits
        // instead of refusing the whole burst.
        ps.Emit(10);
        Assert.Equal(12, ps.particleCount);
        ps.Emit(0);
        ps.Emit(-4);
        Assert.Equal(12, ps.particleCount);
    }

    [Fact]
    public void Particles_keep_the_burst_colour_and_size_and_shrink_away()
    {
        var ps = Make(p => { p.lifetime = 1f; p.gravity = 0f; p.startSpeedMin = p.startSpeedMax = 2f; });
        ps.Emit(20, new Vector3(0, 5, 0), 0.4f, Color.Blue);
        // Half a second at 2 units per second is 1 unit travelled. It is also half of the 1 s
        // life, so the shrinking size is 0.4 × 0.5 = 0.2.
        Frames(30);
        foreach (var p in ps.liveParticles)
        {
            Assert.Equal(Color.Blue, p.color);
            Assert.Equal(1f, Vector3.Distance(new Vector3(0, 5, 0), p.position), 2);
            Assert.Equal(0.2f, p.Size(shrink: true), 2);
            Assert.Equal(0.4f, p.Size(shrink: false), 5);
        }
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        var ps = Make(p => { p.gravity = 10f; p.startSpeedMin = p.startSpeedMax = 0f; p.lifetime = 2f; });
        ps.Emit(3, Vector3.Zero, 0.2f, Color.White);
        // With t = 0.5 the exact fall is 10 × 0.25 / 2 = 1.25. Stepping by frames lands near 1.21
        // or 1.29, depending on whether position or velocity is updated first, so the range admits
        // both.
        Frames(30);
        foreach (var p in ps.liveParticles) Assert.InRange(p.position.Y, -1.4f, -1.1f); // about g t^2 / 2
    }

    [Fact]
    public void Play_emits_its_burst_then_a_steady_rate_for_its_duration()
    {
        // A rate of 60 over 0.25 s adds 15 to the burst of 10, and the range below leaves one
        // particle either way for frame rounding. The 5 s lifetime keeps expiry out of the count,
        // and is why isAlive stays true after isPlaying turns false.
        var ps = Make(p => { p.burstCount = 10; p.rateOverTime = 60f; p.duration = 0.25f; p.lifetime = 5f; });
        Assert.False(ps.isPlaying);
        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.Equal(10, ps.particleCount);
        Frames(30);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isAlive);
        Assert.InRange(ps.particleCount, 10 + 14, 10 + 16);
    }

    [Fact]
    public void Looping_replays_and_stop_ends_emission()
    {
        // A lifetime of 10 s means the count can only grow, so it reveals the number of bursts:
        // five or six of 4 particles after 31 frames.
        var ps = Make(p => { p.burstCount = 4; p.duration = 0.1f; p.looping = true; p.lifetime = 10f; });
        ps.Play();
        Frames(31); // 0.52 s: the first burst and about five replays
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 4 * 5, 4 * 6);
        // A plain Stop ends emission but leaves existing particles alive; only the clear option
        // below empties the pool.
        ps.Stop();
        int n = ps.particleCount;
        Frames(30);
        Assert.False(ps.isPlaying);
        Assert.Equal(n, ps.particleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isAlive);
    }

    [Fact]
    public void Play_on_awake_starts_by_itself()
    {
        var ps = Make(p => { p.playOnAwake = true; p.burstCount = 6; });
        // No Play call and no frame has run yet: adding the object to the world is enough to start
        // it and emit the burst.
        Assert.True(ps.isPlaying);
        Assert.Equal(6, ps.particleCount);
    }

    [Fact]
    public void An_inactive_system_neither_simulates_nor_draws()
    {
        var ps = Make();
        ps.Emit(5);
        ps.gameObject.SetActive(false);
        // A full second passes, twice the lifetime, so an unchanged count proves that ageing
        // stopped too.
        Frames(60);
        Assert.Equal(5, ps.particleCount);
        Assert.Equal(0, world.render.particleSystemCount);
        world.render.Gather(null);
        Assert.Null(world.render.FindBatch(Mesh.Disc, blended: true));
        ps.gameObject.SetActive(true);
        // Batches reflect the last Gather, so reactivating the object shows up only after
        // gathering again. The particles that were paused are drawn, with no new emission.
        world.render.Gather(null);
        Assert.Equal(5, world.render.FindBatch(Mesh.Disc, blended: true)!.count);
    }

    [Fact]
    public void Particles_are_drawn_as_instances_of_their_mesh_in_their_colour()
    {
        var camObj = world.Add(new GameObject("cam"));
        // The camera sits 4 units up and is pitched 90 degrees to look straight down at the
        // origin, where the particles lie.
        camObj.transform.position = new Vector3(0, 4, 0);
        camObj.transform.eulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        var discs = Make(p => { p.gravity = 0f; p.startSpeedMin = p.startSpeedMax = 0f; p.glow = 0.7f; });
        var balls = Make(p => { p.mesh = Mesh.Sphere; p.gravity = 0f; p.startSpeedMin = p.startSpeedMax = 0f; });
        discs.Emit(3, new Vector3(1, 0, 0), 0.5f, Color.Yellow);
        balls.Emit(2, Vector3.Zero, 0.5f, Color.Red);

        world.render.Gather(cam);
        var disc = world.render.FindBatch(Mesh.Disc, blended: true)!;
        Assert.Equal(3, disc.count);
        var m = disc.instances[0];
        // No frame has been stepped since the emission, so nothing has faded and alpha is still 1.
        Assert.Equal(Color.Yellow.WithAlpha(1f), InstanceData.ColorOf(m));
        Assert.Equal(0.7f, InstanceData.GlowOf(m), 5);
        Assert.Equal(new Vector3(1, 0, 0), InstanceData.PositionOf(m));
        // A billboard lies in the camera's screen plane: its local x follows the camera's right, scaled by size.
        Assert.True(Vector3.Distance(new Vector3(m.M11, m.M21, m.M31), cam.transform.right * 0.5f) < 1e-4f);
        // Sphere particles are batched under the sphere's impostor mesh. Blended and solid
        // instances of one mesh live in separate batches, so the lookup needs the right flag.
        Assert.Equal(2, world.render.FindBatch(Mesh.Sphere.impostor!, blended: true)!.count);
        Assert.Null(world.render.FindBatch(Mesh.Sphere.impostor!)); // the solid balls' batch is not theirs
    }

    /// <summary>
    /// The level argument counts steps along the coarser chain from the full cone at 0, and -1
    /// stands for culled. At 30 units sideways and 4 down, the particle is about 82 degrees off the
    /// view axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0)]     // large under the camera: the full cone
    [InlineData(0f, 0.04f, 1)]    // a speck: the coarse stand-in
    [InlineData(30f, 0.5f, -1)]   // far off to the side: not drawn at all
    public void Particles_are_culled_and_drawn_at_the_detail_their_size_on_screen_needs(float side, float size, int level)
    {
        var camObj = world.Add(new GameObject("cam"));
        camObj.transform.position = new Vector3(0, 4, 0);
        camObj.transform.eulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        var cones = Make(p => { p.mesh = Mesh.Cone; p.gravity = 0f; p.startSpeedMin = p.startSpeedMax = 0f; });
        var balls = Make(p => { p.mesh = Mesh.Sphere; p.gravity = 0f; p.startSpeedMin = p.startSpeedMax = 0f; });
        cones.Emit(2, new Vector3(side, 0, 0), size, Color.Red);
        balls.Emit(3, new Vector3(side, 0, 0), size, Color.Red);

        world.render.Gather(cam);
        int drawn = 0;
        var mesh = Mesh.Cone;
        for (int i = 0; mesh is not null; i++, mesh = mesh.coarser)
        {
            // A missing batch counts as zero. With level -1 no index matches, so each level must
            // be empty.
            int count = world.render.FindBatch(mesh, blended: true)?.count ?? 0;
            Assert.Equal(i == level ? 2 : 0, count);
            drawn += count;
        }
        // The sum catches a chain too short to contain the expected level, where the loop alone
        // would pass with nothing drawn.
        Assert.Equal(level < 0 ? 0 : 2, drawn);
        // Balls are round at every size: they draw as impostor quads, never as the sphere's meshes.
        Assert.Equal(level < 0 ? 0 : 3, world.render.FindBatch(Mesh.Sphere.impostor!, blended: true)?.count ?? 0);
        for (var m = Mesh.Sphere; m is not null; m = m.coarser) Assert.Null(world.render.FindBatch(m, blended: true));
    }

    [Fact]
    public void Particles_fade_after_the_first_third_of_their_life_and_the_alpha_reaches_the_instance()
    {
        var ps = Make(p => { p.lifetime = 1f; p.gravity = 0f; p.startSpeedMin = p.startSpeedMax = 0f; p.glow = 1.5f; });
        ps.Emit(1, Vector3.Zero, 0.4f, Color.Red);
        // Alpha holds at 1 for a third of the life, then falls linearly to 0, so it equals (1 -
        // age) × 1.5. Frame 36 is age 0.6, giving 0.6; frame 45 is 0.75, giving 0.375.
        var table = new (int frames, float alpha)[] { (0, 1f), (15, 1f), (36, 0.6f), (45, 0.375f), (50, 0.25f) };
        int done = 0;
        foreach (var (frames, alpha) in table)
        {
            // Table entries are frames since the emission, so only the difference is stepped: 0,
            // 15, 21, 9 and 5.
            Frames(frames - done);
            done = frames;
            Assert.Equal(alpha, ps.liveParticles[0].Alpha(fade: true), 2);
            Assert.Equal(1f, ps.liveParticles[0].Alpha(fade: false), 5);
            world.render.Gather(null);
            var m = world.render.FindBatch(Mesh.Disc, blended: true)!.instances[0];
            // Packed to 1/255 steps beside the glow, which keeps its value.
            Assert.Equal(alpha, InstanceData.AlphaOf(m), 2);
            Assert.Equal(1.5f, InstanceData.GlowOf(m), 4);
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.7f, 0.5f)]
    [InlineData(3.5f, 0f)]
    [InlineData(9f, 1f)]         // glow past the packing's room is held just under 4
    [InlineData(float.NaN, 2f)]  // bad values fall back to no glow and opaque
    public void Glow_and_alpha_pack_into_one_float_and_come_back(float glow, float alpha)
    {
        var m = InstanceData.FromAxes(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, Color.White, glow, alpha);
        // The finite check has to come first, since Math.Min would pass NaN through. The row with
        // glow 9 expects 3.99, and an alpha of 2 is finite, so it is clamped to 1.
        float g = float.IsFinite(glow) ? Math.Min(glow, 3.99f) : 0f;
        float a = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
        Assert.Equal(g, InstanceData.GlowOf(m), 3);
        Assert.Equal(a, InstanceData.AlphaOf(m), 2);
    }

    [Fact]
    public void A_system_that_does_not_fade_draws_with_the_solid_world()
    {
        var ps = Make(p => p.fadeOverLife = false);
        ps.Emit(4);
        world.render.Gather(null);
        // Leaving out the blended argument asks for the solid batch, and the second lookup makes
        // sure the particles were not drawn twice.
        Assert.Equal(4, world.render.FindBatch(Mesh.Disc)!.count);
        Assert.Null(world.render.FindBatch(Mesh.Disc, blended: true));
    }

    [Fact]
    public void A_bad_emit_falls_back_to_the_system_itself_with_one_warning()
    {
        using var log = new LogCapture();
        var ps = Make(p => p.startSize = 0.3f);
        // The system is moved away from the origin so that a fallback to its own position can be
        // told apart from a fallback to zero.
        ps.transform.position = new Vector3(4, 0, 0);
        ps.Emit(2, new Vector3(float.NaN, 0, 0), float.PositiveInfinity, Color.White);
        // This second call brings another unusable size, negative instead of infinite, yet must
        // not log again. Both bursts still emit in full, 2 + 2 = 4, using the transform's position
        // and startSize.
        ps.Emit(2, new Vector3(float.NaN, 0, 0), -1f, Color.White);
        Assert.Equal(4, ps.particleCount);
        foreach (var p in ps.liveParticles)
        {
            Assert.Equal(new Vector3(4, 0, 0), p.position);
            Assert.Equal(0.3f, p.startSize);
        }
        Assert.Equal(1, log.Count("ParticleSystem 'fx'"));
    }
}
