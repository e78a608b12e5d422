// A simple particle emitter: plays and stops, emits at a rate for a duration (or loops), moves particles
// outward and up, and leaves them to the draw pass as small instanced meshes.
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Scene;

namespace Fray.Engine.Rendering;

/// <summary>
/// A component that emits small meshes at a rate and moves them outward and up until their lifetime ends.
/// </summary>
public sealed class ParticleEffect : Component
{
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }

    internal List<Particle> Particles = [];
    float _time;
    float _emitDebt;
    Random _random = new(1);

    /// <summary>Starts playing when the object wakes.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Emits until stopped; otherwise stops after <see cref="Duration"/>.</summary>
    public bool Loop = true;
    /// <summary>Seconds of emission when not looping.</summary>
    public float Duration = 1f;
    /// <summary>Particles emitted per second.</summary>
    public float Rate = 20f;
    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 0.8f;
    /// <summary>Particle speed in world units per second.</summary>
    public float Speed = 2f;
    /// <summary>Particle size in world units.</summary>
    public float Size = 0.15f;
    /// <summary>Particle colour.</summary>
    public Color Color = new(1f, 0.8f, 0.3f);
    /// <summary>The mesh each particle is drawn as.</summary>
    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;
    /// <summary>Living particles at most; emission waits below it.</summary>
    public int MaxParticles = 200;

    /// <summary>Whether the effect is emitting.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Living particles.</summary>
    public int ParticleCount => Particles.Count;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _random = new Random(SceneObject.Name.GetHashCode(StringComparison.Ordinal));
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts emitting from the beginning of the duration; living particles stay.</summary>
    public void Play()
    {
        IsPlaying = true;
        _time = 0f;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles go too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Particles.Clear();
    }

    /// <summary>Removes every living particle; emission goes on.</summary>
    public void Clear() => Particles.Clear();

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsAlive => IsPlaying || Particles.Count > 0;

    /// <inheritdoc/>
    protected override void Update() => Step(SceneObject.Manager.Time.DeltaTime);

    /// <summary>
    /// Ages and moves the particles by <paramref name="dt"/> seconds, then emits; 0, negative or NaN does nothing.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        for (var i = Particles.Count - 1; i >= 0; i--)
        {
            var p = Particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime) { Particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * dt;
            Particles[i] = p;
        }
        if (!IsPlaying) return;
        _time += dt;
        if (!Loop && _time >= Duration) { IsPlaying = false; return; }
        _emitDebt += Rate * dt;
        var origin = Transform.Position;
        while (_emitDebt >= 1f && Particles.Count < MaxParticles)
        {
            _emitDebt -= 1f;
            var dir = new Vector3(_random.NextSingle() * 2f - 1f, 1f, _random.NextSingle() * 2f - 1f);
            Particles.Add(new Particle { Position = origin, Velocity = Vector3.Normalize(dir) * Speed });
        }
        if (_emitDebt > 1f) _emitDebt = 1f;
    }

    /// <inheritdoc/>
    protected override void OnCopied()
    {
        // A copy shares no particle list with its source.
        Particles = [];
    }
}
