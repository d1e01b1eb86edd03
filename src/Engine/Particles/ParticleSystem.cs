using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Color = Engine.Core.Color;

namespace Engine.Particles;

/// <summary>
/// Emits and moves particles: a rate per second and timed bursts over a cycle of
/// <see cref="Duration"/> seconds (repeating when <see cref="Loop"/>), each particle with a
/// lifetime, speed, size and colour picked from ranges, launched from a point, sphere or cone,
/// pulled by gravity and tinted and sized over its life. Simulation runs on every host (it is
/// stepped by <see cref="ParticleWorld"/> after the frame's updates, in game time); drawing is a
/// renderer's (Engine.Rendering.ParticleSystemRenderer).
/// </summary>
public sealed class ParticleSystem : Component
{
    Particle[] _particles = new Particle[64];
    int _count;
    float _time;          // seconds into the current cycle, after the start delay
    float _delayLeft;
    float _emitCarry;     // fractional particles owed by the rate
    int _burstCycle;      // which loop cycle the burst bookkeeping refers to
    int[] _burstsDone = [];
    bool _playedOnce;
    // Seeded from the world's numbers at the first draw, as before, but held in place: a system's
    // first puff of dust in the middle of play allocates nothing.
    ulong _rngState;
    bool _rngSeeded;

    // ---- main settings ----
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    public FloatRange StartRotation { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax { get; set; }
    /// <summary>Multiple of <see cref="ParticleWorld.Gravity"/> applied to the particles.</summary>
    public float GravityModifier { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Simulate in unscaled time (effects that run while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    // ---- emission ----
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();

    // ---- shape ----
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Sphere: emit from the surface only.</summary>
    public bool EmitFromShell { get; set; }

    // ---- over lifetime ----
    public Gradient? ColorOverLifetime { get; set; }
    public Curve? SizeOverLifetime { get; set; }

    // ---- state ----
    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    public bool IsPaused { get; private set; }
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>
    /// True while particles live or more are still to come, here or (with
    /// <paramref name="withChildren"/>) in a particle system below this node. The component's own
    /// liveness is <see cref="Component.IsAlive"/>.
    /// </summary>
    public bool ParticlesAlive(bool withChildren = true)
    {
        if (_count > 0 || IsEmitting) return true;
        return withChildren && AnyChild(Node, static ps => ps.ParticlesAlive(false));
    }

    /// <summary>Starts emitting (a paused system resumes); also the systems below it unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) AnyChild(Node, static ps => { ps.PlaySelf(); return false; });
    }

    void PlaySelf()
    {
        if (IsPaused) { IsPaused = false; return; }
        if (IsEmitting) return;
        _playedOnce = true;
        IsPlaying = IsEmitting = true;
        _time = 0f;
        _delayLeft = StartDelay;
        _emitCarry = 0f;
        ResetBursts(0);
    }

    public void Pause(bool withChildren = true)
    {
        if (IsPlaying) IsPaused = true;
        if (withChildren) AnyChild(Node, static ps => { if (ps.IsPlaying) ps.IsPaused = true; return false; });
    }

    /// <summary>Stops emitting; live particles die out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren)
        {
            if (clear) AnyChild(Node, static ps => { ps.StopSelf(true); return false; });
            else AnyChild(Node, static ps => { ps.StopSelf(false); return false; });
        }
    }

    void StopSelf(bool clear)
    {
        IsEmitting = false;
        IsPaused = false;
        if (clear) _count = 0;
        if (_count == 0) IsPlaying = false;
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) AnyChild(Node, static ps => { ps._count = 0; return false; });
    }

    /// <summary>Visits the particle systems below <paramref name="node"/> (not its own) until <paramref name="visit"/> says true.</summary>
    static bool AnyChild(Node node, Func<ParticleSystem, bool> visit)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.IsDestroyed) continue;
            var ps = child.GetComponent<ParticleSystem>();
            if (ps != null && !ps.IsDestroyed && visit(ps)) return true;
            if (AnyChild(child, visit)) return true;
        }
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn(0f);
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/> (as many as fit); returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/>; ones with no lifetime left die.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        if (count < 0 || count > buffer.Length) throw new ArgumentOutOfRangeException(nameof(count), $"{count} particles from a buffer of {buffer.Length}.");
        count = Math.Min(count, MaxParticles);
        EnsureCapacity(count);
        _count = 0;
        for (int i = 0; i < count; i++)
            if (buffer[i].RemainingLifetime > 0f) _particles[_count++] = buffer[i];
    }

    internal ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    /// <summary>Current size of a live particle (start size × size over life).</summary>
    public float SizeOf(in Particle p) => p.StartSize * (SizeOverLifetime?.Evaluate(p.NormalizedAge) ?? 1f);

    /// <summary>Current colour of a live particle (start colour × colour over life).</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    protected internal override void OnEnable()
    {
        ParticleWorld.Of(World).Add(this);
        if (PlayOnAwake && !_playedOnce) PlaySelf();
    }

    protected internal override void OnDisable() => ParticleWorld.Of(World).Remove(this);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: age, move, emit.</summary>
    public void Simulate(float dt)
    {
        if (IsPaused || dt <= 0f) return;
        AgeAndMove(dt);
        if (IsEmitting) EmitOverTime(dt);
        if (!IsEmitting && _count == 0) IsPlaying = false;
    }

    /// <summary>Gravity in the simulation space.</summary>
    Vector3 Gravity()
    {
        var g = ParticleWorld.Of(World).Gravity * GravityModifier;
        return SimulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero ? Transform.InverseTransformDirection(g) : g;
    }

    void AgeAndMove(float dt)
    {
        var g = Gravity();
        Debug.Assert(_count <= _particles.Length, "More live particles than slots.");
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            // Compact in place: order of the survivors is kept.
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
    }

    void EmitOverTime(float dt)
    {
        float frame = dt;   // particles born during the frame are aged by the rest of it
        float rel = 0f;     // frame time at which the current segment starts
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            rel = dt + _delayLeft;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        float start = _time, end = _time + dt;
        float duration = MathF.Max(Duration, 1e-4f);
        while (true)
        {
            float segEnd = MathF.Min(end, duration);
            EmitBetween(start, segEnd, frame - rel + start);
            if (end < duration) { _time = end; return; }
            if (!Loop)
            {
                _time = duration;
                IsEmitting = false;
                return;
            }
            // Next cycle: bursts fire again.
            rel += duration - start;
            start = 0f;
            end -= duration;
            ResetBursts(_burstCycle + 1);
        }
    }

    /// <summary>Emits what falls in cycle time [from, to]; a particle born at cycle time t is aged ageBase − t.</summary>
    void EmitBetween(float from, float to, float ageBase)
    {
        if (RateOverTime > 0f && to > from)
        {
            float before = _emitCarry;
            _emitCarry += RateOverTime * (to - from);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            // The k-th particle is due when the carry crosses k.
            for (int i = 0; i < n; i++) Spawn(ageBase - (from + (i + 1 - before) / RateOverTime));
        }
        // Bursts may be added after play started (a system plays as it is attached).
        if (_burstsDone.Length != Bursts.Count) Array.Resize(ref _burstsDone, Bursts.Count);
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (_burstsDone[b] < cycles)
            {
                float at = burst.Time + _burstsDone[b] * burst.Interval;
                // A burst at the cycle's very start fires in the frame that starts the cycle.
                if (at > to || (at < from && !(from == 0f && at <= 0f))) break;
                _burstsDone[b]++;
                for (int i = 0; i < burst.Count; i++) Spawn(ageBase - MathF.Max(at, from));
            }
        }
    }

    void ResetBursts(int cycle)
    {
        _burstCycle = cycle;
        if (_burstsDone.Length != Bursts.Count) _burstsDone = new int[Bursts.Count];
        else Array.Clear(_burstsDone);
    }

    float Rand()
    {
        if (!_rngSeeded)
        {
            _rngState = (ulong)World.Random.Range(0, int.MaxValue);
            _rngSeeded = true;
        }
        // SplitMix64: 24 high bits give a float in [0, 1).
        ulong z = _rngState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1 << 24));
    }

    void Spawn(float age)
    {
        if (_count >= MaxParticles) return;
        EnsureCapacity(_count + 1);
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                {
                    dir = RandomUnitVector();
                    float r = EmitFromShell ? ShapeRadius : ShapeRadius * MathF.Cbrt(Rand());
                    pos = dir * r;
                    break;
                }
            case ParticleShape.Cone:
                {
                    float rho = MathF.Sqrt(Rand());
                    float phi = Rand() * MathF.Tau;
                    float tilt = rho * ConeAngle * MathUtil.Deg2Rad;
                    pos = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f) * (rho * ShapeRadius);
                    dir = new Vector3(MathF.Cos(phi) * MathF.Sin(tilt), MathF.Sin(phi) * MathF.Sin(tilt), MathF.Cos(tilt));
                    break;
                }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        float speed = StartSpeed.Pick(Rand());
        var vel = dir * speed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformDirection(vel);
        }
        float life = MathF.Max(StartLifetime.Pick(Rand()), 1e-3f);
        if (age > 0f)
        {
            if (age >= life) return;
            var g = Gravity() * age;
            vel += g;
            pos += vel * age;
        }
        var color = StartColorMax is { } max ? Color.LerpUnclamped(StartColor, max, Rand()) : StartColor;
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            StartLifetime = life,
            RemainingLifetime = life - MathF.Max(age, 0f),
            StartSize = StartSize.Pick(Rand()),
            StartColor = color,
            Rotation = StartRotation.Pick(Rand()),
        };
    }

    Vector3 RandomUnitVector()
    {
        float z = Rand() * 2f - 1f;
        float a = Rand() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }
}
