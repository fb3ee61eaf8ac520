using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// Particle simulation for every live effect, once a frame, with or without a window. Each effect
/// keeps preallocated arrays of MaxParticles, so a steady frame allocates nothing.
/// </summary>
internal static class Particles
{
    /// <summary>One effect's particles. Positions are world space, or offsets from the effect when it is not WorldSpace.</summary>
    internal sealed class State
    {
        public Vector3[] Position = Array.Empty<Vector3>();
        public Vector3[] Velocity = Array.Empty<Vector3>();
        public Color[] Tint = Array.Empty<Color>();
        public float[] Age = Array.Empty<float>();
        public int Count;
        public bool Emitting;
        public float Carry;

        public void EnsureCapacity(int n)
        {
            if (Position.Length >= n) return;
            Array.Resize(ref Position, n);
            Array.Resize(ref Velocity, n);
            Array.Resize(ref Tint, n);
            Array.Resize(ref Age, n);
        }
    }

    static readonly List<ParticleSystem> live = new(256);
    const uint FirstSeed = 0x9E3779B9;
    static uint seed = FirstSeed;

    /// <summary>No effect in the scene, and the effects' own random stream from its start, as in a fresh process.</summary>
    internal static void Reset()
    {
        live.Clear();
        seed = FirstSeed;
    }

    /// <summary>Effects in the scene, in the order they came to life (the renderer reads them).</summary>
    internal static List<ParticleSystem> LiveSystems => live;

    internal static State StateOf(ParticleSystem p)
    {
        if (p.State is State s) return s;
        s = new State();
        s.EnsureCapacity(Math.Max(1, p.MaxParticles));
        p.State = s;
        return s;
    }

    /// <summary>Particles alive in an effect (tests and the renderer).</summary>
    internal static int LiveCount(ParticleSystem p) => p.State is State s ? s.Count : 0;

    public static void Play(ParticleSystem p)
    {
        var s = StateOf(p);
        p.IsPlaying = true;
        s.Emitting = p.Loop;
        s.Carry = 0;
        Emit(p, Comfort.Particles(p.BurstCount));
    }

    public static void Stop(ParticleSystem p)
    {
        p.IsPlaying = false;
        if (p.State is State s) s.Emitting = false;
    }

    public static void Emit(ParticleSystem p, int n)
    {
        if (n <= 0) return;
        var s = StateOf(p);
        int cap = Math.Max(0, p.MaxParticles);
        s.EnsureCapacity(cap);
        var origin = p.WorldSpace ? p.Transform.Position : Vector3.Zero;
        var up = p.Transform.Up;
        for (int i = 0; i < n && s.Count < cap; i++) Spawn(p, s, origin, up);
    }

    static void Spawn(ParticleSystem p, State s, Vector3 origin, Vector3 up)
    {
        int i = s.Count++;
        var dir = RandomDirection();
        var pos = origin;
        switch (p.Shape)
        {
            case EmitShape.Sphere:
                pos += dir * (p.ShapeRadius * Next01());
                break;
            case EmitShape.Cone:
                // A spray along the effect's up axis, 25 degrees either side.
                dir = Vector3.Normalize(up + dir * 0.45f * Next01());
                pos += RandomDirection() * (p.ShapeRadius * Next01());
                break;
            case EmitShape.Box:
                pos += new Vector3(Signed(), Signed(), Signed()) * p.ShapeRadius;
                dir = Vector3.Normalize(dir + up);
                break;
        }
        float speed = MathF.Max(0, p.StartSpeed + p.SpeedJitter * Signed());
        s.Position[i] = pos;
        s.Velocity[i] = dir * speed;
        s.Age[i] = 0;
        var pal = p.Palette;
        s.Tint[i] = pal is { Length: > 0 } ? pal[(int)(Next01() * pal.Length) % pal.Length] : p.StartColor;
    }

    public static void Live(ParticleSystem p)
    {
        if (!live.Contains(p)) live.Add(p);
        // Its buffers now, as it comes to life, rather than at its first play in the middle of the game.
        StateOf(p);
        if (p.PlayOnAwake) Play(p);
    }

    public static void Dead(ParticleSystem p)
    {
        live.Remove(p);
        if (p.State is State s) { s.Count = 0; s.Emitting = false; }
        p.IsPlaying = false;
    }

    /// <summary>Moves, ages and emits every live effect (once a frame).</summary>
    public static void Tick()
    {
        for (int k = 0; k < live.Count; k++)
        {
            var p = live[k];
            if (p.State is not State s || !p.IsActiveAndEnabled) continue;
            float dt = p.RealTime ? GameTime.UnscaledDeltaTime : GameTime.ScaledFrameDelta;
            if (dt <= 0) continue;
            Simulate(p, s, dt);
            if (s.Emitting && p.EmissionRate > 0)
            {
                s.Carry += p.EmissionRate * dt * (Comfort.ReducedMotion ? 1f / 3 : 1f);
                int n = (int)s.Carry;
                s.Carry -= n;
                Emit(p, n);
            }
            if (!s.Emitting && s.Count == 0) p.IsPlaying = false;
        }
    }

    static void Simulate(ParticleSystem p, State s, float dt)
    {
        var g = Physics.Gravity * (p.GravityScale * dt);
        float life = MathF.Max(1e-4f, p.Lifetime);
        int i = 0;
        while (i < s.Count)
        {
            float age = s.Age[i] + dt;
            if (age >= life)
            {
                // Swap the last one in: order does not matter and nothing moves in memory.
                int last = --s.Count;
                s.Position[i] = s.Position[last]; s.Velocity[i] = s.Velocity[last];
                s.Tint[i] = s.Tint[last]; s.Age[i] = s.Age[last];
                continue;
            }
            s.Age[i] = age;
            s.Velocity[i] += g;
            s.Position[i] += s.Velocity[i] * dt;
            i++;
        }
    }

    /// <summary>A particle's colour and size at its age (the renderer reads it).</summary>
    internal static (Color Color, float Size) Look(ParticleSystem p, State s, int i)
    {
        float t = Math.Clamp(s.Age[i] / MathF.Max(1e-4f, p.Lifetime), 0, 1);
        var start = s.Tint[i];
        // A palette pick keeps its hue and fades to the end colour's alpha; otherwise start blends to end.
        var end = p.Palette is { Length: > 0 } ? start.WithAlpha(p.EndColor.A) : p.EndColor;
        return (Color.Lerp(start, end, t), p.StartSize + (p.EndSize - p.StartSize) * t);
    }

    static uint NextUInt()
    {
        uint x = seed;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        seed = x;
        return x;
    }

    static float Next01() => (NextUInt() >> 8) * (1f / 16777216f);
    static float Signed() => Next01() * 2 - 1;

    static Vector3 RandomDirection()
    {
        float z = Signed();
        float a = Next01() * 2 * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
