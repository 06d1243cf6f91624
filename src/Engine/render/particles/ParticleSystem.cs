using System.Numerics;

namespace Tavro.Engine;

/// <summary>How an emitter makes and changes its particles. Colours and sizes run from start to end over a particle's life.</summary>
public sealed record ParticleSettings
{
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; init; } = 20;
    /// <summary>Particles emitted at once when play starts.</summary>
    public int Burst { get; init; }
    public float Lifetime { get; init; } = 1;
    /// <summary>Fraction by which lifetimes vary (0.2 = ±20 %).</summary>
    public float LifetimeSpread { get; init; } = 0.2f;
    public float Speed { get; init; } = 1;
    public float SpeedSpread { get; init; } = 0.3f;
    /// <summary>Main direction of emission, in the emitter's frame.</summary>
    public Vector3 Direction { get; init; } = Vector3.UnitY;
    /// <summary>0: straight along the direction; 1: any direction.</summary>
    public float Spread { get; init; } = 0.3f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float EmitRadius { get; init; }
    public float StartSize { get; init; } = 0.1f;
    public float EndSize { get; init; }
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = Color.White.WithAlpha(0);
    public Vector3 Gravity { get; init; }
    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; init; } = 1;
    /// <summary>Looping emitters start a new cycle after each one; one-shots stop emitting after the first.</summary>
    public bool Looping { get; init; } = true;
    /// <summary>Particles keep moving with the emitter when false.</summary>
    public bool WorldSpace { get; init; } = true;
    public bool Additive { get; init; } = true;
    public int MaxParticles { get; init; } = 256;
}

/// <summary>A particle emitter drawn as camera-facing billboards. Plays when enabled unless told otherwise.</summary>
public sealed class ParticleSystem : Component, ITransparentDrawable3D
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
    }

    // One buffer for every emitter: each draw hands its billboards over before the next emitter fills it. It is
    // grown when an emitter is set up, so the first frame an effect shows does not allocate.
    private static Billboard[] _billboards = [];
    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime, _emitDebt;
    private uint _seed = 0x9E3779B9u;
    private ParticleSettings _settings = new();

    public ParticleSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            _particles = new Particle[Math.Max(1, value.MaxParticles)];
            _count = 0;
            if (_billboards.Length < _particles.Length) _billboards = new Billboard[_particles.Length];
        }
    }

    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Emitting new particles.</summary>
    public bool IsEmitting { get; private set; }
    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsAlive => IsEmitting || _count > 0;
    public int ParticleCount => _count;

    /// <summary>Centre of the live particles (for tests and debugging), or the origin when there are none.</summary>
    public Vector3 ParticleCentre
    {
        get
        {
            if (_count == 0) return Vector3.Zero;
            var sum = Vector3.Zero;
            for (int i = 0; i < _count; i++) sum += _particles[i].Position;
            return sum / _count;
        }
    }

    protected override void Awake()
    {
        if (_particles.Length == 0) Settings = _settings;
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Starts a new cycle from the beginning (with its burst).</summary>
    public void Play()
    {
        if (_particles.Length == 0) Settings = _settings;
        IsEmitting = true;
        _cycleTime = 0;
        _emitDebt = 0;
        _playOrigin = CurrentOrigin;
        _unsettled = true;
        Emit(_settings.Burst);
    }

    // An effect is often made and then moved into place in the same frame; its opening burst follows it
    // there instead of staying where the object was when it started playing.
    private Vector3 _playOrigin;
    private bool _unsettled;

    private Vector3 CurrentOrigin => _settings.WorldSpace && GameObject != null ? Transform.Position : Vector3.Zero;

    private void Settle()
    {
        if (!_unsettled) return;
        _unsettled = false;
        var shift = CurrentOrigin - _playOrigin;
        if (shift == Vector3.Zero) return;
        for (int i = 0; i < _count; i++) _particles[i].Position += shift;
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) _count = 0;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances the simulation by dt seconds.</summary>
    public void Step(float dt)
    {
        Settle();
        if (dt <= 0) return;
        var s = _settings;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += s.Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!IsEmitting) return;
        float remaining = dt;
        while (remaining > 0 && IsEmitting)
        {
            float step = Math.Min(remaining, Math.Max(1e-4f, s.Duration - _cycleTime));
            _emitDebt += s.Rate * step;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            _cycleTime += step;
            remaining -= step;
            if (_cycleTime >= s.Duration)
            {
                if (s.Looping) { _cycleTime = 0; Emit(s.Burst); }
                else IsEmitting = false;
            }
        }
    }

    private float Random01()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    private Vector3 RandomUnit()
    {
        float z = Random01() * 2 - 1, a = Random01() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void Emit(int n)
    {
        var s = _settings;
        var dir = s.Direction.LengthSquared() > 0 ? Vector3.Normalize(s.Direction) : Vector3.UnitY;
        var origin = s.WorldSpace && GameObject != null ? Transform.Position : Vector3.Zero;
        var rotation = s.WorldSpace && GameObject != null ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            var d = Vector3.Normalize(Vector3.Lerp(dir, RandomUnit(), Math.Clamp(s.Spread, 0, 1)) + dir * 1e-4f);
            float speed = s.Speed * (1 + s.SpeedSpread * (Random01() * 2 - 1));
            _particles[_count++] = new Particle
            {
                Position = origin + Vector3.Transform(RandomUnit() * s.EmitRadius * Random01(), rotation),
                Velocity = Vector3.Transform(d * speed, rotation),
                Life = Math.Max(0.01f, s.Lifetime * (1 + s.LifetimeSpread * (Random01() * 2 - 1))),
            };
        }
    }

    public void Draw3D(IRenderer renderer)
    {
        Settle();
        if (renderer.IsNull || _count == 0 || Camera.Main is not { } cam) return;
        var s = _settings;
        var offset = s.WorldSpace ? Vector3.Zero : Transform.Position;
        if (_billboards.Length < _count) _billboards = new Billboard[_particles.Length];
        var billboards = _billboards;
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            var c = Color.LerpUnclamped(s.StartColor, s.EndColor, t);
            float size = s.StartSize + (s.EndSize - s.StartSize) * t;
            if (size <= 0 || c.A <= 0) continue;
            billboards[n++] = new Billboard(p.Position + offset, size, c);
        }
        if (n > 0) renderer.DrawBillboards(cam.View, billboards.AsSpan(0, n), s.Additive);
    }
}
