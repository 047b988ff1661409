using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Light particle effects (impacts, blood, dust, death puffs): particles emitted by rate and bursts, each with a
/// lifetime, a speed in a cone around <see cref="Direction"/>, gravity, a colour and size over its life.
/// Particles live in world space, so they stay behind a moving emitter.
/// </summary>
/// <remarks>
/// The emitter draws from its own generator, seeded by its creation order: effects look the same on every run
/// and never take numbers from the world's generator, whose order of draws is gameplay.
/// </remarks>
public sealed class ParticleEmitter : Renderer, IUpdate, IStartsOnce, IColored
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private SeededRandom? _random;
    private float _runTime;
    private float _rateDebt;
    private int _nextBurst;
    private bool _playing;

    /// <summary>Starts playing when the object starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Seconds one run lasts; bursts and the rate apply within it.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts a new run when one ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; }

    public List<ParticleBurst> Bursts { get; set; } = [];

    public float LifetimeMin { get; set; } = 0.4f;

    public float LifetimeMax { get; set; } = 0.6f;

    /// <summary>Start speed range in world units per second.</summary>
    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 3f;

    /// <summary>The direction particles leave in, in degrees (0 = +x, 90 = +y), in world space.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>The full angle of the cone around <see cref="Direction"/>; 360 sprays everywhere.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Acceleration in world units per second squared (top-down games mostly keep it zero; blood drips).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Velocity lost per second, as a fraction (0 keeps speed).</summary>
    public float Drag { get; set; }

    /// <summary>Start size range in world units.</summary>
    public float SizeMin { get; set; } = 1f / 16f;

    public float SizeMax { get; set; } = 2f / 16f;

    /// <summary>The size at the end of life, as a multiple of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Draws each particle as this sprite, tinted; a square of its colour when null.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 512;

    /// <summary>Simulate in real time (menu effects while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Destroys the object once a non-looping run is over and its last particle is gone.</summary>
    public bool DestroyWhenDone { get; set; }

    public Color Color
    {
        get => StartColor;
        set => StartColor = value;
    }

    public bool IsPlaying => _playing;

    public int ParticleCount => _count;

    private SeededRandom Rng => _random ??= new SeededRandom((ulong)Order + 0x9E3779B97F4A7C15UL);

    public void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    /// <summary>Starts a run from its beginning (its bursts fire again).</summary>
    public void Play()
    {
        _playing = true;
        _runTime = 0f;
        _rateDebt = 0f;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not; none at an optimized quality level
    /// (<see cref="QualitySettings.Level"/> 1 or more), where particles are the first decoration to go.</summary>
    public void Emit(int count)
    {
        if (QualitySettings.Level >= 1)
        {
            return;
        }

        var origin = transform.Position2;
        var rng = Rng;
        for (int i = 0; i < count && _count < MaxParticles; i++)
        {
            if (_count == _particles.Length)
            {
                Array.Resize(ref _particles, _particles.Length * 2);
            }

            float angle = (Direction + ((rng.NextFloat01() - 0.5f) * Spread)) * Mathf.Deg2Rad;
            float speed = Range(rng, SpeedMin, SpeedMax);
            float life = MathF.Max(0.01f, Range(rng, LifetimeMin, LifetimeMax));
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = life,
                Age = 0f,
                Size = Range(rng, SizeMin, SizeMax),
            };
        }
    }

    public void OnUpdate()
    {
        float dt = UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        Simulate(dt);
        if (_playing)
        {
            RunEmission(dt);
        }

        if (DestroyWhenDone && !_playing && _count == 0)
        {
            Destroy(gameObject);
        }
    }

    private void RunEmission(float dt)
    {
        float before = _runTime;
        _runTime += dt;
        Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _runTime && Bursts[_nextBurst].Time < Duration + 1e-6f)
        {
            Emit(Bursts[_nextBurst].Count);
            _nextBurst++;
        }

        float active = MathF.Min(_runTime, Duration) - MathF.Min(before, Duration);
        _rateDebt += RateOverTime * MathF.Max(0f, active);
        int whole = (int)_rateDebt;
        if (whole > 0)
        {
            Emit(whole);
            _rateDebt -= whole;
        }

        if (_runTime >= Duration)
        {
            if (Loop)
            {
                _runTime -= Duration;
                _nextBurst = 0;
            }
            else
            {
                _playing = false;
            }
        }
    }

    private void Simulate(float dt)
    {
        float keep = Drag > 0f ? MathF.Max(0f, 1f - (Drag * dt)) : 1f;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity = (p.Velocity + (Gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
        }
    }

    internal override void Render(DrawList list, Camera camera)
    {
        float ppu = camera.PixelsPerUnit;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            var colour = Color.Lerp(StartColor, EndColor, t);
            float side = MathF.Max(1f, MathF.Round(p.Size * Mathf.LerpUnclamped(1f, EndSizeFactor, t) * ppu));
            var at = camera.WorldToPicture(p.Position);
            var size = new Vector2(side, side);
            var origin = size / 2f;
            at = new Vector2(MathF.Round(at.X - origin.X) + origin.X, MathF.Round(at.Y - origin.Y) + origin.Y);
            if (Sprite is { } sprite)
            {
                list.Sprite(sprite, new Vector4(0f, 0f, sprite.Width, sprite.Height), at, size, origin, 0f, colour);
            }
            else
            {
                list.FilledRect(at, size, colour, origin);
            }
        }
    }

    private protected override void OnCloned()
    {
        _particles = new Particle[64];
        _count = 0;
        _random = null;
    }

    private static float Range(SeededRandom rng, float a, float b) => b <= a ? a : a + (rng.NextFloat01() * (b - a));

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }
}
