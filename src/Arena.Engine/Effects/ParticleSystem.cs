using System.Buffers;
using System.Numerics;
using Arena.Engine.Rendering;

namespace Arena.Engine.Effects;

/// <summary>
/// CPU particles drawn as camera-facing billboards. Emits <see cref="EmissionRate"/> particles a
/// second (plus <see cref="Burst"/> at each start) for <see cref="Duration"/> seconds of scaled
/// time, or forever when looping, from a cone along the node's forward. Play, Pause and Stop act
/// on this system and, by default, on every particle system below its node, so an effect's root
/// controls the whole effect. Particles live in a fixed buffer: steady play allocates nothing.
/// The buffer is rented from a shared pool as particles need it and given back when the system is
/// destroyed, so effects placed and removed at every hit reuse the same few buffers.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const int FirstBufferSize = 32;

    private Particle[] _particles = Array.Empty<Particle>();
    // The pool hands out buffers of at least the size asked for: the limit is MaxParticles, not the buffer's length.
    private int _capacity;
    private readonly List<ParticleSystem> _family = new();
    private int _count;
    private float _time;
    private float _emitDebt;
    private uint _random = 0x9E3779B9;
    private bool _emitting;

    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds a particle lives (times <see cref="StartLifetimeMultiplier"/>).</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Scales <see cref="StartLifetime"/>; effects read it to know how long one play lasts.</summary>
    public float StartLifetimeMultiplier { get; set; } = 1f;

    public float StartSpeed { get; set; } = 2f;

    public float StartSize { get; set; } = 0.3f;

    /// <summary>Size at death as a fraction of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    public float EmissionRate { get; set; } = 20f;

    /// <summary>Particles emitted at once when the system starts.</summary>
    public int Burst { get; set; }

    public int MaxParticles { get; set; } = 500;

    /// <summary>Half-angle of the emission cone in degrees (0 = straight along forward, 180 = all directions).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc particles start from.</summary>
    public float ShapeRadius { get; set; }

    public Vector3 Gravity { get; set; }

    /// <summary>Speed multiplier of the simulation.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Optional material (colour multiplies, texture is the billboard image); null draws soft round dots.</summary>
    public Material? Material { get; set; }

    public int Seed { get; set; } = 1;

    public ParticleSystemState State { get; private set; } = ParticleSystemState.Stopped;

    public bool IsPlaying => State == ParticleSystemState.Playing;

    public bool IsPaused => State == ParticleSystemState.Paused;

    public bool IsStopped => State == ParticleSystemState.Stopped;

    /// <summary>Seconds into the current play.</summary>
    public float Time => _time;

    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>True while playing or while stopped particles are still alive (in this system or, with children, below it).</summary>
    public bool HasLiveParticles(bool withChildren = true)
    {
        if (!withChildren) return _count > 0 || IsPlaying;
        Family();
        for (var i = 0; i < _family.Count; i++)
            if (_family[i]._count > 0 || _family[i].IsPlaying) return true;
        return false;
    }

    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        Family();
        for (var i = 0; i < _family.Count; i++) _family[i].PlaySelf();
    }

    public void Pause(bool withChildren = true)
    {
        if (!withChildren) { PauseSelf(); return; }
        Family();
        for (var i = 0; i < _family.Count; i++) _family[i].PauseSelf();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren) { StopSelf(clear); return; }
        Family();
        for (var i = 0; i < _family.Count; i++) _family[i].StopSelf(clear);
    }

    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { _count = 0; return; }
        Family();
        for (var i = 0; i < _family.Count; i++) _family[i]._count = 0;
    }

    /// <summary>Advances this system alone by <paramref name="seconds"/> (as its update does; for tools and tests).</summary>
    public void Simulate(float seconds) => Step(seconds);

    private void Family()
    {
        _family.Clear();
        Node.GetComponentsInChildren(_family, includeInactive: true);
    }

    private void PlaySelf()
    {
        if (State == ParticleSystemState.Paused)
        {
            State = ParticleSystemState.Playing;
            return;
        }
        if (State == ParticleSystemState.Playing) return;
        State = ParticleSystemState.Playing;
        _time = 0f;
        _emitDebt = 0f;
        _emitting = true;
        _random = (uint)Seed * 2654435761u | 1u;
        EnsureCapacity();
        for (var i = 0; i < Burst; i++) Emit();
    }

    private void PauseSelf()
    {
        if (State == ParticleSystemState.Playing) State = ParticleSystemState.Paused;
    }

    private void StopSelf(bool clear)
    {
        State = ParticleSystemState.Stopped;
        _emitting = false;
        if (clear) _count = 0;
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(MaxParticles, 1);
        _count = Math.Min(_count, max);
        _capacity = max;
    }

    /// <summary>
    /// A bigger buffer, up to the cap: most effects keep a few dozen particles alive under a cap
    /// of hundreds, so the buffer starts small and doubles only when full.
    /// </summary>
    private void Grow()
    {
        var size = Math.Min(_capacity, Math.Max(FirstBufferSize, _particles.Length * 2));
        var next = ArrayPool<Particle>.Shared.Rent(size);
        Array.Copy(_particles, next, _count);
        ReturnBuffer();
        _particles = next;
    }

    private void ReturnBuffer()
    {
        if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
        _particles = Array.Empty<Particle>();
    }

    protected internal override void OnDestroy()
    {
        // Nothing may read the buffer once another system rents it.
        _count = 0;
        _capacity = 0;
        ReturnBuffer();
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && State == ParticleSystemState.Stopped && _time == 0f) PlaySelf();
    }

    protected internal override void Update() => Step(World.Time.DeltaTime);

    private void Step(float dt)
    {
        if (State == ParticleSystemState.Paused) return;
        dt *= SimulationSpeed;
        if (dt <= 0f) return;
        // Age and move.
        var g = Gravity * dt;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (State != ParticleSystemState.Playing) return;
        _time += dt;
        if (_emitting)
        {
            _emitDebt += EmissionRate * dt;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Emit();
            }
        }
        if (_time < Duration) return;
        if (Loop)
        {
            _time %= Math.Max(Duration, 1e-3f);
            return;
        }
        _emitting = false;
        // A one-shot play ends once its last particle is gone.
        if (_count == 0) State = ParticleSystemState.Stopped;
    }

    private void Emit()
    {
        if (_capacity == 0) EnsureCapacity();
        if (_count >= _capacity) return;
        if (_count >= _particles.Length) Grow();
        var node = Node;
        var rotation = node.Rotation;
        var angle = ConeAngle * MathF.PI / 180f;
        var cosMax = MathF.Cos(Math.Clamp(angle, 0f, MathF.PI));
        var cos = 1f - Next() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = Next() * 2f * MathF.PI;
        var (sp, cp) = MathF.SinCos(phi);
        var dir = Vector3.Transform(new Vector3(sin * cp, sin * sp, cos), rotation);
        var offset = Vector3.Zero;
        if (ShapeRadius > 0f)
        {
            var r = ShapeRadius * MathF.Sqrt(Next());
            offset = Vector3.Transform(new Vector3(r * cp, r * sp, 0f), rotation);
        }
        var lossy = node.LossyScale;
        var scale = (MathF.Abs(lossy.X) + MathF.Abs(lossy.Y) + MathF.Abs(lossy.Z)) / 3f;
        _particles[_count++] = new Particle
        {
            Position = node.Position + offset * scale,
            Velocity = dir * StartSpeed * scale,
            Age = 0f,
            Lifetime = MathF.Max(StartLifetime * StartLifetimeMultiplier, 1e-3f),
            Size = StartSize * scale,
        };
    }

    /// <summary>Colour of a particle at <paramref name="normalizedAge"/> (0..1).</summary>
    public Color ColorAt(float normalizedAge) => Color.Lerp(StartColor, EndColor, normalizedAge);

    /// <summary>Size factor at <paramref name="normalizedAge"/> (0..1).</summary>
    public float SizeFactorAt(float normalizedAge) => 1f + (EndSizeFactor - 1f) * normalizedAge;

    private float Next()
    {
        // xorshift32: deterministic per seed, so runs and tests repeat exactly.
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
