using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.World;

/// <summary>
/// Particles emitted from the object's position at a rate and in bursts, each living a fixed time, moving at a
/// start speed in a random direction within a cone around the object's up axis, shrinking and fading out. Drawn
/// as camera-facing textured quads. <see cref="Play"/> runs it for <see cref="duration"/> seconds (or for ever when
/// looping); <see cref="Stop"/> stops emitting and lets the living particles finish.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
    }

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _playTime;
    private float _emitCarry;
    private Random _random = new(1);

    public float duration = 1f;
    public bool looping;
    public bool playOnAwake;
    public float startLifetime = 1f;
    public float startSpeed = 1f;
    public float startSize = 0.2f;
    public Color startColor = Color.white;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;
    /// <summary>Particles emitted at once when play starts.</summary>
    public int burstCount;
    /// <summary>Half-angle of the emission cone around the up axis, degrees.</summary>
    public float coneAngle = 25f;
    public float gravity;
    public int maxParticles = 1000;
    public Texture2D texture;

    public bool isPlaying { get; private set; }
    public bool isEmitting => isPlaying && (looping || _playTime < duration);
    public int particleCount => _count;
    public float time => _playTime;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        isPlaying = true;
        _playTime = 0;
        _emitCarry = 0;
        if (burstCount > 0) Emit(burstCount);
    }

    public void Stop(bool clear = false)
    {
        isPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Reseeds the random directions, for repeatable effects.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public void Emit(int n)
    {
        var origin = transform.position;
        var rot = transform.rotation;
        for (int i = 0; i < n && _count < maxParticles; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, _particles.Length * 2));
            float theta = (float)_random.NextDouble() * MathF.PI * 2;
            float phi = (float)_random.NextDouble() * coneAngle * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            _particles[_count++] = new Particle
            {
                position = origin,
                velocity = Vector3.Transform(dir, rot) * startSpeed,
                lifetime = Math.Max(0.01f, startLifetime),
                size = startSize,
            };
        }
    }

    /// <summary>Colour of a particle: the start colour fading out over its life.</summary>
    public Color ColorOf(in Particle p)
    {
        var c = startColor;
        c.a *= 1f - Math.Clamp(p.age / p.lifetime, 0f, 1f);
        return c;
    }

    public float SizeOf(in Particle p) => p.size * (1f - 0.5f * Math.Clamp(p.age / p.lifetime, 0f, 1f));

    protected internal override void Update() => Simulate(Time.deltaTime);

    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (isPlaying)
        {
            _playTime += dt;
            if (isEmitting)
            {
                _emitCarry += rateOverTime * dt;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                if (n > 0) Emit(n);
            }
            else if (_count == 0) isPlaying = false;
        }
        var g = new Vector3(0, -gravity, 0);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }
}
