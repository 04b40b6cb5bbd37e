/*
 * Checks how a particle effect emits, ages, moves and ends by stepping a world in fixed 0.05 s
 * frames and reading the effect's counts, flags and particles. Each test creates its own world
 * first, and Make then adds one effect to it, configured before its first tick. From there the
 * test calls Play, or lets the effect start itself, and Run advances the time. No test waits on a
 * real clock, so the expected numbers follow from rate, lifetime and cycle length.
 */
using System.Numerics;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Tests.Animation;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps the
/// allocation test below apart from the collection's other members.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class ParticleEffectTests
{
    private const float Frame = 0.05f;

    private static ParticleEffect Make(World world, Action<ParticleEffect> setUp)
    {
        // The object names no world, yet only the given one is ticked, so this relies on the
        // object landing in the world the test has just created.
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        // Zeroed before setUp, so a test sees only its burst unless it asks for a rate. setUp in
        // turn must come before the tick, or playOnStart would miss the first frame.
        fx.rateOverTime = 0f;
        setUp(fx);
        world.Tick(Frame); // Start
        return fx;
    }

    private static void Run(World world, float seconds)
    {
        // Rounded because float division is inexact: 0.45 / 0.05 must give 9 frames, and a
        // quotient just under 9 would be cut to 8.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) world.Tick(Frame);
    }

    [Fact]
    public void A_burst_appears_at_once_and_dies_after_its_lifetime()
    {
        var world = new World();
        var fx = Make(world, f => { f.burstCount = 12; f.startLifetime = 0.5f; f.duration = 0.2f; });
        Assert.False(fx.isPlaying);

        fx.Play();
        Assert.Equal(12, fx.particleCount);
        Assert.True(fx.isPlaying);
        // Nine frames make 0.45 s, just short of the 0.5 s lifetime; the two frames run further
        // down bring it to 0.55 s, just past it.
        Run(world, 0.45f);
        Assert.Equal(12, fx.particleCount);
        Assert.False(fx.isEmitting); // the 0.2 s cycle is over
        Assert.True(fx.isPlaying);   // but particles live on
        Run(world, 0.1f);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isPlaying);
    }

    /// <summary>Plays an effect from its Update, on a chosen frame.</summary>
    private sealed class Player : Behaviour
    {
        public ParticleEffect? Effect;
        public bool PlayNow;
        protected internal override void Update()
        {
            if (PlayNow) Effect!.Play();
            PlayNow = false;
        }
    }

    [Theory]
    [InlineData(true, true)]     // played by a behaviour that updates before it: simulated in the same frame
    [InlineData(false, true)]    // ... after it: simulated from the next frame on
    [InlineData(true, false)]    // the same, on an effect that played before and has since gone quiet
    [InlineData(false, false)]
    public void A_play_during_the_updates_is_simulated_from_the_effects_own_turn(bool playerFirst, bool fresh)
    {
        var world = new World();
        Player? player = playerFirst ? new GameObject("before").AddComponent<Player>() : null;
        var fx = Make(world, f => { f.burstCount = 3; f.startLifetime = 0.3f; f.duration = 0f; });
        // Creation order decides update order here, so the late player is made only after Make has
        // added the effect.
        player ??= new GameObject("after").AddComponent<Player>();
        player.Effect = fx;
        world.Tick(Frame);
        if (!fresh)
        {
            fx.Play();
            // Half a second outlasts the 0.3 s lifetime, so the effect is quiet again before its
            // second play.
            Run(world, 0.5f);
            Assert.False(fx.isPlaying);
        }

        player.PlayNow = true;
        world.Tick(Frame);
        Assert.Equal(3, fx.particleCount);
        // If the effect updates after the player, its turn is still to come and the burst ages
        // 0.05 s in this tick. If it updates before, its turn has passed and the age stays 0 until
        // the next tick.
        Assert.Equal(playerFirst ? Frame : 0f, fx.Particles[0].age, 5);
        world.Tick(Frame);
        Assert.Equal(playerFirst ? 2 * Frame : Frame, fx.Particles[0].age, 5);
    }

    [Fact]
    public void Rate_emission_spreads_over_the_cycle_and_ends_with_it()
    {
        var world = new World();
        var fx = Make(world, f => { f.rateOverTime = 20f; f.duration = 1f; f.startLifetime = 10f; });
        fx.Play();
        Run(world, 0.5f);
        // 20 per second for 0.5 s gives 10. With a 10 s lifetime none die, so the count is the
        // total emitted, and it stops at 20 although 2.5 s pass.
        Assert.Equal(10, fx.particleCount);
        Run(world, 2f);
        Assert.Equal(20, fx.particleCount);
        Assert.False(fx.isEmitting);
    }

    [Fact]
    public void A_looping_effect_bursts_every_cycle_until_stopped_then_lets_particles_finish()
    {
        var world = new World();
        var fx = Make(world, f => { f.looping = true; f.burstCount = 5; f.duration = 0.5f; f.startLifetime = 0.3f; f.playOnStart = true; });
        Assert.Equal(5, fx.particleCount); // played on its first frame

        Run(world, 0.5f);                  // the next cycle's burst; the first has died
        Assert.Equal(5, fx.particleCount);
        Run(world, 2f);
        Assert.True(fx.isEmitting);

        fx.Stop();
        int left = fx.particleCount;
        Run(world, 0.1f);
        Assert.InRange(fx.particleCount, 0, left); // none new
        // Together with the 0.1 s above this crosses another 0.5 s cycle boundary, where a burst
        // would still be alive and keep the effect playing.
        Run(world, 0.5f);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void Emission_past_max_particles_is_dropped()
    {
        var world = new World();
        var fx = Make(world, f => { f.maxParticles = 16; f.burstCount = 100; });
        fx.Play();
        Assert.Equal(16, fx.particleCount);
        Assert.Equal(16, fx.Particles.Length);
    }

    [Fact]
    public void Particles_fly_along_the_rotated_direction_fall_and_blend_colour_and_size()
    {
        var world = new World();
        var fx = Make(world, f =>
        {
            f.transform.position = new Vector3(1, 2, 3);
            f.transform.rotation = MathX.Euler(0, 90, 0); // local +Z turns to world +X
            f.direction = Vector3.UnitZ;
            f.spreadAngle = 0f;
            f.startSpeed = 4f;
            f.gravity = 10f;
            f.burstCount = 1;
            f.startLifetime = 1f;
            f.startColor = new Color(1, 0, 0, 1);
            f.endColor = new Color(0, 0, 1, 0);
            f.startSize = 1f;
            f.endSize = 3f;
        });
        fx.Play();
        Run(world, 0.5f);

        var p = fx.Particles[0];
        Assert.Equal(1f + 4f * 0.5f, p.position.X, 3);
        Assert.Equal(3f, p.position.Z, 3);
        // Exact free fall over 0.5 s is 0.5 * 10 * 0.25 = 1.25. The factor 0.9 leaves room for the
        // error of stepping by frames, so Y must end below 0.875.
        Assert.True(p.position.Y < 2f - 0.5f * 10f * 0.25f * 0.9f, $"fell only to {p.position.Y}");
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        Assert.Equal(0.5f, p.color.r, 3);
        Assert.Equal(0.5f, p.color.a, 3);
        Assert.Equal(2f, p.size, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void Directions_stay_inside_the_spread_cone(float spread)
    {
        var world = new World();
        var fx = Make(world, f => { f.spreadAngle = spread; f.burstCount = 200; f.maxParticles = 200; f.startSpeed = 1f; });
        fx.Play();
        float widest = 0f;
        foreach (var p in fx.Particles)
        {
            // The spread is measured from the axis to the edge, around the default upward
            // direction. The clamp matters because rounding can push the dot product past 1, where
            // Acos gives NaN and the check would fail.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitY), -1f, 1f)) * MathX.Rad2Deg;
            Assert.True(angle <= spread + 0.1f, $"{angle}° outside a {spread}° cone");
            widest = MathF.Max(widest, angle);
        }
        Assert.True(widest >= spread * 0.8f); // and they do use the cone
    }

    [Fact]
    public void Nothing_moves_at_time_scale_zero()
    {
        var world = new World();
        var fx = Make(world, f => { f.burstCount = 3; f.rateOverTime = 50f; f.startLifetime = 0.2f; });
        fx.Play();
        var before = fx.Particles.ToArray();
        world.Time.timeScale = 0f;
        // One second would outlast the 0.2 s lifetime and emit at 50 per second if any time
        // passed.
        Run(world, 1f);
        Assert.Equal(before, fx.Particles.ToArray());
    }

    [Fact]
    public void Simulating_allocates_nothing()
    {
        var world = new World();
        var fx = Make(world, f => { f.looping = true; f.rateOverTime = 200f; f.burstCount = 10; f.startLifetime = 0.4f; f.maxParticles = 128; f.gravity = 9.8f; f.radius = 0.5f; });
        fx.Play();
        Run(world, 1f);
        // Read after a second of warm-up, so that one-time allocations are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(world, 10f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured stretch was busy: 200 per second living 0.4 s keeps about 80
        // alive.
        Assert.True(fx.particleCount > 50);
    }
}
