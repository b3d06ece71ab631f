using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine;

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>
/// A CPU particle system: emits particles at a rate (and in bursts through <see cref="Emit"/>) from a
/// cone around its object's up axis, moves them with their start speed and gravity, colours them
/// from the start colour towards the end colour over their life, and draws them as quads of its
/// sprite (white squares without one) in its sorting order. Runs in the per-frame pass; a running
/// system allocates nothing per frame.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
    }

    public float duration = 5;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startDelay;
    public float startLifetime = 5;
    public float startSpeed = 5;
    public float startSize = 1;
    /// <summary>Start rotation in degrees about the view axis.</summary>
    public float startRotation;
    public Color startColor = Color.White;
    /// <summary>Multiplies the engine's gravity (0, -9.81, 0).</summary>
    public float gravityModifier;
    public int maxParticles = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10;
    /// <summary>Half-angle in degrees of the cone particles leave in (0: straight up the object's y axis).</summary>
    public float shapeAngle = 25;
    /// <summary>Particles start at a random point of a disc of this radius around the object.</summary>
    public float shapeRadius;
    public bool useColorOverLifetime;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Size at the end of a particle's life as a factor of its start size.</summary>
    public float endSizeMultiplier = 1;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public float simulationSpeed = 1;
    public Sprite? sprite;
    public uint randomSeed;
    public bool useAutoRandomSeed = true;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private float _time;
    private float _emitDebt;
    private uint _rng = 2463534242u;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    public bool isEmitting => _playing && _emitting && !_paused;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get => _time;
        set => _time = Math.Max(0, value);
    }

    protected override bool HasContent => _count > 0;

    protected override void Awake()
    {
        if (useAutoRandomSeed) _rng = (uint)HashCode.Combine(InstanceId, Environment.TickCount) | 1u;
        else _rng = randomSeed == 0 ? 2463534242u : randomSeed;
    }

    protected override void Start()
    {
        if (playOnAwake && !_playing) Play(false);
    }

    public void Play() => Play(true);

    public void Play(bool withChildren)
    {
        if (_paused) _paused = false;
        else if (!_playing) { _time = 0; _emitDebt = 0; }
        _playing = true;
        _emitting = true;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    public void Pause() => Pause(true);

    public void Pause(bool withChildren)
    {
        if (_playing) _paused = true;
        if (withChildren) ForChildren(static p => p.Pause(false));
    }

    public void Stop() => Stop(true, ParticleSystemStopBehavior.StopEmitting);

    public void Stop(bool withChildren, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) ForChildren(p => p.Stop(false, stopBehavior));
    }

    public void Clear() => Clear(true);

    public void Clear(bool withChildren)
    {
        _count = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (isEmitting || _count > 0) return true;
        if (!withChildren) return false;
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(p, this) && (p.isEmitting || p._count > 0)) return true;
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles at once (even when not playing).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && Spawn(); i++) { }
    }

    /// <summary>Runs the simulation forward by <paramref name="t"/> seconds at once (from the start when <paramref name="restart"/>).</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (restart) { _count = 0; _time = 0; _emitDebt = 0; }
        _playing = true;
        _emitting = true;
        const float step = 1f / 30;
        for (float done = 0; done < t; done += step) Step(Math.Min(step, t - done));
        _paused = true;
        if (withChildren) ForChildren(p => p.Simulate(t, false, restart));
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(p, this)) action(p);
    }

    protected override void Update()
    {
        if (_paused || (!_playing && _count == 0)) return;
        Step(Time.DeltaTime * simulationSpeed);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Step(float dt)
    {
        if (dt <= 0) return;
        if (_playing && _emitting)
        {
            float before = _time;
            _time += dt;
            float active = Math.Max(0, _time - Math.Max(0, startDelay)) - Math.Max(0, before - Math.Max(0, startDelay));
            if (active > 0 && emissionRate > 0)
            {
                _emitDebt += emissionRate * active;
                while (_emitDebt >= 1)
                {
                    _emitDebt -= 1;
                    if (!Spawn()) { _emitDebt = 0; break; }
                }
            }
            if (_time >= startDelay + duration)
            {
                if (loop) _time -= duration;
                else _emitting = false;
            }
        }
        var g = Gravity * gravityModifier * dt;
        if (simulationSpace == ParticleSystemSimulationSpace.Local)
        {
            // Gravity points down the world; in local space it is turned into the object's frame.
            var inv = Quaternion.Inverse(Transform.Rotation);
            g = Vector3.Transform(g, inv);
        }
        var ps = _particles;
        int n = _count;
        for (int i = 0; i < n;)
        {
            ref var p = ref ps[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                ps[i] = ps[--n];
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            i++;
        }
        _count = n;
        if (_playing && !_emitting && n == 0) _playing = false;
    }

    private float Random01()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }

    private bool Spawn()
    {
        int cap = Math.Max(0, maxParticles);
        if (_particles.Length != cap)
        {
            Array.Resize(ref _particles, cap);
            if (_count > cap) _count = cap;
        }
        if (_count >= cap || startLifetime <= 0) return false;
        float theta = Random01() * MathF.PI * 2;
        float spread = MathF.Min(90, Math.Max(0, shapeAngle)) * MathF.PI / 180f * Random01();
        // A direction in the cone around +y, and a start point on a disc across it (the x-z plane).
        var dir = new Vector3(MathF.Sin(spread) * MathF.Cos(theta), MathF.Cos(spread), MathF.Sin(spread) * MathF.Sin(theta));
        float r = shapeRadius * MathF.Sqrt(Random01());
        var start = new Vector3(r * MathF.Cos(theta), 0, r * MathF.Sin(theta));
        var velocity = dir * startSpeed;
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var m = Transform.LocalToWorldMatrix;
            start = Vector3.Transform(start, m);
            velocity = Vector3.TransformNormal(velocity, m);
        }
        ref var p = ref _particles[_count++];
        p.position = start;
        p.velocity = velocity;
        p.age = 0;
        p.lifetime = startLifetime;
        p.size = startSize;
        p.rotation = startRotation * MathF.PI / 180f;
        return true;
    }

    internal override void DrawRenderer(DrawList list, in CameraView view)
    {
        int n = _count;
        if (n == 0) return;
        var s = sprite;
        Texture2D? tex = s is not null && !s.Texture.IsDestroyed ? s.Texture : null;
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        if (tex is not null) (uvMin, uvMax) = s!.UV;
        float u0 = uvMin.X, u1 = uvMax.X, vBottom = 1 - uvMin.Y, vTop = 1 - uvMax.Y;
        var tint = Color.White;
        var shader = ShaderKind.Default;
        if (material is { } mat) { tint = mat.color; shader = mat.shader.Kind; }
        var blend = shader == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha;
        var m = simulationSpace == ParticleSystemSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var span = list.Reserve(tex, null, shader, blend, Topology.Quads, ClipRect.None, n * 4);
        var ps = _particles;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref ps[i];
            float life = p.age / p.lifetime;
            var c = useColorOverLifetime ? Color.Lerp(startColor, endColor, life) : startColor;
            var c32 = (c * tint).ToColor32();
            float half = 0.5f * p.size * (1 + (endSizeMultiplier - 1) * life);
            float cos = MathF.Cos(p.rotation) * half, sin = MathF.Sin(p.rotation) * half;
            float x = p.position.X, y = p.position.Y;
            int k = i * 4;
            // Corners: top-left, bottom-left, bottom-right, top-right (rotated about the centre).
            span[k] = new DrawVertex(view.ToTarget(m, x - cos - sin, y - sin + cos), new(u0, vTop), c32);
            span[k + 1] = new DrawVertex(view.ToTarget(m, x - cos + sin, y - sin - cos), new(u0, vBottom), c32);
            span[k + 2] = new DrawVertex(view.ToTarget(m, x + cos + sin, y + sin - cos), new(u1, vBottom), c32);
            span[k + 3] = new DrawVertex(view.ToTarget(m, x + cos - sin, y + sin + cos), new(u1, vTop), c32);
        }
    }
}
