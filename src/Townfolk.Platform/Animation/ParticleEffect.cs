using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Animation;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color color;
    public float size;
    public float age;
    public float lifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => age / lifetime;
}

/// <summary>
/// A particle effect simulated on game time in Update and drawn by the renderer from <see cref="Particles"/>.
///
/// <see cref="Play"/> starts a cycle of <see cref="duration"/> seconds: <see cref="burstCount"/> particles at
/// once, then <see cref="rateOverTime"/> per second; a looping effect starts the next cycle (with its burst)
/// when one ends, a one-off one stops emitting. Particles leave the object's position along its local
/// <see cref="direction"/> within a cone of <see cref="spreadAngle"/> degrees, fall with <see cref="gravity"/>,
/// and blend colour and size from start to end over their lifetime. <see cref="Stop"/> ends emission and lets
/// the live particles finish; <see cref="isPlaying"/> stays true until the last one has died.
/// Particles live in a preallocated array of <see cref="maxParticles"/>; emission beyond it is dropped.
/// The effect has its own random sequence, so it never shifts the game's draws from the engine's source.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public bool looping;
    /// <summary>Starts playing on the first frame (Start), so it may be set right after the component is added.</summary>
    public bool playOnStart;
    /// <summary>Seconds of one emission cycle. At 0 an effect emits its burst only.</summary>
    public float duration = 1f;
    public float rateOverTime = 10f;
    public int burstCount;
    public float startLifetime = 1f;
    public float startSpeed = 2f;
    /// <summary>Half-angle, in degrees, of the cone particles leave in (0: all along <see cref="direction"/>).</summary>
    public float spreadAngle = 25f;
    /// <summary>Axis of the emission cone, in the object's local space.</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Particles are born anywhere within this distance of the object's position.</summary>
    public float radius;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float gravity;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public float startSize = 0.2f;
    public float endSize = 0.2f;
    public int maxParticles = 64;
    /// <summary>Seed of the effect's own random sequence (0: derived from the creation order).</summary>
    public uint seed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _emitting;
    private float _cycleTime;
    private int _emittedInCycle;  // by rate emission, in the present cycle
    private uint _rng;

    // Nothing to simulate until something plays: the effect sleeps out of the frame's updates meanwhile.
    public ParticleEffect() => _updateAsleep = true;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool isPlaying => _emitting || _count > 0;

    public bool isEmitting => _emitting;

    public int particleCount => _count;

    /// <summary>The live particles, for the renderer (valid until the next Update or Play).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    protected internal override void Start()
    {
        if (playOnStart) Play();
    }

    /// <summary>Starts a new emission cycle now (with its burst); live particles carry on.</summary>
    public void Play()
    {
        EnsureCapacity();
        _emitting = true;
        _cycleTime = 0f;
        _emittedInCycle = 0;
        Emit(burstCount);
        if (!(duration > 0f)) _emitting = false;
        if (isPlaying) World.WakeUpdates(this);
    }

    /// <summary>Ends emission; live particles finish their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, as far as room allows.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        if (count <= 0 || _count >= _particles.Length) return;
        var t = transform;
        var origin = t.position;
        var axis = Vector3.Transform(direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY, t.rotation);
        Basis(axis, out var side, out var up);
        float cosSpread = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathX.Deg2Rad);
        float life = Math.Max(0.001f, startLifetime);
        for (int n = 0; n < count && _count < _particles.Length; n++)
        {
            // Uniform over the cone's cap: cos of the angle from the axis is uniform in [cos spread, 1].
            float cosA = 1f - NextFloat() * (1f - cosSpread);
            float sinA = MathF.Sqrt(Math.Max(0f, 1f - cosA * cosA));
            float turn = NextFloat() * MathF.Tau;
            var dir = axis * cosA + (side * MathF.Cos(turn) + up * MathF.Sin(turn)) * sinA;
            var pos = origin;
            if (radius > 0f) pos += RandomInSphere() * radius;
            _particles[_count++] = new Particle
            {
                position = pos, velocity = dir * startSpeed, color = startColor, size = startSize,
                age = 0f, lifetime = life,
            };
        }
        World.WakeUpdates(this);
    }

    protected internal override void Update()
    {
        Simulate(Time.deltaTime);
        if (!isPlaying) World.SleepUpdates(this);
    }

    /// <summary>Ages, moves and emits for <paramref name="deltaTime"/> game seconds (what Update does).</summary>
    internal void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f) || !isPlaying) return;

        var fall = new Vector3(0f, -gravity * deltaTime, 0f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += deltaTime;
            if (p.age >= p.lifetime)
            {
                // Order means nothing to the renderer: fill the gap with the last one and look at it again.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += fall;
            p.position += p.velocity * deltaTime;
            float k = p.age / p.lifetime;
            p.color = Color.Lerp(startColor, endColor, k);
            p.size = startSize + (endSize - startSize) * k;
        }

        if (!(duration > 0f)) _emitting = false;   // a zero cycle would never end
        float left = deltaTime;
        while (_emitting && left > 0f)
        {
            float slice = Math.Min(left, duration - _cycleTime);
            _cycleTime += slice;
            left -= slice;
            // Frame times are floats: twenty 0.05 s frames fall a hair short of 1 s. Count that as the end.
            bool cycleEnds = _cycleTime >= duration - 1e-5f;
            if (cycleEnds) _cycleTime = duration;
            // Emit what the cycle owes by now, so the count over a cycle is exact whatever the frame times.
            int due = (int)(Math.Max(0f, rateOverTime) * _cycleTime + 1e-4f) - _emittedInCycle;
            if (due > 0)
            {
                _emittedInCycle += due;
                Emit(due);
            }
            if (!cycleEnds) break;
            if (looping)
            {
                _cycleTime = 0f;
                _emittedInCycle = 0;
                Emit(burstCount);
            }
            else _emitting = false;
        }
    }

    internal override void PrepareAhead() => EnsureCapacity();

    private void EnsureCapacity()
    {
        int size = Math.Max(1, maxParticles);
        if (_particles.Length == size) return;
        var fresh = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_particles, fresh, _count);
        _particles = fresh;
    }

    private static void Basis(Vector3 axis, out Vector3 side, out Vector3 up)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        side = Vector3.Normalize(Vector3.Cross(helper, axis));
        up = Vector3.Cross(axis, side);
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(NextFloat() * 2f - 1f, NextFloat() * 2f - 1f, NextFloat() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>Uniform in [0, 1) from a xorshift sequence.</summary>
    private float NextFloat()
    {
        if (_rng == 0) _rng = seed != 0 ? seed : ((uint)_creationOrder * 2654435761u) | 1u;
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
