using System.Numerics;

namespace Standfire.Engine.Particles;

/// <summary>
/// A burst or a stream of particles (muzzle flash, impact, glow, explosion). Play restarts it: clears the particles,
/// emits the burst, then emits at the rate for the duration (for ever when looping). Stop ends the emission and,
/// unless asked to clear, lets the live particles fade out. Particles live in a fixed buffer made once, in world
/// space, so an effect moved after emitting leaves its particles behind, and nothing is allocated per frame.
/// </summary>
public sealed class ParticleEffect : Component, IPreparedAtLoad
{
    [EditorField]
    private int _maxParticles = 64;

    [EditorField]
    private int _burstCount = 16;

    [EditorField]
    private float _emissionRate;

    [EditorField]
    private float _duration = 1f;

    [EditorField]
    private bool _loop;

    [EditorField]
    private bool _playOnAwake;

    [EditorField]
    private float _startLifetime = 0.6f;

    [EditorField]
    private float _startSpeed = 3f;

    [EditorField]
    private float _startSize = 0.2f;

    [EditorField]
    private float _endSize;

    [EditorField]
    private Color _startColor = Color.White;

    [EditorField]
    private Color _endColor = Color.White.WithAlpha(0f);

    /// <summary>Half-angle in degrees of the cone about the node's up axis that particles fly out in; 180 is every way.</summary>
    [EditorField]
    private float _spreadAngle = 180f;

    [EditorField]
    private float _gravityModifier;

    [EditorField]
    private int _seed = 1;

    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _emitDebt;
    private uint _random;
    private ParticleWorld? _world;

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            _particles = new Particle[_maxParticles];
            _count = 0;
        }
    }

    public int BurstCount
    {
        get => _burstCount;
        set => _burstCount = value;
    }

    public float EmissionRate
    {
        get => _emissionRate;
        set => _emissionRate = value;
    }

    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public float StartLifetime
    {
        get => _startLifetime;
        set => _startLifetime = value;
    }

    public float StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = value;
    }

    public float StartSize
    {
        get => _startSize;
        set => _startSize = value;
    }

    public float EndSize
    {
        get => _endSize;
        set => _endSize = value;
    }

    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    public Color EndColor
    {
        get => _endColor;
        set => _endColor = value;
    }

    public float SpreadAngle
    {
        get => _spreadAngle;
        set => _spreadAngle = value;
    }

    public float GravityModifier
    {
        get => _gravityModifier;
        set => _gravityModifier = value;
    }

    /// <summary>True from Play until Stop, or until a non-looping effect has emitted for its duration and its last particle died.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles, for the renderer; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Its place in the list of playing effects, or -1.</summary>
    internal int PlayingSlot { get; set; } = -1;

    public void Play()
    {
        EnsureBuffer();
        // Outside a running scene there is no frame to move it in; it joins the frame once played in one.
        if (SceneObject.Scene?.Runtime is { } runtime)
        {
            (_world ??= ParticleWorld.Of(runtime)).Add(this);
        }
        _count = 0;
        _time = 0f;
        _emitDebt = 0f;
        _playing = true;
        _emitting = true;
        Emit(_burstCount);
    }

    /// <summary>Ends emission; with <paramref name="clear"/> the live particles go at once.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear)
        {
            _count = 0;
        }

        if (_count == 0)
        {
            _world?.Remove(this);
        }
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Buffers;

    void IPreparedAtLoad.PrepareAtLoad() => Prepare();

    /// <summary>
    /// Makes the particle buffer now rather than when the effect first becomes active, so a level can build the
    /// buffers of objects that wake only mid-play while it loads.
    /// </summary>
    public void Prepare() => EnsureBuffer();

    protected internal override void OnCreated() => EnsureBuffer();

    protected internal override void OnEnabled()
    {
        if (_playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop(clear: true);

    protected internal override void OnDestroyed() => Stop(clear: true);

    internal void Simulate(float dt) => Simulate(dt, Runtime.PhysicsSettings.Gravity);

    /// <summary>Moves the particles by <paramref name="dt"/> under the world's <paramref name="worldGravity"/>.</summary>
    internal void Simulate(float dt, Vector3 worldGravity)
    {
        if (dt <= 0f)
        {
            return;
        }

        var gravity = worldGravity * _gravityModifier;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Life -= dt;
            if (p.Life <= 0f)
            {
                // Swap-remove keeps the live particles packed at the front.
                _particles[i] = _particles[_count - 1];
                _count--;
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            var age = p.Age01;
            p.Color = Color.Lerp(_startColor, _endColor, age);
            p.Size = _startSize + ((_endSize - _startSize) * age);
        }

        if (_emitting)
        {
            _time += dt;
            var emitFor = dt;
            if (!_loop && _time >= _duration)
            {
                emitFor -= _time - _duration;
                _emitting = false;
            }

            if (_emissionRate > 0f && emitFor > 0f)
            {
                _emitDebt += _emissionRate * emitFor;
                var whole = (int)_emitDebt;
                _emitDebt -= whole;
                Emit(whole);
            }
        }

        if (!_emitting && _count == 0)
        {
            // Nothing left to move: the effect leaves the frame until it plays again.
            _playing = false;
            _world?.Remove(this);
        }
    }

    private void EnsureBuffer()
    {
        if (_random == 0)
        {
            _random = _seed == 0 ? 1u : unchecked((uint)_seed);
        }

        if (_particles.Length != _maxParticles)
        {
            _particles = new Particle[Math.Max(0, _maxParticles)];
            _count = 0;
        }
    }

    private void Emit(int howMany)
    {
        if (howMany <= 0 || _startLifetime <= 0f)
        {
            return;
        }

        var origin = Node.Position;
        var rotation = Node.Rotation;
        var cosSpread = MathF.Cos(Math.Clamp(_spreadAngle, 0f, 180f) * VectorMath.Deg2Rad);
        for (var n = 0; n < howMany && _count < _particles.Length; n++)
        {
            // A uniform direction in the cone about local up: y uniform in [cos spread, 1], angle uniform round it.
            var y = cosSpread + ((1f - cosSpread) * NextFloat());
            var radius = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
            var angle = NextFloat() * MathF.Tau;
            var local = new Vector3(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * _startSpeed,
                Color = _startColor,
                Size = _startSize,
                Life = _startLifetime,
                StartLife = _startLifetime,
            };
        }
    }

    private float NextFloat()
    {
        // xorshift32: cheap, deterministic per effect, no allocation.
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
